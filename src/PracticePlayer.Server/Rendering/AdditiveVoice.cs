namespace PracticePlayer.Server.Rendering;

/// <summary>A sum of harmonic partials under an attack-decay-release envelope; keys, bowed and bass differ in their settings.</summary>
internal abstract class AdditiveVoice : Voice
{
    protected abstract double[] Partials { get; }
    protected abstract double Attack { get; }
    protected abstract double Release { get; }

    /// <summary>Decay rate per second of the given partial (0 holds it).</summary>
    protected abstract double DecayRate(int partial);

    protected virtual double VibratoDepth => 0;

    public override void Play(float[] mono, int start, int heldFrames, double frequency, float amplitude, uint seed)
    {
        var releaseFrames = (int)(Release * SampleRate);
        var end = End(mono, start, heldFrames + releaseFrames);
        var partials = Partials;
        var count = 0;
        while (count < partials.Length && frequency * (count + 1) < SampleRate * 0.45) count++;
        var decayPerSample = new double[count];
        var level = new double[count];
        for (var k = 0; k < count; k++)
        {
            decayPerSample[k] = Math.Exp(-DecayRate(k) / SampleRate);
            level[k] = partials[k];
        }
        var attackFrames = Math.Max(1, Attack * SampleRate);
        var phase = 0.0;
        var step = frequency / SampleRate;
        var vibrato = VibratoDepth;
        for (var i = start; i < end; i++)
        {
            var n = i - start;
            var env = n < attackFrames ? n / attackFrames : 1.0;
            if (n >= heldFrames) env *= 1.0 - (double)(n - heldFrames) / releaseFrames;
            // Partial k+1 from partial k by the Chebyshev recurrence: two table reads per sample, not one per partial.
            var s1 = (double)Sine(phase);
            var twoCos = 2.0 * Sine(phase + 0.25);
            double prev = 0, cur = s1, sum = level[0] * s1;
            level[0] *= decayPerSample[0];
            for (var k = 1; k < count; k++)
            {
                var next = twoCos * cur - prev;
                prev = cur;
                cur = next;
                sum += level[k] * cur;
                level[k] *= decayPerSample[k];
            }
            mono[i] += (float)(sum * env * amplitude);
            var rate = vibrato > 0 && n > SampleRate / 4 ? 1.0 + vibrato * Sine(5.5 * n / SampleRate) : 1.0;
            phase += step * rate;
            if (phase > 1e6) phase -= Math.Floor(phase);
        }
    }
}
