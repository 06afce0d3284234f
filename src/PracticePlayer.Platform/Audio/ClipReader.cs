using PracticePlayer.Platform.Audio.Kernels;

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
        var m = FramesBeforeEnd(n);
        if (FadeOut >= 0 && FadeOut < m) m = FadeOut;
        if (m > 0)
        {
            var integral = Step == 1.0 && start == Math.Floor(start);
            // Without a fade, a head that owns the buffer writes its frames where they go.
            var direct = overwrite && FadeIn == 0 && FadeOut < 0;
            var dl = direct ? outL.AsSpan(offset, m) : scratch.OutL.AsSpan(0, m);
            var dr = direct ? outR.AsSpan(offset, m) : scratch.OutR.AsSpan(0, m);
            if (integral) SampleConversion.CopyWhole(data, (long)start, dl, dr);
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
            // A fade-in's first frame sounds and a fade-out's first frame is already lower, so a
            // crossfade sums to one on every frame and the new head's first sample is heard.
            if (FadeIn > 0) { g = 1f - (FadeIn - 1) / fadeFrames; FadeIn--; }
            if (FadeOut > 0) { g *= (FadeOut - 1) / fadeFrames; FadeOut--; }
            else if (FadeOut == 0) g = 0f;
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
        if (FramesBeforeEnd(n) < n) return false;
        Window(start, Step, n, out _, out span, out pos, out inc);
        return true;
    }

    /// <summary>
    /// How many of the next <paramref name="n"/> frames the clip still has, at most n: the frames
    /// whose read position lies before its end (a hair's tolerance keeps an exact end from
    /// counting one frame more through rounding).
    /// </summary>
    public int FramesBeforeEnd(int n)
    {
        // Every way a head moves on asks this first, so here the clip's stream hears where it is.
        Data!.Touch((long)Position);
        var remaining = (Data.Frames - Position) / Step;
        return remaining <= 0 ? 0 : (int)Math.Min(n, Math.Ceiling(remaining - 1e-9));
    }

    /// <summary>Converts the input of a planned read into planar float, for <see cref="SharedSincFrames"/>.</summary>
    public void ConvertPlanned(int n, float[] inL, float[] inR)
    {
        Window(Position, Step, n, out var baseIndex, out var span, out _, out _);
        SampleConversion.ToPlanar(Data!, baseIndex, span, inL, inR, vector: true);
    }

    /// <summary>Moves on by frames that were rendered by <see cref="SharedSincFrames"/>.</summary>
    public void Advance(int n) => Count += n;

    private static void Interpolate(ClipData data, SincKernel kernel, double start, double step, Span<float> dl, Span<float> dr, RenderScratch scratch)
    {
        var m = dl.Length;
        // The span of input that the m outputs need, converted once to planar float.
        Window(start, step, m, out var baseIndex, out var span, out var pos, out var inc);
        scratch.EnsureInput(span);
        SampleConversion.ToPlanar(data, baseIndex, span, scratch.InL, scratch.InR, scratch.Vector);
        SincFrames.Render(kernel, scratch.InL, scratch.InR, dl, dr, pos, inc, scratch.Vector);
    }
}
