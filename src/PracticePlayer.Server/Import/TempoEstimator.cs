namespace PracticePlayer.Server.Import;

/// <summary>
/// Estimates the beat of recorded audio: the rise of loudness in 10 ms steps, autocorrelated over
/// the lags of 50 to 220 beats a minute, weighted a little towards moderate tempi so that a half or
/// double beat does not win by a hair. The confidence says how far the best lag stands above the rest.
/// </summary>
internal static class TempoEstimator
{
    private const int FramesPerSecond = 100;

    public static (double Bpm, double Confidence) Estimate(IReadOnlyList<StereoAudio> stems)
    {
        var rate = stems[0].Rate;
        var hop = rate / FramesPerSecond;
        var frames = stems.Max(s => s.Frames) / hop;
        if (frames < FramesPerSecond * 4) return (120, 0);
        var energy = new double[frames];
        foreach (var s in stems)
        {
            for (var f = 0; f < frames; f++)
            {
                double e = 0;
                var end = Math.Min(s.Frames, (f + 1) * hop);
                for (var i = f * hop; i < end; i++) e += s.Left[i] * s.Left[i] + s.Right[i] * s.Right[i];
                energy[f] += e;
            }
        }
        var onset = new double[frames];
        for (var f = 1; f < frames; f++) onset[f] = Math.Max(0, Math.Log10(1e-9 + energy[f]) - Math.Log10(1e-9 + energy[f - 1]));
        // A beat between two 10 ms steps falls in one or the other: smoothed, both lags see it.
        var smooth = new double[frames];
        for (var f = 0; f < frames; f++)
            smooth[f] = 0.5 * onset[f] + 0.25 * (f > 0 ? onset[f - 1] : 0) + 0.25 * (f + 1 < frames ? onset[f + 1] : 0);
        onset = smooth;
        var mean = onset.Average();
        for (var f = 0; f < frames; f++) onset[f] -= mean;

        var minLag = (int)Math.Floor(60.0 * FramesPerSecond / 220);
        var maxLag = (int)Math.Ceiling(60.0 * FramesPerSecond / 50);
        var scores = new double[2 * maxLag + 3];
        for (var lag = minLag; lag < scores.Length && lag < frames; lag++)
        {
            double sum = 0;
            for (var f = 0; f + lag < frames; f++) sum += onset[f] * onset[f + lag];
            scores[lag] = sum / (frames - lag);
        }
        var best = -1;
        double bestWeighted = double.MinValue;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            var bpm = 60.0 * FramesPerSecond / lag;
            var weight = Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / 110) / 1.2, 2));
            // A beat also repeats at twice its lag, and a half beat does not: that favours the beat over its half.
            var w = (scores[lag] + 0.5 * Math.Max(scores[2 * lag - 1], Math.Max(scores[2 * lag], scores[2 * lag + 1]))) * weight;
            if (w > bestWeighted)
            {
                bestWeighted = w;
                best = lag;
            }
        }
        if (best < 0 || scores[best] <= 0) return (120, 0);
        // The peak between lags, from the parabola through it and its neighbours.
        var (a, b, c) = (scores[best - 1], scores[best], scores[best + 1]);
        var shift = a - 2 * b + c < 0 ? 0.5 * (a - c) / (a - 2 * b + c) : 0;
        var lagAt = best + Math.Clamp(shift, -0.5, 0.5);
        var range = scores.Skip(minLag).Take(maxLag - minLag + 1).Order().ToList();
        var median = range[range.Count / 2];
        var confidence = Math.Clamp((b - Math.Max(0, median)) / b, 0, 1);
        return (60.0 * FramesPerSecond / lagAt, confidence);
    }
}
