namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A stereo reverb of eight damped feedback combs in parallel followed by four all-passes per
/// channel, the right channel's delays a little longer than the left's for width.
/// Its three settings, as the mixer passes them on:
/// decay: seconds for the tail to fall by 60 dB, 0.1 to 30;
/// hf: the frequency in hertz above which the tail dies away faster, 100 to 20000 (20000 and above: no damping);
/// the level of the wet signal is applied by the mixer (decibels, −96 and below: silent).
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

    public const float MinDecay = 0.1f;
    public const float MaxDecay = 30f;
    public const float MinHf = 100f;
    public const float NoDampingHf = 20000f;

    private readonly int _rate;
    private readonly float[][] _combL, _combR, _apL, _apR;
    private readonly int[] _combIdxL, _combIdxR, _apIdxL, _apIdxR;
    private readonly float[] _storeL, _storeR, _feedbackL, _feedbackR;
    private float _damp;
    private readonly float[] _input;
    private int _silent; // filters found silent in the last block, of 24
    private readonly int[] _quiet = new int[24]; // frames since each filter last wrote a value above the floor

    public StereoReverb(int sampleRate)
    {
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
        SetDecay(1.5f);
        SetHighFrequency(5000f);
    }

    public void SetDecay(float seconds)
    {
        if (float.IsNaN(seconds)) return;
        var t = Math.Clamp(seconds, MinDecay, MaxDecay);
        for (var i = 0; i < 8; i++)
        {
            _feedbackL[i] = (float)Math.Pow(10, -3.0 * _combL[i].Length / (t * _rate));
            _feedbackR[i] = (float)Math.Pow(10, -3.0 * _combR[i].Length / (t * _rate));
        }
    }

    public void SetHighFrequency(float hz)
    {
        if (float.IsNaN(hz)) return;
        if (hz >= NoDampingHf) { _damp = 0; return; }
        var f = Math.Max(MinHf, hz);
        _damp = (float)Math.Exp(-2 * Math.PI * f / _rate);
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
        _silent = 24;
    }

    /// <summary>Reads n frames of the send bus and writes the wet signal.</summary>
    public void Process(float[] inL, float[] inR, float[] outL, float[] outR, int n)
    {
        // Filter by filter over the whole block, with each filter's state in locals: far faster
        // than frame by frame, and every delay is long enough that the order does not matter.
        var input = _input;
        var loud = 0f;
        for (var j = 0; j < n; j++)
        {
            input[j] = (inL[j] + inR[j]) * InputGain;
            loud = MathF.Max(loud, MathF.Abs(input[j]));
        }
        Array.Clear(outL, 0, n);
        Array.Clear(outR, 0, n);
        // Nothing coming in and the tail has died: nothing to compute.
        if (loud == 0 && _silent == 24) return;
        _silent = 0;
        var damp = _damp;
        var keep = 1f - damp;
        // Two combs of each side per pass: four independent damping chains keep the core busy.
        for (var c = 0; c < 8; c += 2)
        {
            CombPair(c, 0, _combL, _combIdxL, _storeL, _feedbackL, input, outL, n, damp, keep);
            CombPair(c, 8, _combR, _combIdxR, _storeR, _feedbackR, input, outR, n, damp, keep);
        }
        for (var a = 0; a < 4; a++)
        {
            AllPass(16 + a, _apL[a], ref _apIdxL[a], outL, n);
            AllPass(20 + a, _apR[a], ref _apIdxR[a], outR, n);
        }
        for (var j = 0; j < n; j++)
        {
            outL[j] *= OutputGain;
            outR[j] *= OutputGain;
        }
    }

    private void CombPair(int c, int side, float[][] bufs, int[] indices, float[] stores, float[] feedbacks,
        float[] input, float[] output, int n, float damp, float keep)
    {
        var ba = bufs[c];
        var bb = bufs[c + 1];
        int ia = indices[c], ib = indices[c + 1];
        float sa = stores[c], sb = stores[c + 1];
        float fa = feedbacks[c], fb = feedbacks[c + 1];
        int la = ba.Length, lb = bb.Length;
        float pa = 0, pb = 0;
        for (var j = 0; j < n; j++)
        {
            var da = ba[ia];
            var db = bb[ib];
            sa = da * keep + sa * damp;
            sb = db * keep + sb * damp;
            var x = input[j];
            var va = x + sa * fa;
            var vb = x + sb * fb;
            pa = MathF.Max(pa, MathF.Abs(va));
            pb = MathF.Max(pb, MathF.Abs(vb));
            ba[ia] = va;
            bb[ib] = vb;
            output[j] += da + db;
            if (++ia == la) ia = 0;
            if (++ib == lb) ib = 0;
        }
        indices[c] = ia;
        indices[c + 1] = ib;
        stores[c] = sa;
        stores[c + 1] = sb;
        if (Quiet(side + c, pa, n, ba)) stores[c] = 0;
        if (Quiet(side + c + 1, pb, n, bb)) stores[c + 1] = 0;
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

    private void AllPass(int filter, float[] buf, ref int index, float[] signal, int n)
    {
        var i = index;
        var len = buf.Length;
        float peak = 0;
        for (var j = 0; j < n; j++)
        {
            var x = signal[j];
            var delayed = buf[i];
            var v = x + delayed * AllPassFeedback;
            peak = MathF.Max(peak, MathF.Abs(v));
            buf[i] = v;
            signal[j] = delayed - x;
            if (++i == len) i = 0;
        }
        index = i;
        Quiet(filter, peak, n, buf);
    }
}
