namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A stereo reverb of eight damped feedback combs in parallel followed by four all-passes per
/// channel, the right channel's delays a little longer than the left's for width.
/// Its three settings, as the mixer passes them on:
/// decay: seconds for the tail to fall by 60 dB, 0.1 to 30;
/// hf: the frequency in hertz above which the tail dies away faster, 100 to 20000 (20000 and above: no damping);
/// the level of the wet signal is applied by the mixer (decibels, −96 and below: silent).
/// Every stored value below 1e-20 (−400 dB) is set to zero, so a dying tail ends in true silence
/// and never falls into the slow subnormal range.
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

    public StereoReverb(int sampleRate)
    {
        _rate = sampleRate;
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
    }

    /// <summary>Reads n frames of the send bus and writes the wet signal.</summary>
    public void Process(float[] inL, float[] inR, float[] outL, float[] outR, int n)
    {
        var damp = _damp;
        var keep = 1f - damp;
        for (var j = 0; j < n; j++)
        {
            var input = (inL[j] + inR[j]) * InputGain;
            float l = 0, r = 0;
            for (var c = 0; c < 8; c++)
            {
                l += Comb(_combL[c], ref _combIdxL[c], ref _storeL[c], _feedbackL[c], input, damp, keep);
                r += Comb(_combR[c], ref _combIdxR[c], ref _storeR[c], _feedbackR[c], input, damp, keep);
            }
            for (var a = 0; a < 4; a++)
            {
                l = AllPass(_apL[a], ref _apIdxL[a], l);
                r = AllPass(_apR[a], ref _apIdxR[a], r);
            }
            outL[j] = l * OutputGain;
            outR[j] = r * OutputGain;
        }
    }

    private static float Comb(float[] buf, ref int idx, ref float store, float feedback, float input, float damp, float keep)
    {
        var i = idx;
        var output = buf[i];
        var s = output * keep + store * damp;
        if (s < Floor && s > -Floor) s = 0;
        store = s;
        var v = input + s * feedback;
        if (v < Floor && v > -Floor) v = 0;
        buf[i] = v;
        idx = ++i == buf.Length ? 0 : i;
        return output;
    }

    private static float AllPass(float[] buf, ref int idx, float input)
    {
        var i = idx;
        var delayed = buf[i];
        var v = input + delayed * AllPassFeedback;
        if (v < Floor && v > -Floor) v = 0;
        buf[i] = v;
        idx = ++i == buf.Length ? 0 : i;
        return delayed - input;
    }
}
