using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio.Kernels;

/// <summary>
/// One read head through the sinc kernel: each output frame is the dot product of a blended kernel
/// row with the planar input around its read position, which runs in 32.32 fixed point.
/// </summary>
internal static class SincFrames
{
    /// <summary>Fills the outputs of one head, reading from <paramref name="pos"/> on by <paramref name="inc"/> a frame.</summary>
    public static void Render(SincKernel kernel, float[] inL, float[] inR, Span<float> dl, Span<float> dr,
        long pos, long inc, bool vector)
    {
        ref var coefs = ref MemoryMarshal.GetArrayDataReference(kernel.Coefs);
        ref var deltas = ref MemoryMarshal.GetArrayDataReference(kernel.Deltas);
        ref var xl = ref MemoryMarshal.GetArrayDataReference(inL);
        ref var xr = ref MemoryMarshal.GetArrayDataReference(inR);
        ref var outL = ref MemoryMarshal.GetReference(dl);
        ref var outR = ref MemoryMarshal.GetReference(dr);
        var m = dl.Length;
        var j = 0;
        if (vector)
        {
            // Four frames at a time, so that their eight sums fold together in a few horizontal adds.
            for (; j + 4 <= m; j += 4)
            {
                Frame(ref coefs, ref deltas, ref xl, ref xr, pos, out var l0, out var r0);
                Frame(ref coefs, ref deltas, ref xl, ref xr, pos + inc, out var l1, out var r1);
                Frame(ref coefs, ref deltas, ref xl, ref xr, pos + 2 * inc, out var l2, out var r2);
                Frame(ref coefs, ref deltas, ref xl, ref xr, pos + 3 * inc, out var l3, out var r3);
                pos += 4 * inc;
                Fold(l0, l1, l2, l3).StoreUnsafe(ref Unsafe.Add(ref outL, j));
                Fold(r0, r1, r2, r3).StoreUnsafe(ref Unsafe.Add(ref outR, j));
            }
        }
        Scalar(ref coefs, ref deltas, ref xl, ref xr, ref outL, ref outR, j, m, pos, inc);
    }

    /// <summary>The input frame the first tap of a read position applies to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int First(long pos) => (int)(pos >> 32) - (SincKernel.HalfTaps - 1);

    /// <summary>The kernel row of a read position's fraction, as an offset into the tables.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Row(long pos) => (int)((pos >> (32 - SincKernel.PhaseBits)) & (SincKernel.Phases - 1)) * SincKernel.Taps;

    /// <summary>How far the fraction lies between its row and the next, 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blend(long pos) => (int)((pos >> (32 - SincKernel.PhaseBits - 16)) & 0xFFFF) * (1f / 65536f);

    public static void Scalar(ref float coefs, ref float deltas, ref float inL, ref float inR, ref float outL, ref float outR,
        int j, int m, long pos, long inc)
    {
        for (; j < m; j++)
        {
            var row = Row(pos);
            var f = Blend(pos);
            var first = First(pos);
            float suml = 0, sumr = 0;
            for (var k = 0; k < SincKernel.Taps; k++)
            {
                var w = Unsafe.Add(ref coefs, row + k) + Unsafe.Add(ref deltas, row + k) * f;
                suml += w * Unsafe.Add(ref inL, first + k);
                sumr += w * Unsafe.Add(ref inR, first + k);
            }
            Unsafe.Add(ref outL, j) = suml;
            Unsafe.Add(ref outR, j) = sumr;
            pos += inc;
        }
    }

    /// <summary>A kernel row blended toward the next by <paramref name="f"/>, as four vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Weights(ref float c, ref float d, Vector256<float> f,
        out Vector256<float> w0, out Vector256<float> w1, out Vector256<float> w2, out Vector256<float> w3)
    {
        w0 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 0), f, Vector256.LoadUnsafe(ref c, 0));
        w1 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 8), f, Vector256.LoadUnsafe(ref c, 8));
        w2 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 16), f, Vector256.LoadUnsafe(ref c, 16));
        w3 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 24), f, Vector256.LoadUnsafe(ref c, 24));
    }

    /// <summary>One channel's products of a frame, as eight partial sums still to be added together.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Sum(Vector256<float> w0, Vector256<float> w1, Vector256<float> w2, Vector256<float> w3, ref float x) =>
        Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref x, 16), w0 * Vector256.LoadUnsafe(ref x, 0))
        + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref x, 24), w1 * Vector256.LoadUnsafe(ref x, 8));

    /// <summary>The partial sums of four frames folded into their four outputs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Fold(Vector256<float> s0, Vector256<float> s1, Vector256<float> s2, Vector256<float> s3)
    {
        var g = Avx.HorizontalAdd(Avx.HorizontalAdd(s0, s1), Avx.HorizontalAdd(s2, s3));
        return g.GetLower() + g.GetUpper();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Frame(ref float coefs, ref float deltas, ref float inL, ref float inR, long pos,
        out Vector256<float> l, out Vector256<float> r)
    {
        var row = Row(pos);
        Weights(ref Unsafe.Add(ref coefs, row), ref Unsafe.Add(ref deltas, row), Vector256.Create(Blend(pos)),
            out var w0, out var w1, out var w2, out var w3);
        var first = First(pos);
        l = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref inL, first));
        r = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref inR, first));
    }
}
