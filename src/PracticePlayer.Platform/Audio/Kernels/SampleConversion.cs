/*
 * Converts a clip's interleaved 16-bit samples into separate left and right float buffers. Both
 * entry points walk the clip block by block: each absolute frame is split into a block index and
 * an offset, and a run is cut where the block or the request ends. CopyWhole scales as it copies
 * and expects its range to lie inside the clip, while the array form of ToPlanar keeps 16-bit
 * units, pads with silence outside the clip and hands each decoded run to the private overload.
 * Mono is written to both sides.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio.Kernels;

/// <summary>A clip's 16-bit interleaved samples as the planar float the render works on.</summary>
internal static class SampleConversion
{
    /// <summary>Whole frames from <paramref name="first"/> as they are, scaled to full scale 1; a block not decoded is silence.</summary>
    public static void CopyWhole(ClipData data, long first, Span<float> dl, Span<float> dr)
    {
        const float scale = (float)SincKernel.SampleScale;
        var ch = data.Channels;
        var m = dl.Length;
        for (var j = 0; j < m;)
        {
            var f = first + j;
            var b = (int)(f >> ClipData.BlockShift);
            // Shift and mask split the frame only while BlockFrames is 1 << BlockShift; with a
            // shift of 3, say, frame 19 would be block 2, offset 3.
            var off = (int)(f & (ClipData.BlockFrames - 1));
            var run = Math.Min(m - j, data.BlockLength(b) - off);
            var s = data.Block(b);
            if (s is null)
            {
                // Cleared explicitly, because the destination may still hold earlier samples.
                dl.Slice(j, run).Clear();
                dr.Slice(j, run).Clear();
            }
            else if (ch == 1)
            {
                for (var k = 0; k < run; k++)
                {
                    var v = s[off + k] * scale;
                    dl[j + k] = v;
                    dr[j + k] = v;
                }
            }
            else
            {
                // Counts samples, not frames; stepping by ch skips any channel after the second.
                var p = off * ch;
                for (var k = 0; k < run; k++, p += ch)
                {
                    dl[j + k] = s[p] * scale;
                    dr[j + k] = s[p + 1] * scale;
                }
            }
            j += run;
        }
    }

    /// <summary>Input frames baseIndex to baseIndex + span as planar float, in 16-bit units; outside the clip, and a block not decoded, is silence.</summary>
    public static void ToPlanar(ClipData data, long baseIndex, int span, float[] inL, float[] inR, bool vector)
    {
        var frames = data.Frames;
        // The window splits into silence, clip, silence. With baseIndex -10, span 100 and a
        // 50-frame clip, lo is 10 and hi is 60. Using lo as the lower bound for hi leaves an empty
        // middle when the window misses the clip entirely.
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
        for (var j = lo; j < hi;)
        {
            var f = baseIndex + j;
            var b = (int)(f >> ClipData.BlockShift);
            var off = (int)(f & (ClipData.BlockFrames - 1));
            var run = Math.Min(hi - j, data.BlockLength(b) - off);
            var s = data.Block(b);
            if (s is null)
            {
                Array.Clear(inL, j, run);
                Array.Clear(inR, j, run);
            }
            else ToPlanar(s, data.Channels, off, j, j + run, inL, inR, vector);
            j += run;
        }
    }

    /// <summary>Frames from <paramref name="frame"/> of one block into the planar buffers at <paramref name="j"/> up to <paramref name="end"/>.</summary>
    private static void ToPlanar(short[] s, int ch, int frame, int j, int end, float[] inL, float[] inR, bool vector)
    {
        if (ch == 1)
        {
            var p = frame;
            if (vector)
            {
                ref var src = ref MemoryMarshal.GetArrayDataReference(s);
                // Runs only while 16 whole frames remain before end, so loads and stores stay
                // inside the run; the scalar loop finishes the rest.
                for (; j + 16 <= end; j += 16, p += 16)
                {
                    var (a, b) = Vector256.Widen(Vector256.LoadUnsafe(ref Unsafe.As<short, short>(ref src), (nuint)p));
                    var fa = Vector256.ConvertToSingle(a);
                    var fb = Vector256.ConvertToSingle(b);
                    fa.StoreUnsafe(ref inL[j]); fb.StoreUnsafe(ref inL[j + 8]);
                    fa.StoreUnsafe(ref inR[j]); fb.StoreUnsafe(ref inR[j + 8]);
                }
            }
            for (; j < end; j++, p++)
            {
                float v = s[p];
                inL[j] = v;
                inR[j] = v;
            }
        }
        else
        {
            var p = frame * ch;
            if (ch == 2 && vector)
            {
                ref var src = ref MemoryMarshal.GetArrayDataReference(s);
                for (; j + 8 <= end; j += 8, p += 16)
                {
                    // Eight frames: widen to L0 R0 .. L3 R3 and L4 R4 .. L7 R7, then part the channels.
                    var (a, b) = Vector256.Widen(Vector256.LoadUnsafe(ref src, (nuint)p));
                    var fa = Avx.ConvertToVector256Single(a);
                    var fb = Avx.ConvertToVector256Single(b);
                    // Shuffle works within 128-bit lanes, giving L0 L1 L4 L5 | L2 L3 L6 L7.
                    // Viewing pairs as doubles lets the permute below swap the middle two,
                    // restoring L0 to L7.
                    var left = Avx.Shuffle(fa, fb, 0b10_00_10_00).AsDouble();
                    var right = Avx.Shuffle(fa, fb, 0b11_01_11_01).AsDouble();
                    Avx2.Permute4x64(left, 0b11_01_10_00).AsSingle().StoreUnsafe(ref inL[j]);
                    Avx2.Permute4x64(right, 0b11_01_10_00).AsSingle().StoreUnsafe(ref inR[j]);
                }
            }
            // Takes the stereo remainder, and the whole run when there are more than two channels
            // or vector is off.
            for (; j < end; j++, p += ch)
            {
                inL[j] = s[p];
                inR[j] = s[p + 1];
            }
        }
    }
}
