namespace PracticePlayer.Server.Rendering;

/// <summary>A plucked string (Karplus-Strong) with a fractional delay, so that the pitch is exact.</summary>
internal sealed class PluckedVoice : Voice
{
    public override void Play(float[] mono, int start, int heldFrames, double frequency, float amplitude, uint seed)
    {
        var releaseFrames = SampleRate / 10;
        var ringFrames = Math.Min(heldFrames, SampleRate * 4);
        var end = End(mono, start, ringFrames + releaseFrames);
        // The two-point average in the loop delays by half a sample; the line makes up the rest.
        var delay = SampleRate / frequency - 0.5;
        var size = 1;
        while (size < delay + 4) size <<= 1;
        var mask = size - 1;
        var line = new float[size];
        var state = seed | 1;
        var excitation = (int)Math.Ceiling(delay);
        var feedback = 0.996f;
        float lowpass = 0;
        for (var i = start; i < end; i++)
        {
            var n = i - start;
            if (n == ringFrames) feedback = 0.90f;
            var read = n - delay;
            var ri = (int)Math.Floor(read);
            var frac = (float)(read - ri);
            var d0 = ri >= 0 ? line[ri & mask] : 0f;
            var d1 = ri - 1 >= 0 ? line[(ri - 1) & mask] : 0f;
            var dm = ri + 1 >= 0 && ri + 1 < n ? line[(ri + 1) & mask] : 0f;
            var delayed = d0 + (dm - d0) * frac;
            var delayedPrev = d1 + (d0 - d1) * frac;
            float x = 0;
            if (n < excitation)
            {
                // Soften the burst a little: a bright but not harsh pluck.
                lowpass += 0.5f * (Noise(ref state) - lowpass);
                x = lowpass;
            }
            var y = x + feedback * 0.5f * (delayed + delayedPrev);
            line[n & mask] = y;
            var fade = n >= ringFrames ? 1f - (float)(n - ringFrames) / releaseFrames : 1f;
            mono[i] += y * amplitude * 0.6f * fade;
        }
    }
}
