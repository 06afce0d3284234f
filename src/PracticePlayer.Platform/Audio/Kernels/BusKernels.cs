using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio.Kernels;

/// <summary>The mixer's passes over whole blocks: voices into the dry and send buses, the wet signal, the output.</summary>
internal static class BusKernels
{
    /// <summary>
    /// Writes the dry and send buses as the sum of voices at a steady gain, each with its dry and
    /// send gain; eight frames at a time with the four sums held in registers, so each bus is
    /// stored once rather than once per voice.
    /// </summary>
    public static void SumSteady(SourceVoice?[] voices, float[] dryGain, float[] sendGain, int count,
        float[] dryL, float[] dryR, float[] sendL, float[] sendR, int n, bool vector)
    {
        var j = 0;
        if (vector)
        {
            ref var dl = ref MemoryMarshal.GetArrayDataReference(dryL);
            ref var dr = ref MemoryMarshal.GetArrayDataReference(dryR);
            ref var sl = ref MemoryMarshal.GetArrayDataReference(sendL);
            ref var sr = ref MemoryMarshal.GetArrayDataReference(sendR);
            for (; j + 8 <= n; j += 8)
            {
                var u = (nuint)j;
                Vector256<float> aL = default, aR = default, bL = default, bR = default;
                for (var k = 0; k < count; k++)
                {
                    var v = voices[k]!;
                    var l = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(v.BlockL), u);
                    var r = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(v.BlockR), u);
                    var a = Vector256.Create(dryGain[k]);
                    var b = Vector256.Create(sendGain[k]);
                    aL = Fma.MultiplyAdd(l, a, aL);
                    aR = Fma.MultiplyAdd(r, a, aR);
                    bL = Fma.MultiplyAdd(l, b, bL);
                    bR = Fma.MultiplyAdd(r, b, bR);
                }
                aL.StoreUnsafe(ref dl, u);
                aR.StoreUnsafe(ref dr, u);
                bL.StoreUnsafe(ref sl, u);
                bR.StoreUnsafe(ref sr, u);
            }
        }
        for (; j < n; j++)
        {
            float aL = 0, aR = 0, bL = 0, bR = 0;
            for (var k = 0; k < count; k++)
            {
                var v = voices[k]!;
                aL += v.BlockL[j] * dryGain[k];
                aR += v.BlockR[j] * dryGain[k];
                bL += v.BlockL[j] * sendGain[k];
                bR += v.BlockR[j] * sendGain[k];
            }
            dryL[j] = aL;
            dryR[j] = aR;
            sendL[j] = bL;
            sendR[j] = bR;
        }
    }

    /// <summary>
    /// Adds a block to the dry bus with gain × level and to the send bus with gain × send, each a
    /// ramp from its value at the last block to its value now, reached at the block's last frame.
    /// </summary>
    public static void AddRamped(float[] l, float[] r, int n, float gainFrom, float gainTo, float volFrom, float volTo,
        float sendFrom, float sendTo, float[] dryL, float[] dryR, float[] sendL, float[] sendR)
    {
        var dg = (gainTo - gainFrom) / n;
        var dv = (volTo - volFrom) / n;
        var ds = (sendTo - sendFrom) / n;
        var sends = sendFrom != 0f || sendTo != 0f;
        for (var j = 0; j < n; j++)
        {
            var g = gainFrom + dg * (j + 1);
            var a = g * (volFrom + dv * (j + 1));
            dryL[j] += l[j] * a;
            dryR[j] += r[j] * a;
            if (!sends) continue;
            var b = g * (sendFrom + ds * (j + 1));
            sendL[j] += l[j] * b;
            sendR[j] += r[j] * b;
        }
    }

    /// <summary>Adds <paramref name="src"/> times a gain ramped from one value to the other over the block.</summary>
    public static void AddScaled(float[] src, float[] dst, int n, float from, float to, bool vector)
    {
        if (from == to)
        {
            if (to == 0f) return;
            var j = 0;
            if (vector)
            {
                var vg = Vector256.Create(to);
                ref var a = ref MemoryMarshal.GetArrayDataReference(src);
                ref var c = ref MemoryMarshal.GetArrayDataReference(dst);
                for (; j + 8 <= n; j += 8)
                    Vector256.FusedMultiplyAdd(Vector256.LoadUnsafe(ref a, (nuint)j), vg, Vector256.LoadUnsafe(ref c, (nuint)j)).StoreUnsafe(ref c, (nuint)j);
            }
            for (; j < n; j++) dst[j] += src[j] * to;
            return;
        }
        var d = (to - from) / n;
        for (var k = 0; k < n; k++) dst[k] += src[k] * (from + d * (k + 1));
    }

    /// <summary>Planar left and right into interleaved stereo.</summary>
    public static void Interleave(float[] l, float[] r, Span<float> o, int n, bool vector)
    {
        var j = 0;
        if (vector)
        {
            ref var a = ref MemoryMarshal.GetArrayDataReference(l);
            ref var b = ref MemoryMarshal.GetArrayDataReference(r);
            ref var dst = ref MemoryMarshal.GetReference(o);
            for (; j + 8 <= n; j += 8)
            {
                var vl = Vector256.LoadUnsafe(ref a, (nuint)j);
                var vr = Vector256.LoadUnsafe(ref b, (nuint)j);
                var lo = Avx.UnpackLow(vl, vr);
                var hi = Avx.UnpackHigh(vl, vr);
                Avx.Permute2x128(lo, hi, 0x20).StoreUnsafe(ref dst, (nuint)(2 * j));
                Avx.Permute2x128(lo, hi, 0x31).StoreUnsafe(ref dst, (nuint)(2 * j + 8));
            }
        }
        for (; j < n; j++)
        {
            o[2 * j] = l[j];
            o[2 * j + 1] = r[j];
        }
    }
}
