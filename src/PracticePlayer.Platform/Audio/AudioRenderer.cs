namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The render side of the engine: it takes the main thread's commands at each block boundary,
/// renders every voice, sums them into their groups, applies each group's level and reverb send,
/// runs the shared reverb and writes interleaved stereo. It runs on the output's thread, takes no
/// lock and allocates nothing per block.
/// </summary>
internal sealed class AudioRenderer
{
    public const int BlockFrames = 256;
    public const int MaxVoices = 256;
    public const float SilenceDb = -96f;

    private readonly int _rate;
    private readonly int _groups;
    private readonly CommandQueue _commands;
    private readonly RenderScratch _scratch;
    private readonly SourceVoice?[] _voices = new SourceVoice?[MaxVoices];
    private int _voiceCount;

    private readonly float[][] _busL, _busR;
    private readonly bool[] _busUsed;
    private readonly float[] _volTarget, _volCurrent, _sendTarget, _sendCurrent, _revDb, _volDb;
    private readonly float[] _dryL = new float[BlockFrames], _dryR = new float[BlockFrames];
    private readonly float[] _sendL = new float[BlockFrames], _sendR = new float[BlockFrames];
    private readonly float[] _wetL = new float[BlockFrames], _wetR = new float[BlockFrames];
    private readonly StereoReverb _reverb;
    private float _wetTarget = 1f, _wetCurrent = 1f;
    private bool _reverbIdle;

    private long _frames;
    private long _pubFrames;

    public AudioRenderer(int sampleRate, int trackGroups, CommandQueue commands, double maxStep)
    {
        _rate = sampleRate;
        _groups = trackGroups;
        _commands = commands;
        _scratch = new RenderScratch(BlockFrames, maxStep);
        _busL = new float[trackGroups][];
        _busR = new float[trackGroups][];
        for (var g = 0; g < trackGroups; g++)
        {
            _busL[g] = new float[BlockFrames];
            _busR[g] = new float[BlockFrames];
        }
        _busUsed = new bool[trackGroups];
        _volTarget = Enumerable.Repeat(1f, trackGroups).ToArray();
        _volCurrent = Enumerable.Repeat(1f, trackGroups).ToArray();
        _volDb = new float[trackGroups];
        _revDb = Enumerable.Repeat(SilenceDb, trackGroups).ToArray();
        _sendTarget = new float[trackGroups];
        _sendCurrent = new float[trackGroups];
        _reverb = new StereoReverb(sampleRate);
    }

    public int SampleRate => _rate;

    /// <summary>Frames rendered so far, as published after the last block.</summary>
    public long PublishedFrames => Volatile.Read(ref _pubFrames);

    /// <summary>Output thread: fills the interleaved stereo buffer, block by block.</summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            ApplyCommands();
            RenderBlock(n);
            var o = interleaved.Slice(done * 2, n * 2);
            for (var j = 0; j < n; j++)
            {
                o[2 * j] = _dryL[j];
                o[2 * j + 1] = _dryR[j];
            }
            done += n;
            _frames += n;
            for (var i = 0; i < _voiceCount; i++) _voices[i]!.Publish();
            Volatile.Write(ref _pubFrames, _frames);
        }
        if (interleaved.Length > frames * 2) interleaved[^1] = 0;
    }

    private void ApplyCommands()
    {
        while (_commands.TryRead(out var c))
        {
            var v = c.Voice;
            switch (c.Kind)
            {
                case AudioCommandKind.AddVoice:
                    if (_voiceCount < MaxVoices) { v!.Slot = _voiceCount; _voices[_voiceCount++] = v; }
                    break;
                case AudioCommandKind.RemoveVoice:
                    if (v!.Slot >= 0 && v.Slot < _voiceCount && _voices[v.Slot] == v)
                    {
                        var last = _voices[--_voiceCount]!;
                        _voices[v.Slot] = last;
                        last.Slot = v.Slot;
                        _voices[_voiceCount] = null;
                        v.Slot = -1;
                    }
                    break;
                case AudioCommandKind.SetClip: v!.SetClip(c.Clip, c.Kernel!); break;
                case AudioCommandKind.SetPitch: v!.SetPitch(c.Number, c.Kernel!, _rate); break;
                case AudioCommandKind.Seek: v!.Seek(c.Number, _rate); break;
                case AudioCommandKind.Schedule: v!.Schedule(c.Frame); break;
                case AudioCommandKind.Pause: v!.Pause(); break;
                case AudioCommandKind.Stop: v!.Stop(); break;
                case AudioCommandKind.SetMute: v!.SetMute(c.Index != 0); break;
                case AudioCommandKind.SetVolume: v!.SetVolume((float)c.Number); break;
                case AudioCommandKind.SetGroup: v!.Group = c.Index; break;
                case AudioCommandKind.SetParameter: SetParameter(c.Index, (float)c.Number); break;
            }
            v?.Applied(c.Seq);
        }
    }

    /// <summary>Slots: 2i is track i's level, 2i + 1 its reverb send, then the reverb's decay, hf and level.</summary>
    private void SetParameter(int slot, float value)
    {
        if (slot < 2 * _groups)
        {
            var g = slot / 2;
            if (slot % 2 == 0) _volDb[g] = value;
            else _revDb[g] = value;
            _volTarget[g] = DbToGain(_volDb[g]);
            _sendTarget[g] = _volTarget[g] * DbToGain(_revDb[g]);
            return;
        }
        switch (slot - 2 * _groups)
        {
            case 0: _reverb.SetDecay(value); break;
            case 1: _reverb.SetHighFrequency(value); break;
            case 2: _wetTarget = DbToGain(value); break;
        }
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    private void RenderBlock(int n)
    {
        Array.Clear(_dryL, 0, n);
        Array.Clear(_dryR, 0, n);
        Array.Clear(_sendL, 0, n);
        Array.Clear(_sendR, 0, n);
        for (var g = 0; g < _groups; g++)
        {
            if (!_busUsed[g]) continue;
            Array.Clear(_busL[g], 0, n);
            Array.Clear(_busR[g], 0, n);
            _busUsed[g] = false;
        }

        for (var i = 0; i < _voiceCount; i++)
        {
            var v = _voices[i]!;
            v.Render(_frames, n, _rate, _scratch);
            if (!v.Sounded) continue;
            var g = v.Group;
            float[] l, r;
            if (g >= 0 && g < _groups)
            {
                l = _busL[g];
                r = _busR[g];
                _busUsed[g] = true;
            }
            else
            {
                l = _dryL;
                r = _dryR;
            }
            AddRamped(v.BlockL, v.BlockR, l, r, n, v.GainFrom, v.GainTo);
        }

        for (var g = 0; g < _groups; g++)
        {
            var vf = _volCurrent[g];
            var vt = _volTarget[g];
            var sf = _sendCurrent[g];
            var st = _sendTarget[g];
            _volCurrent[g] = vt;
            _sendCurrent[g] = st;
            if (!_busUsed[g]) continue;
            AddRamped(_busL[g], _busR[g], _dryL, _dryR, n, vf, vt);
            if (sf != 0f || st != 0f) AddRamped(_busL[g], _busR[g], _sendL, _sendR, n, sf, st);
        }

        var wf = _wetCurrent;
        var wt = _wetTarget;
        _wetCurrent = wt;
        if (wf == 0f && wt == 0f)
        {
            // Off: drop the tail rather than let a stale one come back when it is turned up.
            if (!_reverbIdle) { _reverb.Clear(); _reverbIdle = true; }
            return;
        }
        _reverbIdle = false;
        _reverb.Process(_sendL, _sendR, _wetL, _wetR, n);
        AddRamped(_wetL, _wetR, _dryL, _dryR, n, wf, wt);
    }

    private static void AddRamped(float[] sl, float[] sr, float[] dl, float[] dr, int n, float from, float to)
    {
        if (from == to)
        {
            if (to == 0f) return;
            for (var j = 0; j < n; j++)
            {
                dl[j] += sl[j] * to;
                dr[j] += sr[j] * to;
            }
            return;
        }
        var d = (to - from) / n;
        for (var j = 0; j < n; j++)
        {
            var g = from + d * (j + 1);
            dl[j] += sl[j] * g;
            dr[j] += sr[j] * g;
        }
    }
}
