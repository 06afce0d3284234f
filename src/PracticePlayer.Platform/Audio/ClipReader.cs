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
    /// Adds up to <paramref name="n"/> frames into the planar buffers from <paramref name="offset"/>,
    /// or, with <paramref name="overwrite"/>, writes them there. Returns the frames produced; fewer
    /// than asked means the clip ended or the fade-out finished, and the head is then inactive.
    /// </summary>
    public int Render(float[] outL, float[] outR, int offset, int n, RenderScratch scratch, bool overwrite = false)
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
            // Without a fade, a head that owns the buffer writes its frames where they go.
            var direct = overwrite && FadeIn == 0 && FadeOut < 0;
            var dl = direct ? outL.AsSpan(offset, m) : scratch.OutL.AsSpan(0, m);
            var dr = direct ? outR.AsSpan(offset, m) : scratch.OutR.AsSpan(0, m);
            if (integral) CopyWhole(data, (long)start, dl, dr);
            else Interpolate(data, Kernel!, start, Step, dl, dr, scratch);
            if (!direct) ApplyFades(scratch.OutL, scratch.OutR, outL, outR, offset, m, overwrite);
            Count += m;
        }
        if (m < n || FadeOut == 0) Active = false;
        return m;
    }

    private void ApplyFades(float[] srcL, float[] srcR, float[] outL, float[] outR, int offset, int m, bool overwrite)
    {
        var fadeFrames = (float)FadeFrames;
        for (var j = 0; j < m; j++)
        {
            var g = 1f;
            if (FadeIn > 0) { g = 1f - FadeIn / fadeFrames; FadeIn--; }
            if (FadeOut >= 0) { g *= FadeOut / fadeFrames; if (FadeOut > 0) FadeOut--; }
            if (overwrite)
            {
                outL[offset + j] = srcL[j] * g;
                outR[offset + j] = srcR[j] * g;
            }
            else
            {
                outL[offset + j] += srcL[j] * g;
                outR[offset + j] += srcR[j] * g;
            }
        }
    }

    private static void CopyWhole(ClipData data, long first, Span<float> dl, Span<float> dr)
    {
        const float scale = (float)SincKernel.SampleScale;
        var s = data.Samples;
        var ch = data.Channels;
        var i = (int)first;
        var m = dl.Length;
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

    /// <summary>
    /// The input the m frames from <paramref name="start"/> need, from <paramref name="baseIndex"/>
    /// for <paramref name="span"/> frames, and the read position in 32.32 fixed point relative to it.
    /// </summary>
    private static void Window(double start, double step, int m, out long baseIndex, out int span, out long pos, out long inc)
    {
        var last = start + (m - 1) * step;
        baseIndex = (long)Math.Floor(start) - (SincKernel.HalfTaps - 1);
        span = (int)((long)Math.Floor(last) + SincKernel.HalfTaps - baseIndex + 1);
        // Within a block the read position runs in 32.32 fixed point from the exact start; the error
        // over a block is below 1e-7 frames, and each block starts again from the exact position.
        pos = (long)((start - baseIndex) * 4294967296.0);
        inc = (long)(step * 4294967296.0);
    }

    /// <summary>
    /// Whether the next <paramref name="n"/> frames are a plain resampled read: no fade, not the
    /// clip's end, not whole steps. Then it gives where the read goes, for heads that share weights.
    /// </summary>
    public bool PlanPlain(int n, out long pos, out long inc, out int span)
    {
        pos = inc = 0;
        span = 0;
        var data = Data;
        if (!Active || data is null || Kernel is null || n <= 0 || FadeIn != 0 || FadeOut >= 0) return false;
        var start = Position;
        if (Step == 1.0 && start == Math.Floor(start)) return false;
        var remaining = (data.Frames - start) / Step;
        if (remaining <= 0 || Math.Ceiling(remaining - 1e-9) < n) return false;
        Window(start, Step, n, out _, out span, out pos, out inc);
        return true;
    }

    /// <summary>Converts the input of a planned read into planar float, for <see cref="InterpolateShared"/>.</summary>
    public void ConvertPlanned(int n, float[] inL, float[] inR)
    {
        Window(Position, Step, n, out var baseIndex, out var span, out _, out _);
        Convert(Data!, baseIndex, span, inL, inR, vector: true);
    }

    /// <summary>Moves on by frames that were rendered by <see cref="InterpolateShared"/>.</summary>
    public void Advance(int n) => Count += n;

    private static void Interpolate(ClipData data, SincKernel kernel, double start, double step, Span<float> dl, Span<float> dr, RenderScratch scratch)
    {
        var m = dl.Length;
        // The span of input that the m outputs need, converted once to planar float.
        Window(start, step, m, out var baseIndex, out var span, out var pos, out var inc);
        scratch.EnsureInput(span);
        Convert(data, baseIndex, span, scratch.InL, scratch.InR, scratch.Vector);

        ref var coefs = ref MemoryMarshal.GetArrayDataReference(kernel.Coefs);
        ref var deltas = ref MemoryMarshal.GetArrayDataReference(kernel.Deltas);
        ref var inL = ref MemoryMarshal.GetArrayDataReference(scratch.InL);
        ref var inR = ref MemoryMarshal.GetArrayDataReference(scratch.InR);
        ref var outL = ref MemoryMarshal.GetReference(dl);
        ref var outR = ref MemoryMarshal.GetReference(dr);
        var j = 0;
        if (scratch.Vector)
        {
            // Four frames at a time, so that their eight sums fold together in a few horizontal adds.
            for (; j + 4 <= m; j += 4)
            {
                Frame(ref coefs, ref deltas, ref inL, ref inR, pos, out var l0, out var r0);
                Frame(ref coefs, ref deltas, ref inL, ref inR, pos + inc, out var l1, out var r1);
                Frame(ref coefs, ref deltas, ref inL, ref inR, pos + 2 * inc, out var l2, out var r2);
                Frame(ref coefs, ref deltas, ref inL, ref inR, pos + 3 * inc, out var l3, out var r3);
                pos += 4 * inc;
                var gl = Avx.HorizontalAdd(Avx.HorizontalAdd(l0, l1), Avx.HorizontalAdd(l2, l3));
                var gr = Avx.HorizontalAdd(Avx.HorizontalAdd(r0, r1), Avx.HorizontalAdd(r2, r3));
                (gl.GetLower() + gl.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref outL, j));
                (gr.GetLower() + gr.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref outR, j));
            }
        }
        ScalarFrames(ref coefs, ref deltas, ref inL, ref inR, ref outL, ref outR, j, m, pos, inc);
    }

    private static void ScalarFrames(ref float coefs, ref float deltas, ref float inL, ref float inR, ref float outL, ref float outR,
        int j, int m, long pos, long inc)
    {
        for (; j < m; j++)
        {
            var i = (int)(pos >> 32);
            var row = (int)((pos >> (32 - PhaseBits)) & (SincKernel.Phases - 1)) * SincKernel.Taps;
            var f = (int)((pos >> (32 - PhaseBits - 16)) & 0xFFFF) * (1f / 65536f);
            var first = i - (SincKernel.HalfTaps - 1);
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

    /// <summary>
    /// Renders m frames for heads that read with one kernel from the same fixed-point position at the
    /// same step, each from its own converted input into its own output: the blended weights are
    /// computed once per frame for all of them. The arithmetic per head is that of
    /// <see cref="Interpolate"/>, so the output is the same to the bit.
    /// </summary>
    public static void InterpolateShared(SincKernel kernel, long pos, long inc, int m, int heads,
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
                firsts[t] = (int)(pos >> 32) - (SincKernel.HalfTaps - 1);
                var row = (int)((pos >> (32 - PhaseBits)) & (SincKernel.Phases - 1)) * SincKernel.Taps;
                var vf = Vector256.Create((int)((pos >> (32 - PhaseBits - 16)) & 0xFFFF) * (1f / 65536f));
                ref var cr = ref Unsafe.Add(ref coefs, row);
                ref var dr = ref Unsafe.Add(ref deltas, row);
                ref var wt = ref Unsafe.Add(ref w, t * SincKernel.Taps);
                Fma.MultiplyAdd(Vector256.LoadUnsafe(ref dr, 0), vf, Vector256.LoadUnsafe(ref cr, 0)).StoreUnsafe(ref wt, 0);
                Fma.MultiplyAdd(Vector256.LoadUnsafe(ref dr, 8), vf, Vector256.LoadUnsafe(ref cr, 8)).StoreUnsafe(ref wt, 8);
                Fma.MultiplyAdd(Vector256.LoadUnsafe(ref dr, 16), vf, Vector256.LoadUnsafe(ref cr, 16)).StoreUnsafe(ref wt, 16);
                Fma.MultiplyAdd(Vector256.LoadUnsafe(ref dr, 24), vf, Vector256.LoadUnsafe(ref cr, 24)).StoreUnsafe(ref wt, 24);
            }
            var h = 0;
            // Two heads at a time load each frame's weights once for both.
            for (; h + 2 <= heads; h += 2)
                PairDots(ref w, firsts, c, j, ins, outs, h);
            for (; h < heads; h++)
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
                    var gl = Avx.HorizontalAdd(Avx.HorizontalAdd(l0, l1), Avx.HorizontalAdd(l2, l3));
                    var gr = Avx.HorizontalAdd(Avx.HorizontalAdd(r0, r1), Avx.HorizontalAdd(r2, r3));
                    (gl.GetLower() + gl.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref outL, t));
                    (gr.GetLower() + gr.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref outR, t));
                }
            }
            j += c;
        }
        if (j == m) return;
        for (var h = 0; h < heads; h++)
            ScalarFrames(ref coefs, ref deltas,
                ref MemoryMarshal.GetArrayDataReference(ins[2 * h]), ref MemoryMarshal.GetArrayDataReference(ins[2 * h + 1]),
                ref MemoryMarshal.GetArrayDataReference(outs[2 * h]), ref MemoryMarshal.GetArrayDataReference(outs[2 * h + 1]),
                j, m, pos, inc);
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
            var gl = Avx.HorizontalAdd(al01, al23);
            var gr = Avx.HorizontalAdd(ar01, ar23);
            (gl.GetLower() + gl.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref oaL, t));
            (gr.GetLower() + gr.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref oaR, t));
            gl = Avx.HorizontalAdd(bl01, bl23);
            gr = Avx.HorizontalAdd(br01, br23);
            (gl.GetLower() + gl.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref obL, t));
            (gr.GetLower() + gr.GetUpper()).StoreUnsafe(ref Unsafe.Add(ref obR, t));
        }
    }

    /// <summary>Two frames for two heads, each pair of frames' sums folded once as one head alone folds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PairFrames(ref float w, ref float aL, ref float aR, ref float bL, ref float bR, int f0, int f1,
        out Vector256<float> al, out Vector256<float> ar, out Vector256<float> bl, out Vector256<float> br)
    {
        var w0 = Vector256.LoadUnsafe(ref w, 0);
        var w1 = Vector256.LoadUnsafe(ref w, 8);
        var w2 = Vector256.LoadUnsafe(ref w, 16);
        var w3 = Vector256.LoadUnsafe(ref w, 24);
        var al0 = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aL, f0));
        var ar0 = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aR, f0));
        var bl0 = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bL, f0));
        var br0 = Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bR, f0));
        w0 = Vector256.LoadUnsafe(ref w, SincKernel.Taps);
        w1 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 8);
        w2 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 16);
        w3 = Vector256.LoadUnsafe(ref w, SincKernel.Taps + 24);
        al = Avx.HorizontalAdd(al0, Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aL, f1)));
        ar = Avx.HorizontalAdd(ar0, Sum(w0, w1, w2, w3, ref Unsafe.Add(ref aR, f1)));
        bl = Avx.HorizontalAdd(bl0, Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bL, f1)));
        br = Avx.HorizontalAdd(br0, Sum(w0, w1, w2, w3, ref Unsafe.Add(ref bR, f1)));
    }

    /// <summary>The eight partial sums of <see cref="Dot"/> for one channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Sum(Vector256<float> w0, Vector256<float> w1, Vector256<float> w2, Vector256<float> w3, ref float x) =>
        Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref x, 16), w0 * Vector256.LoadUnsafe(ref x, 0))
        + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref x, 24), w1 * Vector256.LoadUnsafe(ref x, 8));

    /// <summary>One frame's products with weights already blended; the same sums as <see cref="Frame"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dot(ref float w, ref float inL, ref float inR, int first, out Vector256<float> l, out Vector256<float> r)
    {
        var w0 = Vector256.LoadUnsafe(ref w, 0);
        var w1 = Vector256.LoadUnsafe(ref w, 8);
        var w2 = Vector256.LoadUnsafe(ref w, 16);
        var w3 = Vector256.LoadUnsafe(ref w, 24);
        ref var xl = ref Unsafe.Add(ref inL, first);
        ref var xr = ref Unsafe.Add(ref inR, first);
        l = Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref xl, 16), w0 * Vector256.LoadUnsafe(ref xl, 0))
            + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref xl, 24), w1 * Vector256.LoadUnsafe(ref xl, 8));
        r = Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref xr, 16), w0 * Vector256.LoadUnsafe(ref xr, 0))
            + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref xr, 24), w1 * Vector256.LoadUnsafe(ref xr, 8));
    }

    private const int PhaseBits = 8; // log2 of SincKernel.Phases

    /// <summary>One frame's products, per channel as eight partial sums still to be added together.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Frame(ref float coefs, ref float deltas, ref float inL, ref float inR, long pos,
        out Vector256<float> l, out Vector256<float> r)
    {
        var first = (int)(pos >> 32) - (SincKernel.HalfTaps - 1);
        var row = (int)((pos >> (32 - PhaseBits)) & (SincKernel.Phases - 1)) * SincKernel.Taps;
        var vf = Vector256.Create((int)((pos >> (32 - PhaseBits - 16)) & 0xFFFF) * (1f / 65536f));
        ref var c = ref Unsafe.Add(ref coefs, row);
        ref var d = ref Unsafe.Add(ref deltas, row);
        ref var xl = ref Unsafe.Add(ref inL, first);
        ref var xr = ref Unsafe.Add(ref inR, first);
        var w0 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 0), vf, Vector256.LoadUnsafe(ref c, 0));
        var w1 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 8), vf, Vector256.LoadUnsafe(ref c, 8));
        var w2 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 16), vf, Vector256.LoadUnsafe(ref c, 16));
        var w3 = Fma.MultiplyAdd(Vector256.LoadUnsafe(ref d, 24), vf, Vector256.LoadUnsafe(ref c, 24));
        l = Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref xl, 16), w0 * Vector256.LoadUnsafe(ref xl, 0))
            + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref xl, 24), w1 * Vector256.LoadUnsafe(ref xl, 8));
        r = Fma.MultiplyAdd(w2, Vector256.LoadUnsafe(ref xr, 16), w0 * Vector256.LoadUnsafe(ref xr, 0))
            + Fma.MultiplyAdd(w3, Vector256.LoadUnsafe(ref xr, 24), w1 * Vector256.LoadUnsafe(ref xr, 8));
    }

    /// <summary>Input frames baseIndex to baseIndex + span as planar float, in 16-bit units; outside the clip is silence.</summary>
    private static void Convert(ClipData data, long baseIndex, int span, float[] inL, float[] inR, bool vector)
    {
        var frames = data.Frames;
        var s = data.Samples;
        var ch = data.Channels;
        var lo = (int)Math.Clamp(-baseIndex, 0, span);
        var hi = (int)Math.Clamp(frames - baseIndex, lo, span);
        if (lo > 0)
        {
            Array.Clear(inL, 0, lo);
            Array.Clear(inR, 0, lo);
        }
        if (hi < span)
        {
            Array.Clear(inL, hi, span - hi);
            Array.Clear(inR, hi, span - hi);
        }
        var j = lo;
        if (ch == 1)
        {
            var p = (int)(baseIndex + lo);
            if (vector)
            {
                ref var src = ref MemoryMarshal.GetArrayDataReference(s);
                for (; j + 16 <= hi; j += 16, p += 16)
                {
                    var (a, b) = Vector256.Widen(Vector256.LoadUnsafe(ref Unsafe.As<short, short>(ref src), (nuint)p));
                    var fa = Vector256.ConvertToSingle(a);
                    var fb = Vector256.ConvertToSingle(b);
                    fa.StoreUnsafe(ref inL[j]); fb.StoreUnsafe(ref inL[j + 8]);
                    fa.StoreUnsafe(ref inR[j]); fb.StoreUnsafe(ref inR[j + 8]);
                }
            }
            for (; j < hi; j++, p++)
            {
                float v = s[p];
                inL[j] = v;
                inR[j] = v;
            }
        }
        else
        {
            var p = (int)((baseIndex + lo) * ch);
            if (ch == 2 && vector)
            {
                ref var src = ref MemoryMarshal.GetArrayDataReference(s);
                for (; j + 8 <= hi; j += 8, p += 16)
                {
                    // Eight frames: widen to L0 R0 .. L3 R3 and L4 R4 .. L7 R7, then part the channels.
                    var (a, b) = Vector256.Widen(Vector256.LoadUnsafe(ref src, (nuint)p));
                    var fa = Avx.ConvertToVector256Single(a);
                    var fb = Avx.ConvertToVector256Single(b);
                    var left = Avx.Shuffle(fa, fb, 0b10_00_10_00).AsDouble();
                    var right = Avx.Shuffle(fa, fb, 0b11_01_11_01).AsDouble();
                    Avx2.Permute4x64(left, 0b11_01_10_00).AsSingle().StoreUnsafe(ref inL[j]);
                    Avx2.Permute4x64(right, 0b11_01_10_00).AsSingle().StoreUnsafe(ref inR[j]);
                }
            }
            for (; j < hi; j++, p += ch)
            {
                inL[j] = s[p];
                inR[j] = s[p + 1];
            }
        }
    }
}
