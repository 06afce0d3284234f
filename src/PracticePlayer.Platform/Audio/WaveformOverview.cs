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
        // Block by block of the clips, so each block of a streamed clip is decoded once however many
        // columns it spans; a column across two blocks takes the larger peak of its two parts.
        var blocks = (int)((totalFrames + ClipData.BlockFrames - 1) >> ClipData.BlockShift);
        var peakBits = new int[columns];
        Parallel.For(0, blocks, options, () => new float[2 * ChunkFrames], (b, _, mix) =>
        {
            var blockStart = (long)b << ClipData.BlockShift;
            var blockEnd = Math.Min(totalFrames, blockStart + ClipData.BlockFrames);
            var arrays = new short[]?[data.Count];
            for (var t = 0; t < data.Count; t++)
                arrays[t] = b < data[t].Data.BlockCount ? data[t].Data.Block(b) : null;
            var c = (int)Math.Min(columns - 1, blockStart * columns / totalFrames);
            while (c > 0 && totalFrames * c / columns > blockStart) c--;
            for (; c < columns; c++)
            {
                var from = Math.Max(blockStart, totalFrames * c / columns);
                var to = Math.Min(blockEnd, totalFrames * (c + 1) / columns);
                if (from >= blockEnd) break;
                var peak = 0f;
                for (var f = from; f < to; f += ChunkFrames)
                {
                    var n = (int)Math.Min(ChunkFrames, to - f);
                    peak = Math.Max(peak, ChunkPeak(data, arrays, (int)(f - blockStart), n, mix));
                }
                if (to > from) Raise(ref peakBits[c], peak);
            }
            return mix;
        }, _ => { });
        for (var c = 0; c < columns; c++) peaks[c] = BitConverter.Int32BitsToSingle(peakBits[c]);
        return peaks;
    }

    /// <summary>Raises a peak kept as the bits of a non-negative float, whose order as integers is the order of the floats.</summary>
    private static void Raise(ref int bits, float peak)
    {
        var want = BitConverter.SingleToInt32Bits(peak);
        var seen = Volatile.Read(ref bits);
        while (want > seen)
        {
            var was = Interlocked.CompareExchange(ref bits, want, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>Sums frames [<paramref name="from"/>, + n) of one block of every track as stereo into <paramref name="mix"/> and returns its peak.</summary>
    private static float ChunkPeak(List<(ClipData Data, float Gain)> tracks, short[]?[] blocks, int from, int n, float[] mix)
    {
        var values = 2 * n;
        Array.Clear(mix, 0, values);
        for (var t = 0; t < tracks.Count; t++)
        {
            var (d, gain) = tracks[t];
            if (blocks[t] is not { } s) continue;
            var ch = d.Channels;
            var frames = Math.Clamp(s.Length / ch - from, 0, n);
            if (frames == 0) continue;
            var g = gain / 32768f;
            if (ch == 2) AddStereo(s.AsSpan(from * 2, frames * 2), mix, g);
            else
            {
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
