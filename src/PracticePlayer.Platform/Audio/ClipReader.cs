using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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

        var coefs = kernel.Coefs;
        var deltas = kernel.Deltas;
        var inL = scratch.InL;
        var inR = scratch.InR;
        var dl = scratch.OutL;
        var dr = scratch.OutR;
        var origin = start - baseIndex;
        for (var j = 0; j < m; j++)
        {
            var rel = origin + j * step;
            var i = (int)rel;
            var fp = (rel - i) * SincKernel.Phases;
            var p = (int)fp;
            if (p >= SincKernel.Phases) p = SincKernel.Phases - 1;
            var f = (float)(fp - p);
            var first = i - (SincKernel.HalfTaps - 1);
            Dot(coefs, deltas, p * SincKernel.Taps, f, inL, inR, first, out dl[j], out dr[j]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dot(float[] coefs, float[] deltas, int row, float f, float[] inL, float[] inR, int first, out float l, out float r)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var vf = Vector256.Create(f);
            ref var c = ref coefs[row];
            ref var d = ref deltas[row];
            ref var xl = ref inL[first];
            ref var xr = ref inR[first];
            var accL = Vector256<float>.Zero;
            var accR = Vector256<float>.Zero;
            for (var k = 0; k < SincKernel.Taps; k += 8)
            {
                var w = Vector256.LoadUnsafe(ref c, (nuint)k) + Vector256.LoadUnsafe(ref d, (nuint)k) * vf;
                accL += w * Vector256.LoadUnsafe(ref xl, (nuint)k);
                accR += w * Vector256.LoadUnsafe(ref xr, (nuint)k);
            }
            l = Vector256.Sum(accL);
            r = Vector256.Sum(accR);
            return;
        }
        float sl = 0, sr = 0;
        for (var k = 0; k < SincKernel.Taps; k++)
        {
            var w = coefs[row + k] + deltas[row + k] * f;
            sl += w * inL[first + k];
            sr += w * inR[first + k];
        }
        l = sl;
        r = sr;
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
