using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio.Kernels;

/// <summary>
/// Heads that read with one kernel from the same fixed-point position at the same step, each from
/// its own converted input into its own output: the blended weights are computed once per frame for
/// all of them. Per head the arithmetic is that of <see cref="SincFrames"/>, so the output is the
/// same to the bit. Vector only: the renderer shares weights only on the vector path.
/// </summary>
internal static class SharedSincFrames
{
    public static void Render(SincKernel kernel, long pos, long inc, int m, int heads,
        float[][] ins, float[][] outs, SharedWeights weights)
    {
        ref var coefs = ref MemoryMarshal.GetArrayDataReference(kernel.Coefs);
        ref var deltas = ref MemoryMarshal.GetArrayDataReference(kernel.Deltas);
        ref var w = ref weights.Start;
        var firsts = weights.Firsts;
        var j = 0;
        while (j + 4 <= m)
        {
            var c = Math.Min(SharedWeights.Chunk, (m - j) & ~3);
            for (var t = 0; t < c; t++, pos += inc)
            {
                firsts[t] = SincFrames.First(pos);
                var row = SincFrames.Row(pos);
                SincFrames.Weights(ref Unsafe.Add(ref coefs, row), ref Unsafe.Add(ref deltas, row), Vector256.Create(SincFrames.Blend(pos)),
                    out var w0, out var w1, out var w2, out var w3);
                ref var wt = ref Unsafe.Add(ref w, t * SincKernel.Taps);
                w0.StoreUnsafe(ref wt, 0);
                w1.StoreUnsafe(ref wt, 8);
                w2.StoreUnsafe(ref wt, 16);
                w3.StoreUnsafe(ref wt, 24);
            }
            var h = 0;
            // Two heads at a time load each frame's weights once for both.
            for (; h + 2 <= heads; h += 2) PairDots(ref w, firsts, c, j, ins, outs, h);
            for (; h < heads; h++) Dots(ref w, firsts, c, j, ins, outs, h);
            j += c;
        }
        if (j == m) return;
        for (var h = 0; h < heads; h++)
            SincFrames.Scalar(ref coefs, ref deltas,
                ref MemoryMarshal.GetArrayDataReference(ins[2 * h]), ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 1]),
                ref MemoryMarshal.GetArrayDataReference(outs[2 * h]), ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 1]),
                j, m, pos, inc);
    }

    /// <summary>Head h over c frames of blended weights from frame j.</summary>
    private static void Dots(ref float w, int[] firsts, int c, int j, float[][] ins, float[][] outs, int h)
    {
        ref var inL = ref MemoryMarshal.GetArrayDataReference(ins[2 * h]);
        ref var inR = ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 1]);
        ref var outL = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h]), j);
        ref var outR = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 1]), j);
        for (var t = 0; t < c; t += 4)
        {
            ref var wt = ref Unsafe.Add(ref w, t * SincKernel.Taps);
            Dot(ref wt, ref inL, ref inR, firsts[t], out var l0, out var r0);
            Dot(ref Unsafe.Add(ref wt, SincKernel.Taps), ref inL, ref inR, firsts[t + 1], out var l1, out var r1);
            Dot(ref Unsafe.Add(ref wt, 2 * SincKernel.Taps), ref inL, ref inR, firsts[t + 2], out var l2, out var r2);
            Dot(ref Unsafe.Add(ref wt, 3 * SincKernel.Taps), ref inL, ref inR, firsts[t + 3], out var l3, out var r3);
            SincFrames.Fold(l0, l1, l2, l3).StoreUnsafe(ref Unsafe.Add(ref outL, t));
            SincFrames.Fold(r0, r1, r2, r3).StoreUnsafe(ref Unsafe.Add(ref outR, t));
        }
    }

    /// <summary>
    /// Heads h and h + 1 over c frames of blended weights from frame j, each frame's weights loaded
    /// once for both; per head the same operations in the same order as one head alone.
    /// </summary>
    private static void PairDots(ref float w, int[] firsts, int c, int j, float[][] ins, float[][] outs, int h)
    {
        ref var aL = ref MemoryMarshal.GetArrayDataReference(ins[2 * h]);
        ref var aR = ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 1]);
        ref var bL = ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 2]);
        ref var bR = ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 3]);
        ref var oaL = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h]), j);
        ref var oaR = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 1]), j);
        ref var obL = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 2]), j);
        ref var obR = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 3]), j);
        for (var t = 0; t < c; t += 4)
        {
            ref var wt = ref Unsafe.Add(ref w, t * SincKernel.Taps);
            PairFrames(ref wt, ref aL, ref aR, ref bL, ref bR, firsts[t], firsts[t + 1],
                out var al01, out var ar01, out var bl01, out var br01);
            PairFrames(ref Unsafe.Add(ref wt, 2 * SincKernel.Taps), ref aL, ref aR, ref bL, ref bR, firsts[t + 2], firsts[t + 3],
                out var al23, out var ar23, out var bl23, out var br23);
            Halves(Avx.HorizontalAdd(al01, al23)).StoreUnsafe(ref Unsafe.Add(ref oaL, t));
            Halves(Avx.HorizontalAdd(ar01, ar23)).StoreUnsafe(ref Unsafe.Add(ref oaR, t));
            Halves(Avx.HorizontalAdd(bl01, bl23)).StoreUnsafe(ref Unsafe.Add(ref obL, t));
            Halves(Avx.HorizontalAdd(br01, br23)).StoreUnsafe(ref Unsafe.Add(ref obR, t));
        }
    }

    /// <summary>
    /// Two frames for two heads, each pair of frames' sums folded once as one head alone folds them,
    /// so that fewer sums are held at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PairFrames(ref float w, ref float aL, ref float aR, ref float bL, ref float bR, int f0, int f1,
        out Vector256<float> al, out Vector256<float> ar, out Vector256<float> bl, out Vector256<float> br)
    {
        var w0 = Vector256.LoadUnsafe(ref w, 0);
        var w1 = Vector256.LoadUnsafe(ref w, 8);
        var w2 = Vector256.LoadUnsafe(ref w, 16);
        var w3 = Vector256.LoadUnsafe(ref w, 24);
        var al0 = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aL, f0));
        var ar0 = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aR, f0));
        var bl0 = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bL, f0));
        var br0 = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bR, f0));
        w0 = Vector256.LoadUnsafe(ref w, SincKernel.Taps);
        w1 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 8);
        w2 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 16);
        w3 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 24);
        al = Avx.HorizontalAdd(al0, SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aL, f1)));
        ar = Avx.HorizontalAdd(ar0, SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aR, f1)));
        bl = Avx.HorizontalAdd(bl0, SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bL, f1)));
        br = Avx.HorizontalAdd(br0, SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bR, f1)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Halves(Vector256<float> g) => g.GetLower() + g.GetUpper();

    /// <summary>One frame's products with weights already blended; the same sums as one head alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dot(ref float w, ref float inL, ref float inR, int first, out Vector256<float> l, out Vector256<float> r)
    {
        var w0 = Vector256.LoadUnsafe(ref w, 0);
        var w1 = Vector256.LoadUnsafe(ref w, 8);
        var w2 = Vector256.LoadUnsafe(ref w, 16);
        var w3 = Vector256.LoadUnsafe(ref w, 24);
        l = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref inL, first));
        r = SincFrames.Sum(w0, w1, w2, w3, ref Unsafe.Add(ref inR, first));
    }
}
