using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using PracticePlayer.Platform.Audio.Kernels;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A stereo reverb of eight damped feedback combs in parallel followed by four all-passes per
/// channel, the right channel's delays a little longer than the left's for width.
/// Its three settings, as the mixer passes them on:
/// decay: seconds for the tail to fall by 60 dB, 0.1 to 30;
/// hf: the frequency in hertz above which the tail dies away faster, 100 to 20000 (20000 and above: no damping);
/// the level of the wet signal is applied by the mixer (decibels, −96 and below: silent).
/// A longer decay holds more energy in the combs; the input is scaled against it, so that at every
/// decay the tail carries the energy it has at the reference decay with the same damping, and the
/// level setting means the same whatever the decay.
/// A filter whose block of values stays below 1e-20 (−400 dB) is cleared, so a dying tail ends in
/// true silence and never reaches the slow subnormal range (below 1e-38).
/// </summary>
internal sealed class StereoReverb
{
    // Delay lengths in samples at 44.1 kHz; mutually prime-ish so the echoes do not line up.
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTuning = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const float InputGain = 0.015f;
    private const float OutputGain = 3f;
    private const float AllPassFeedback = 0.5f;
    private const float Floor = 1e-20f;

    /// <summary>The decay whose tail keeps its level as it always had; others are brought to its energy.</summary>
    public const float ReferenceDecay = 1.5f;

    // Points of the integral over frequency of a damped comb's energy, and their cosines.
    private const int EnergyPoints = 128;
    private static readonly double[] EnergyCos = Enumerable.Range(0, EnergyPoints).Select(k => Math.Cos(Math.PI * (k + 0.5) / EnergyPoints)).ToArray();

    // Each filter's slot in the silence tracking: the eight combs of each side, then the four all-passes of each.
    private const int CombsLeft = 0;
    private const int CombsRight = 8;
    private const int AllPassesLeft = 16;
    private const int AllPassesRight = 20;
    private const int Filters = 24;

    public const float MinDecay = 0.1f;
    public const float MaxDecay = 30f;
    public const float MinHf = 100f;
    public const float NoDampingHf = 20000f;

    private readonly int _rate;
    private readonly bool _vector;
    private readonly float[][] _combL, _combR, _apL, _apR;
    private readonly int[] _combIdxL, _combIdxR, _apIdxL, _apIdxR;
    private readonly float[] _storeL, _storeR, _feedbackL, _feedbackR;
    private float _damp;
    private float _inputGain = InputGain;
    // The damping recursion eight samples at a time: the shift masks of a prefix scan and the carry's powers.
    private Vector256<float> _scan1, _scan2, _scan4, _carry;
    private readonly float[] _input;
    private int _silent; // filters found silent in the last block, of Filters
    private readonly int[] _quiet = new int[Filters]; // frames since each filter last wrote a value above the floor

    public StereoReverb(int sampleRate, bool vector)
    {
        _vector = vector && Simd.Available;
        _rate = sampleRate;
        _input = new float[AudioRenderer.BlockFrames];
        var scale = sampleRate / 44100.0;
        _combL = CombTuning.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _combR = CombTuning.Select(t => new float[Math.Max(1, (int)((t + StereoSpread) * scale))]).ToArray();
        _apL = AllPassTuning.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _apR = AllPassTuning.Select(t => new float[Math.Max(1, (int)((t + StereoSpread) * scale))]).ToArray();
        _combIdxL = new int[8]; _combIdxR = new int[8]; _apIdxL = new int[4]; _apIdxR = new int[4];
        _storeL = new float[8]; _storeR = new float[8];
        _feedbackL = new float[8]; _feedbackR = new float[8];
        _damp = 0;
        SetDecay(1.5f);
        SetHighFrequency(5000f);
    }

    public void SetDecay(float seconds)
    {
        if (float.IsNaN(seconds)) return;
        var t = Math.Clamp(seconds, MinDecay, MaxDecay);
        for (var i = 0; i < 8; i++)
        {
            _feedbackL[i] = Feedback(_combL[i].Length, t);
            _feedbackR[i] = Feedback(_combR[i].Length, t);
        }
        Normalize();
    }

    private float Feedback(int length, float decay) => (float)Math.Pow(10, -3.0 * length / (decay * _rate));

    /// <summary>
    /// Scales the input so that the combs' energy, at the current damping, is that of the reference
    /// decay. Only the input: a tail already ringing goes on at its level, so a change never steps.
    /// </summary>
    private void Normalize()
    {
        double now = 0, reference = 0;
        for (var i = 0; i < 8; i++)
        {
            now += CombEnergy(_feedbackL[i], _damp) + CombEnergy(_feedbackR[i], _damp);
            reference += CombEnergy(Feedback(_combL[i].Length, ReferenceDecay), _damp) + CombEnergy(Feedback(_combR[i].Length, ReferenceDecay), _damp);
        }
        _inputGain = (float)(InputGain * Math.Sqrt(reference / now));
    }

    /// <summary>
    /// The energy of a comb's impulse response with feedback <paramref name="g"/> through the one-pole
    /// damping <paramref name="d"/>, over the energy of its input: the mean over frequency of
    /// 1 / (1 − g²|H|²), H being the damping's response (its peaks, many and close, average out).
    /// </summary>
    private static double CombEnergy(double g, double d)
    {
        var sum = 0.0;
        var g2 = g * g;
        var num = (1 - d) * (1 - d);
        foreach (var c in EnergyCos) sum += 1 / (1 - g2 * num / (1 - 2 * d * c + d * d));
        return sum / EnergyPoints;
    }

    public void SetHighFrequency(float hz)
    {
        if (float.IsNaN(hz)) return;
        var keepBefore = 1f - _damp;
        if (hz >= NoDampingHf) _damp = 0;
        else _damp = (float)Math.Exp(-2 * Math.PI * Math.Max(MinHf, hz) / _rate);
        var a = _damp;
        float a2 = a * a, a4 = a2 * a2;
        _scan1 = Vector256.Create(0, a, a, a, a, a, a, a);
        _scan2 = Vector256.Create(0, 0, a2, a2, a2, a2, a2, a2);
        _scan4 = Vector256.Create(0, 0, 0, 0, a4, a4, a4, a4);
        _carry = Vector256.Create(a, a2, a2 * a, a4, a4 * a, a4 * a2, a4 * a2 * a, a4 * a4);
        // The combs keep their damping state over 1 − damp (see CombRun): rescaled, the tail goes on as it was.
        var rescale = keepBefore / (1f - a);
        for (var i = 0; i < 8; i++)
        {
            _storeL[i] *= rescale;
            _storeR[i] *= rescale;
        }
        if (_feedbackL[0] != 0) Normalize();
    }

    public void Clear()
    {
        foreach (var b in _combL) Array.Clear(b);
        foreach (var b in _combR) Array.Clear(b);
        foreach (var b in _apL) Array.Clear(b);
        foreach (var b in _apR) Array.Clear(b);
        Array.Clear(_storeL);
        Array.Clear(_storeR);
        Array.Fill(_quiet, int.MaxValue / 2);
        _silent = Filters;
    }

    /// <summary>Reads n frames of the send bus and writes the wet signal.</summary>
    public void Process(float[] inL, float[] inR, float[] outL, float[] outR, int n)
    {
        // Filter by filter over the whole block: each reads and then overwrites the same places of
        // its delay line, all of them longer than a block, so only the damping is a recursion.
        var input = _input;
        var loud = 0f;
        var j = 0;
        if (_vector)
        {
            var g = Vector256.Create(_inputGain);
            var peak = Vector256<float>.Zero;
            for (; j + 8 <= n; j += 8)
            {
                var x = (Vector256.Create(inL.AsSpan(j)) + Vector256.Create(inR.AsSpan(j))) * g;
                x.CopyTo(input.AsSpan(j));
                peak = Vector256.Max(peak, Vector256.Abs(x));
            }
            loud = MaxOf(peak);
        }
        for (; j < n; j++)
        {
            input[j] = (inL[j] + inR[j]) * _inputGain;
            loud = MathF.Max(loud, MathF.Abs(input[j]));
        }
        outL.AsSpan(0, n).Clear();
        outR.AsSpan(0, n).Clear();
        // Nothing coming in and the tail has died: nothing to compute.
        if (loud == 0 && _silent == Filters) return;
        _silent = 0;
        // While something comes in, every filter counts as sounding: their peaks matter only once
        // the input has stopped and the tail dies, so only then are they tracked.
        var track = loud < Floor;
        // Two combs per pass, so that two damping recursions are in flight at once.
        for (var c = 0; c < 8; c += 2)
        {
            CombPair(c, CombsLeft, _combL, _combIdxL, _storeL, _feedbackL, input, outL, n, track);
            CombPair(c, CombsRight, _combR, _combIdxR, _storeR, _feedbackR, input, outR, n, track);
        }
        AllPasses(AllPassesLeft, _apL, _apIdxL, outL, n, track);
        AllPasses(AllPassesRight, _apR, _apIdxR, outR, n, track);
    }

    private static float MaxOf(Vector256<float> v)
    {
        var m = Vector128.Max(v.GetLower(), v.GetUpper());
        return MathF.Max(MathF.Max(m[0], m[1]), MathF.Max(m[2], m[3]));
    }

    private void CombPair(int c, int slots, float[][] bufs, int[] indices, float[] stores, float[] feedbacks,
        float[] input, float[] output, int n, bool track)
    {
        var ba = bufs[c];
        var bb = bufs[c + 1];
        int ia = indices[c], ib = indices[c + 1];
        float sa = stores[c], sb = stores[c + 1];
        float pa = track ? 0 : Floor, pb = pa;
        var keep = 1f - _damp;
        float fa = feedbacks[c] * keep, fb = feedbacks[c + 1] * keep;
        // In runs that neither line wraps within.
        for (var j = 0; j < n;)
        {
            var run = Math.Min(n - j, Math.Min(ba.Length - ia, bb.Length - ib));
            if (track) CombRun(ref ba[ia], ref bb[ib], ref input[j], ref output[j], run, fa, fb, ref sa, ref sb, ref pa, ref pb, true);
            else CombRun(ref ba[ia], ref bb[ib], ref input[j], ref output[j], run, fa, fb, ref sa, ref sb, ref pa, ref pb, false);
            j += run;
            ia += run;
            ib += run;
            if (ia == ba.Length) ia = 0;
            if (ib == bb.Length) ib = 0;
        }
        indices[c] = ia;
        indices[c + 1] = ib;
        stores[c] = sa;
        stores[c + 1] = sb;
        if (Quiet(slots + c, pa, n, ba)) stores[c] = 0;
        if (Quiet(slots + c + 1, pb, n, bb)) stores[c + 1] = 0;
    }

    /// <summary>
    /// The damping low-pass y = (1 − damp) × d + damp × y' runs as s = d + damp × s', y = (1 − damp) × s,
    /// the factor folded into the feedbacks <paramref name="fa"/> and <paramref name="fb"/>: a multiply fewer per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CombRun(ref float ba, ref float bb, ref float input, ref float output, int run, float fa, float fb,
        ref float sa, ref float sb, ref float pa, ref float pb, bool track)
    {
        var damp = _damp;
        var t = 0;
        if (_vector && run >= 8)
        {
            var sh1 = Vector256.Create(0, 0, 1, 2, 3, 4, 5, 6);
            var sh2 = Vector256.Create(0, 0, 0, 1, 2, 3, 4, 5);
            var sh4 = Vector256.Create(0, 0, 0, 0, 0, 1, 2, 3);
            var last = Vector256.Create(7);
            var vfa = Vector256.Create(fa);
            var vfb = Vector256.Create(fb);
            var ca = Vector256.Create(sa);
            var cb = Vector256.Create(sb);
            var peakA = Vector256<float>.Zero;
            var peakB = Vector256<float>.Zero;
            for (; t + 8 <= run; t += 8)
            {
                var u = (nuint)t;
                var da = Vector256.LoadUnsafe(ref ba, u);
                var db = Vector256.LoadUnsafe(ref bb, u);
                var ya = Scan(da, sh1, sh2, sh4);
                var yb = Scan(db, sh1, sh2, sh4);
                ya = Fma.MultiplyAdd(_carry, ca, ya);
                yb = Fma.MultiplyAdd(_carry, cb, yb);
                ca = Avx2.PermuteVar8x32(ya, last);
                cb = Avx2.PermuteVar8x32(yb, last);
                var x = Vector256.LoadUnsafe(ref input, u);
                var va = Fma.MultiplyAdd(ya, vfa, x);
                var vb = Fma.MultiplyAdd(yb, vfb, x);
                va.StoreUnsafe(ref ba, u);
                vb.StoreUnsafe(ref bb, u);
                if (track)
                {
                    peakA = Vector256.Max(peakA, Vector256.Abs(va));
                    peakB = Vector256.Max(peakB, Vector256.Abs(vb));
                }
                (Vector256.LoadUnsafe(ref output, u) + da + db).StoreUnsafe(ref output, u);
            }
            sa = ca.ToScalar();
            sb = cb.ToScalar();
            pa = MathF.Max(pa, MaxOf(peakA));
            pb = MathF.Max(pb, MaxOf(peakB));
        }
        for (; t < run; t++)
        {
            var da = Unsafe.Add(ref ba, t);
            var db = Unsafe.Add(ref bb, t);
            sa = da + sa * damp;
            sb = db + sb * damp;
            var x = Unsafe.Add(ref input, t);
            var va = x + sa * fa;
            var vb = x + sb * fb;
            if (track)
            {
                pa = MathF.Max(pa, MathF.Abs(va));
                pb = MathF.Max(pb, MathF.Abs(vb));
            }
            Unsafe.Add(ref ba, t) = va;
            Unsafe.Add(ref bb, t) = vb;
            Unsafe.Add(ref output, t) += da + db;
        }
    }

    /// <summary>Lane t gets the sum over k ≤ t of damp^k × lane t − k: the recursion within eight samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<float> Scan(Vector256<float> y, Vector256<int> sh1, Vector256<int> sh2, Vector256<int> sh4)
    {
        y = Fma.MultiplyAdd(Avx2.PermuteVar8x32(y, sh1), _scan1, y);
        y = Fma.MultiplyAdd(Avx2.PermuteVar8x32(y, sh2), _scan2, y);
        return Fma.MultiplyAdd(Avx2.PermuteVar8x32(y, sh4), _scan4, y);
    }

    /// <summary>
    /// Once a filter has written nothing above the floor for a whole delay length, all it holds is
    /// below the floor: it is cleared and counts as silent. Returns whether it is.
    /// </summary>
    private bool Quiet(int filter, float peak, int n, float[] buf)
    {
        if (peak >= Floor)
        {
            _quiet[filter] = 0;
            return false;
        }
        var before = _quiet[filter];
        _quiet[filter] = Math.Min(before + n, int.MaxValue / 2);
        if (before + n >= buf.Length)
        {
            if (before < buf.Length) Array.Clear(buf);
            _silent++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A channel's four all-passes in one pass over the block, eight samples through all four at a
    /// time, in runs that no line wraps within; the last one applies the output gain.
    /// </summary>
    private void AllPasses(int slots, float[][] bufs, int[] indices, float[] signal, int n, bool track)
    {
        float[] b0 = bufs[0], b1 = bufs[1], b2 = bufs[2], b3 = bufs[3];
        int i0 = indices[0], i1 = indices[1], i2 = indices[2], i3 = indices[3];
        var peaks = track ? Vector128<float>.Zero : Vector128.Create(Floor);
        for (var j = 0; j < n;)
        {
            var run = Math.Min(Math.Min(n - j, Math.Min(b0.Length - i0, b1.Length - i1)), Math.Min(b2.Length - i2, b3.Length - i3));
            if (track) AllPassRun(ref b0[i0], ref b1[i1], ref b2[i2], ref b3[i3], ref signal[j], run, ref peaks, true);
            else AllPassRun(ref b0[i0], ref b1[i1], ref b2[i2], ref b3[i3], ref signal[j], run, ref peaks, false);
            j += run;
            i0 += run; i1 += run; i2 += run; i3 += run;
            if (i0 == b0.Length) i0 = 0;
            if (i1 == b1.Length) i1 = 0;
            if (i2 == b2.Length) i2 = 0;
            if (i3 == b3.Length) i3 = 0;
        }
        indices[0] = i0; indices[1] = i1; indices[2] = i2; indices[3] = i3;
        for (var k = 0; k < 4; k++) Quiet(slots + k, peaks.GetElement(k), n, bufs[k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AllPassRun(ref float b0, ref float b1, ref float b2, ref float b3, ref float s, int run,
        ref Vector128<float> peaks, bool track)
    {
        var t = 0;
        if (_vector)
        {
            var fb = Vector256.Create(AllPassFeedback);
            var g = Vector256.Create(OutputGain);
            Vector256<float> p0 = default, p1 = default, p2 = default, p3 = default;
            for (; t + 8 <= run; t += 8)
            {
                var u = (nuint)t;
                var x = Vector256.LoadUnsafe(ref s, u);
                x = Stage(ref b0, u, x, fb, ref p0, track);
                x = Stage(ref b1, u, x, fb, ref p1, track);
                x = Stage(ref b2, u, x, fb, ref p2, track);
                x = Stage(ref b3, u, x, fb, ref p3, track);
                (x * g).StoreUnsafe(ref s, u);
            }
            if (track) peaks = Vector128.Max(peaks, Vector128.Create(MaxOf(p0), MaxOf(p1), MaxOf(p2), MaxOf(p3)));
        }
        for (; t < run; t++)
        {
            var x = Unsafe.Add(ref s, t);
            x = Stage(ref Unsafe.Add(ref b0, t), x, ref peaks, 0, track);
            x = Stage(ref Unsafe.Add(ref b1, t), x, ref peaks, 1, track);
            x = Stage(ref Unsafe.Add(ref b2, t), x, ref peaks, 2, track);
            x = Stage(ref Unsafe.Add(ref b3, t), x, ref peaks, 3, track);
            Unsafe.Add(ref s, t) = x * OutputGain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Stage(ref float b, nuint u, Vector256<float> x, Vector256<float> fb, ref Vector256<float> peak, bool track)
    {
        var delayed = Vector256.LoadUnsafe(ref b, u);
        var v = Vector256.FusedMultiplyAdd(delayed, fb, x);
        if (track) peak = Vector256.Max(peak, Vector256.Abs(v));
        v.StoreUnsafe(ref b, u);
        return delayed - x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Stage(ref float b, float x, ref Vector128<float> peaks, int k, bool track)
    {
        var delayed = b;
        var v = x + delayed * AllPassFeedback;
        if (track) peaks = peaks.WithElement(k, MathF.Max(peaks.GetElement(k), MathF.Abs(v)));
        b = v;
        return delayed - x;
    }
}
