using System.Numerics;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The outline of a mix for a timeline: for each of a number of columns over the clips' time, the
/// highest absolute sample of the tracks summed at their gains, 0 to 1 and beyond where the mix
/// clips. Reads the decoded data of the clips; columns are worked on in parallel, each on its own.
/// </summary>
public static class WaveformOverview
{
    public readonly record struct Track(AudioClip Clip, float Gain);

    private const int ChunkFrames = 4096;

    /// <summary>
    /// Peaks of <paramref name="columns"/> equal stretches of <paramref name="seconds"/> from the
    /// start. A clip without decoded data, or at another rate than the first, is left out.
    /// </summary>
    public static float[] Compute(IReadOnlyList<Track> tracks, int columns, double seconds, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns));
        var peaks = new float[columns];
        var data = new List<(ClipData Data, float Gain)>();
        foreach (var t in tracks)
        {
            if (t.Clip?.Data is not { } d || t.Gain <= 0 || !float.IsFinite(t.Gain)) continue;
            if (data.Count > 0 && d.Frequency != data[0].Data.Frequency) continue;
            data.Add((d, t.Gain));
        }
        if (data.Count == 0 || !(seconds > 0)) return peaks;
        var rate = data[0].Data.Frequency;
        var totalFrames = (long)Math.Ceiling(seconds * rate);
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        // Groups of columns of about a second each, so a worker's buffer is reused many times over.
        var perGroup = Math.Max(1, (int)Math.Min(columns, Math.Ceiling(columns * (double)rate / totalFrames)));
        var groups = (columns + perGroup - 1) / perGroup;
        Parallel.For(0, groups, options, () => new float[2 * ChunkFrames], (g, _, mix) =>
        {
            var last = Math.Min(columns, (g + 1) * perGroup);
            for (var c = g * perGroup; c < last; c++)
            {
                var from = totalFrames * c / columns;
                var to = totalFrames * (c + 1) / columns;
                var peak = 0f;
                for (var f = from; f < to; f += ChunkFrames)
                {
                    var n = (int)Math.Min(ChunkFrames, to - f);
                    peak = Math.Max(peak, ChunkPeak(data, f, n, mix));
                }
                peaks[c] = peak;
            }
            return mix;
        }, _ => { });
        return peaks;
    }

    /// <summary>Sums frames [<paramref name="from"/>, + n) of every track as stereo into <paramref name="mix"/> and returns its peak.</summary>
    private static float ChunkPeak(List<(ClipData Data, float Gain)> tracks, long from, int n, float[] mix)
    {
        var values = 2 * n;
        Array.Clear(mix, 0, values);
        foreach (var (d, gain) in tracks)
        {
            var frames = (int)Math.Clamp(d.Frames - from, 0, n);
            if (frames == 0) continue;
            var g = gain / 32768f;
            if (d.Channels == 2) AddStereo(d.Samples.AsSpan((int)(from * 2), frames * 2), mix, g);
            else
            {
                var s = d.Samples;
                var ch = d.Channels;
                for (var i = 0; i < frames; i++)
                {
                    var v = s[(from + i) * ch] * g;
                    mix[2 * i] += v;
                    mix[2 * i + 1] += v;
                }
            }
        }
        var span = mix.AsSpan(0, values);
        var vmax = Vector<float>.Zero;
        var j = 0;
        for (; j + Vector<float>.Count <= span.Length; j += Vector<float>.Count)
            vmax = Vector.Max(vmax, Vector.Abs(new Vector<float>(span[j..])));
        var peak = 0f;
        for (var k = 0; k < Vector<float>.Count; k++) peak = Math.Max(peak, vmax[k]);
        for (; j < span.Length; j++) peak = Math.Max(peak, Math.Abs(span[j]));
        return peak;
    }

    private static void AddStereo(ReadOnlySpan<short> src, float[] mix, float gain)
    {
        var j = 0;
        var vg = new Vector<float>(gain);
        var w = Vector<short>.Count;
        var half = Vector<int>.Count;
        for (; j + w <= src.Length; j += w)
        {
            Vector.Widen(new Vector<short>(src[j..]), out var lo, out var hi);
            var a = new Vector<float>(mix, j) + Vector.ConvertToSingle(lo) * vg;
            var b = new Vector<float>(mix, j + half) + Vector.ConvertToSingle(hi) * vg;
            a.CopyTo(mix, j);
            b.CopyTo(mix, j + half);
        }
        for (; j < src.Length; j++) mix[j] += src[j] * gain;
    }
}
