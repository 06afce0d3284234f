namespace PracticePlayer.Server.Rendering;

/// <summary>The count-in click: a short bright tick, higher on the first beat of the bar (keys of 76 and above).</summary>
internal sealed class ClickVoice : Voice
{
    public override void Play(float[] mono, int start, int heldFrames, double frequency, float amplitude, uint seed)
    {
        var tone = frequency >= Frequency(76) ? 1760.0 : 1320.0;
        var end = End(mono, start, SampleRate * 3 / 100);
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)SampleRate;
            mono[i] += (float)(Sine(tone * t) * Math.Exp(-t * 160) * amplitude * 0.8);
        }
    }
}
