using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// One read head on a clip: a position that advances by a fixed step per output frame, computed
/// from an anchor rather than accumulated, so heads that start alike stay alike to the frame.
/// Reads through the band-limited kernel; a whole step on a whole position copies samples as they are.
/// A head can fade in at its start and fade out to its end, which is how seeks, pauses and stops
/// avoid a click.
/// </summary>
internal sealed class ClipReader
{
    public ClipData? Data;
    public SincKernel? Kernel;
    public double Anchor;
    public long Count;
    public double Step = 1;
    public bool Active;
    public int FadeIn;
    public int FadeOut;
    public int FadeFrames = 1;

    public double Position => Anchor + Count * Step;

    public void Begin(ClipData data, SincKernel kernel, double position, double step, bool fadeIn, int fadeFrames)
    {
        Data = data;
        Kernel = kernel;
        Anchor = position;
        Count = 0;
        Step = step;
        Active = true;
        FadeFrames = Math.Max(1, fadeFrames);
        FadeIn = fadeIn ? FadeFrames : 0;
        FadeOut = -1;
    }

    /// <summary>Keeps the current position and continues from it at another step.</summary>
    public void Rebase(double step, SincKernel kernel)
    {
        Anchor = Position;
        Count = 0;
        Step = step;
        Kernel = kernel;
    }

    public void StartFadeOut()
    {
        FadeOut = FadeFrames;
    }

    public void CopyFrom(ClipReader other)
    {
        Data = other.Data;
        Kernel = other.Kernel;
        Anchor = other.Anchor;
        Count = other.Count;
        Step = other.Step;
        Active = other.Active;
        FadeIn = other.FadeIn;
        FadeOut = other.FadeOut;
        FadeFrames = other.FadeFrames;
    }

    /// <summary>
    /// Adds up to <paramref name="n"/> frames into the planar buffers from <paramref name="offset"/>.
    /// Returns the frames produced; fewer than asked means the clip ended or the fade-out finished,
    /// and the head is then inactive.
    /// </summary>
    public int Render(float[] outL, float[] outR, int offset, int n, RenderScratch scratch)
    {
        var data = Data;
        if (!Active || data is null || n <= 0) return 0;
        var start = Position;
        var frames = data.Frames;
        var remaining = (frames - start) / Step;
        var m = remaining <= 0 ? 0 : (int)Math.Min(n, Math.Ceiling(remaining - 1e-9));
        if (FadeOut >= 0 && FadeOut < m) m = FadeOut;
        if (m > 0)
        {
            var integral = Step == 1.0 && start == Math.Floor(start);
            if (integral) CopyWhole(data, (long)start, m, scratch.OutL, scratch.OutR);
            else Interpolate(data, Kernel!, start, Step, m, scratch);
            ApplyFadesAndAdd(scratch.OutL, scratch.OutR, outL, outR, offset, m);
            Count += m;
        }
        if (m < n || FadeOut == 0) Active = false;
        return m;
    }

    private void ApplyFadesAndAdd(float[] srcL, float[] srcR, float[] outL, float[] outR, int offset, int m)
    {
        var fadeFrames = (float)FadeFrames;
        if (FadeIn == 0 && FadeOut < 0)
        {
            for (var j = 0; j < m; j++)
            {
                outL[offset + j] += srcL[j];
                outR[offset + j] += srcR[j];
            }
            return;
        }
        for (var j = 0; j < m; j++)
        {
            var g = 1f;
            if (FadeIn > 0) { g = 1f - FadeIn / fadeFrames; FadeIn--; }
            if (FadeOut >= 0) { g *= FadeOut / fadeFrames; if (FadeOut > 0) FadeOut--; }
            outL[offset + j] += srcL[j] * g;
            outR[offset + j] += srcR[j] * g;
        }
    }

    private static void CopyWhole(ClipData data, long first, int m, float[] dl, float[] dr)
    {
        const float scale = 1f / 32768f;
        var s = data.Samples;
        var ch = data.Channels;
        var i = (int)first;
        if (ch == 1)
        {
            for (var j = 0; j < m; j++)
            {
                var v = s[i + j] * scale;
                dl[j] = v;
                dr[j] = v;
            }
        }
        else
        {
            var p = i * ch;
            for (var j = 0; j < m; j++, p += ch)
            {
                dl[j] = s[p] * scale;
                dr[j] = s[p + 1] * scale;
            }
        }
    }

    private static void Interpolate(ClipData data, SincKernel kernel, double start, double step, int m, RenderScratch scratch)
    {
        // The span of input that the m outputs need, converted once to planar float.
        var last = start + (m - 1) * step;
        var baseIndex = (long)Math.Floor(start) - (SincKernel.HalfTaps - 1);
        var span = (int)((long)Math.Floor(last) + SincKernel.HalfTaps - baseIndex + 1);
        scratch.EnsureInput(span);
        Convert(data, baseIndex, span, scratch.InL, scratch.InR);

        // Within a block the read position runs in 32.32 fixed point from the exact start; the error
        // over a block is below 1e-7 frames, and each block starts again from the exact position.
        var pos = (long)((start - baseIndex) * 4294967296.0);
        var inc = (long)(step * 4294967296.0);
        ref var coefs = ref MemoryMarshal.GetArrayDataReference(kernel.Coefs);
        ref var deltas = ref MemoryMarshal.GetArrayDataReference(kernel.Deltas);
        ref var inL = ref MemoryMarshal.GetArrayDataReference(scratch.InL);
        ref var inR = ref MemoryMarshal.GetArrayDataReference(scratch.InR);
        var dl = scratch.OutL.AsSpan(0, m);
        var dr = scratch.OutR.AsSpan(0, m);
        for (var j = 0; j < dl.Length; j++)
        {
            var i = (int)(pos >> 32);
            var row = (int)((pos >> (32 - PhaseBits)) & (SincKernel.Phases - 1)) * SincKernel.Taps;
            var f = (int)((pos >> (32 - PhaseBits - 16)) & 0xFFFF) * (1f / 65536f);
            var first = i - (SincKernel.HalfTaps - 1);
            Dot(ref Unsafe.Add(ref coefs, row), ref Unsafe.Add(ref deltas, row), f,
                ref Unsafe.Add(ref inL, first), ref Unsafe.Add(ref inR, first), out dl[j], out dr[j]);
            pos += inc;
        }
    }

    private const int PhaseBits = 8; // log2 of SincKernel.Phases

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dot(ref float c, ref float d, float f, ref float xl, ref float xr, out float l, out float r)
    {
        if (Vector256.IsHardwareAccelerated && Sse3.IsSupported)
        {
            var vf = Vector256.Create(f);
            var w0 = Vector256.FusedMultiplyAdd(Vector256.LoadUnsafe(ref d, 0), vf, Vector256.LoadUnsafe(ref c, 0));
            var w1 = Vector256.FusedMultiplyAdd(Vector256.LoadUnsafe(ref d, 8), vf, Vector256.LoadUnsafe(ref c, 8));
            var w2 = Vector256.FusedMultiplyAdd(Vector256.LoadUnsafe(ref d, 16), vf, Vector256.LoadUnsafe(ref c, 16));
            var w3 = Vector256.FusedMultiplyAdd(Vector256.LoadUnsafe(ref d, 24), vf, Vector256.LoadUnsafe(ref c, 24));
            var al = Vector256.FusedMultiplyAdd(w2, Vector256.LoadUnsafe(ref xl, 16), w0 * Vector256.LoadUnsafe(ref xl, 0));
            var bl = Vector256.FusedMultiplyAdd(w3, Vector256.LoadUnsafe(ref xl, 24), w1 * Vector256.LoadUnsafe(ref xl, 8));
            var ar = Vector256.FusedMultiplyAdd(w2, Vector256.LoadUnsafe(ref xr, 16), w0 * Vector256.LoadUnsafe(ref xr, 0));
            var br = Vector256.FusedMultiplyAdd(w3, Vector256.LoadUnsafe(ref xr, 24), w1 * Vector256.LoadUnsafe(ref xr, 8));
            var sl = al + bl;
            var sr = ar + br;
            // Both sums at once: fold the halves, then two horizontal adds leave (l, r, l, r).
            var h = Sse3.HorizontalAdd(sl.GetLower() + sl.GetUpper(), sr.GetLower() + sr.GetUpper());
            h = Sse3.HorizontalAdd(h, h);
            l = h.GetElement(0);
            r = h.GetElement(1);
            return;
        }
        float suml = 0, sumr = 0;
        for (var k = 0; k < SincKernel.Taps; k++)
        {
            var w = Unsafe.Add(ref c, k) + Unsafe.Add(ref d, k) * f;
            suml += w * Unsafe.Add(ref xl, k);
            sumr += w * Unsafe.Add(ref xr, k);
        }
        l = suml;
        r = sumr;
    }

    private static void Convert(ClipData data, long baseIndex, int span, float[] inL, float[] inR)
    {
        const float scale = 1f / 32768f;
        var frames = data.Frames;
        var s = data.Samples;
        var ch = data.Channels;
        // Outside the clip is silence.
        var lo = (int)Math.Clamp(-baseIndex, 0, span);
        var hi = (int)Math.Clamp(frames - baseIndex, lo, span);
        Array.Clear(inL, 0, lo);
        Array.Clear(inR, 0, lo);
        if (hi < span)
        {
            Array.Clear(inL, hi, span - hi);
            Array.Clear(inR, hi, span - hi);
        }
        if (ch == 1)
        {
            var p = (int)(baseIndex + lo);
            for (var j = lo; j < hi; j++, p++)
            {
                var v = s[p] * scale;
                inL[j] = v;
                inR[j] = v;
            }
        }
        else
        {
            var p = (int)((baseIndex + lo) * ch);
            for (var j = lo; j < hi; j++, p += ch)
            {
                inL[j] = s[p] * scale;
                inR[j] = s[p + 1] * scale;
            }
        }
    }
}
