using PracticePlayer.Platform.Audio.Kernels;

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

    // This block's plain reads, by voice slot, for grouping those that can share weights.
    private readonly int[] _planSlot = new int[MaxVoices];
    private readonly ClipReader?[] _planHead = new ClipReader?[MaxVoices];
    private readonly long[] _planPos = new long[MaxVoices];
    private readonly long[] _planInc = new long[MaxVoices];
    private readonly int[] _batch = new int[RenderScratch.SharedHeads];

    // This block's voices to sum, those at a steady gain with theirs, and those ramping.
    private readonly SourceVoice?[] _mixVoice = new SourceVoice?[MaxVoices];
    private readonly float[] _mixDry = new float[MaxVoices], _mixSend = new float[MaxVoices];
    private readonly SourceVoice?[] _ramped = new SourceVoice?[MaxVoices];

    private readonly float[] _volFrom, _sendFrom;
    private readonly float[] _volTarget, _volCurrent, _sendTarget, _sendCurrent, _revDb, _volDb;
    private readonly float[] _dryL = new float[BlockFrames], _dryR = new float[BlockFrames];
    private readonly float[] _sendL = new float[BlockFrames], _sendR = new float[BlockFrames];
    private readonly float[] _wetL = new float[BlockFrames], _wetR = new float[BlockFrames];
    private readonly StereoReverb _reverb;
    private float _wetTarget = 1f, _wetCurrent = 1f;
    private bool _reverbIdle;
    // The reverb's last block was below hearing with nothing going into it.
    private bool _reverbQuiet = true;
    private const float QuietLevel = 1e-6f;

    private readonly bool _vector;
    private long _frames;
    private long _pubFrames;
    // While the output rests, the clock as it reads it from the wall time.
    private Func<long>? _restClock;
    // Where the main thread held the resting clock when it handed over commands; -1 while none.
    private long _restPin = -1;

    public AudioRenderer(int sampleRate, int trackGroups, CommandQueue commands, double maxStep, bool vector)
    {
        _vector = vector && Simd.Available;
        _rate = sampleRate;
        _groups = trackGroups;
        _commands = commands;
        _scratch = new RenderScratch(BlockFrames, maxStep, _vector);
        _volFrom = new float[trackGroups];
        _sendFrom = new float[trackGroups];
        _volTarget = Enumerable.Repeat(1f, trackGroups).ToArray();
        _volCurrent = Enumerable.Repeat(1f, trackGroups).ToArray();
        _volDb = new float[trackGroups];
        _revDb = Enumerable.Repeat(SilenceDb, trackGroups).ToArray();
        _sendTarget = new float[trackGroups];
        _sendCurrent = new float[trackGroups];
        _reverb = new StereoReverb(sampleRate, _vector);
    }

    public int SampleRate => _rate;

    /// <summary>Whether this renderer takes the vector kernels.</summary>
    public bool Vector => _vector;

    /// <summary>Frames rendered so far, as published after the last block; while the output rests, its clock.</summary>
    public long PublishedFrames
    {
        get
        {
            var frames = Volatile.Read(ref _pubFrames);
            if (Volatile.Read(ref _restClock) is not { } rest) return frames;
            var pin = Volatile.Read(ref _restPin);
            return Math.Max(frames, pin >= 0 ? pin : rest());
        }
    }

    /// <summary>
    /// Main thread, before handing over commands: while the output rests, its clock stops where it
    /// stands until the output has woken and taken them, so that a start scheduled from it is still
    /// ahead however late the wake-up.
    /// </summary>
    public void HoldRestClock()
    {
        if (Volatile.Read(ref _restClock) is not { } rest) return;
        Interlocked.CompareExchange(ref _restPin, Math.Max(Volatile.Read(ref _pubFrames), rest()), -1);
    }

    /// <summary>Output thread, between renders: the frames rendered so far.</summary>
    public long Frames => _frames;

    /// <summary>
    /// Output thread, between renders: the first frame at which rendering has work, which is the
    /// next one while anything sounds, fades, rings or waits to be applied; a scheduled start; or
    /// long.MaxValue when only a command can bring work. The frames before it are silence.
    /// </summary>
    public long WorkFrom()
    {
        if (!_commands.IsEmpty || !_reverbQuiet) return _frames;
        var at = long.MaxValue;
        for (var i = 0; i < _voiceCount && at > _frames; i++) at = Math.Min(at, _voices[i]!.WorkFrom(_frames));
        return at;
    }

    /// <summary>
    /// Output thread: while the output rests, <paramref name="clock"/> gives the clock (frames) from
    /// the wall time; null ends the rest. Readers see the later of it and the frames rendered.
    /// </summary>
    public void Rest(Func<long>? clock)
    {
        if (clock is not null) Interlocked.Exchange(ref _restPin, -1);
        Volatile.Write(ref _restClock, clock);
    }

    /// <summary>Output thread: where the clock was held by <see cref="HoldRestClock"/>, or -1.</summary>
    public long RestPin => Volatile.Read(ref _restPin);

    /// <summary>
    /// Output thread, between renders: moves the clock on to <paramref name="frames"/> without
    /// rendering, as silent blocks would; only frames before <see cref="WorkFrom"/> may be skipped.
    /// </summary>
    public void SkipTo(long frames)
    {
        if (frames <= _frames) return;
        // What is left of a tail below hearing would have died away.
        if (!_reverbIdle) _reverb.Clear();
        _frames = frames;
        Volatile.Write(ref _pubFrames, _frames);
    }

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
            BusKernels.Interleave(_dryL, _dryR, interleaved.Slice(done * 2, n * 2), n, _vector);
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
                case AudioCommandKind.SetLoop: v!.SetLoop(c.Number, c.Until, c.Frame, c.Other); break;
                case AudioCommandKind.WaitForLoop: v!.WaitForLoop(c.Other!); break;
                case AudioCommandKind.SwitchAtLoop: v!.SwitchAtLoop(c.Clip!, c.Kernel!, c.Number, c.Until); break;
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
            case 1: _reverb.SetHighFrequency(value * AudioMixer.HfUnitHz); break;
            case 2: _wetTarget = DbToGain(value); break;
        }
    }

    private static float Peak(float[] block, int n)
    {
        var peak = 0f;
        for (var i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(block[i]));
        return peak;
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    private void RenderBlock(int n)
    {
        for (var g = 0; g < _groups; g++)
        {
            _volFrom[g] = _volCurrent[g];
            _sendFrom[g] = _sendCurrent[g];
            _volCurrent[g] = _volTarget[g];
            _sendCurrent[g] = _sendTarget[g];
        }

        // A voice cued by another's loop-out, or waiting for it, is started on that frame before any voice renders.
        for (var i = 0; i < _voiceCount; i++)
        {
            var v = _voices[i]!;
            if (v.LoopCue is { } cue && v.CrossesIn(_frames, n, out var frame, out _)) cue.Cue(frame);
            if (v.WaitingOn is { } leader && leader.CrossesIn(_frames, n, out var at, out var overshoot)) v.LeaderCrossed(at, overshoot);
        }

        if (_vector) RenderShared(n);

        // Each voice goes straight to the dry and send buses with its gain times its group's: the
        // same sum as through a bus per group, one pass fewer per voice. Those whose gains hold
        // over the block are summed together in one pass that writes the buses; ramps add after.
        var steady = 0;
        var ramps = 0;
        for (var i = 0; i < _voiceCount; i++)
        {
            var v = _voices[i]!;
            v.Render(_frames, n, _rate, _scratch);
            if (!v.Sounded) continue;
            var g = v.Group;
            var grouped = g >= 0 && g < _groups;
            float volFrom = grouped ? _volFrom[g] : 1f, volTo = grouped ? _volTarget[g] : 1f;
            float sendFrom = grouped ? _sendFrom[g] : 0f, sendTo = grouped ? _sendTarget[g] : 0f;
            if (v.GainFrom == v.GainTo && volFrom == volTo && sendFrom == sendTo)
            {
                var dry = v.GainTo * volTo;
                var send = v.GainTo * sendTo;
                if (dry == 0f && send == 0f) continue;
                _mixVoice[steady] = v;
                _mixDry[steady] = dry;
                _mixSend[steady] = send;
                steady++;
            }
            else _ramped[ramps++] = v;
        }
        BusKernels.SumSteady(_mixVoice, _mixDry, _mixSend, steady, _dryL, _dryR, _sendL, _sendR, n, _vector);
        // No reference outlives the block: a removed voice is not held here.
        Array.Clear(_mixVoice, 0, steady);
        for (var r = 0; r < ramps; r++)
        {
            var v = _ramped[r]!;
            var g = v.Group;
            var grouped = g >= 0 && g < _groups;
            BusKernels.AddRamped(v.BlockL, v.BlockR, n, v.GainFrom, v.GainTo,
                grouped ? _volFrom[g] : 1f, grouped ? _volTarget[g] : 1f, grouped ? _sendFrom[g] : 0f, grouped ? _sendTarget[g] : 0f,
                _dryL, _dryR, _sendL, _sendR);
            _ramped[r] = null;
        }

        var wf = _wetCurrent;
        var wt = _wetTarget;
        _wetCurrent = wt;
        if (wf == 0f && wt == 0f)
        {
            // Off: drop the tail rather than let a stale one come back when it is turned up.
            if (!_reverbIdle) { _reverb.Clear(); _reverbIdle = true; }
            _reverbQuiet = true;
            return;
        }
        _reverbIdle = false;
        _reverb.Process(_sendL, _sendR, _wetL, _wetR, n);
        _reverbQuiet = steady == 0 && ramps == 0 && Peak(_wetL, n) < QuietLevel && Peak(_wetR, n) < QuietLevel;
        BusKernels.AddScaled(_wetL, _dryL, n, wf, wt, _vector);
        BusKernels.AddScaled(_wetR, _dryR, n, wf, wt, _vector);
    }

    /// <summary>
    /// Tracks that start on one frame at one pitch read from the same fractional position at the
    /// same step, so their blended kernel weights are the same: such voices are rendered together,
    /// the weights computed once per frame. The rest render one by one.
    /// </summary>
    private void RenderShared(int n)
    {
        var count = 0;
        var span = _scratch.SharedSpan;
        for (var i = 0; i < _voiceCount; i++)
        {
            var head = _voices[i]!.PlanShared(n, out var pos, out var inc, out var need);
            if (head is null || need > span) continue;
            _planSlot[count] = i;
            _planHead[count] = head;
            _planPos[count] = pos;
            _planInc[count] = inc;
            count++;
        }
        for (var a = 0; a < count; a++)
        {
            if (_planSlot[a] < 0) continue;
            var kernel = _planHead[a]!.Kernel!;
            var pos = _planPos[a];
            var inc = _planInc[a];
            var heads = 0;
            for (var b = a; b < count && heads < RenderScratch.SharedHeads; b++)
            {
                if (_planSlot[b] < 0 || _planPos[b] != pos || _planInc[b] != inc || _planHead[b]!.Kernel != kernel) continue;
                _batch[heads++] = b;
            }
            // Alone, it renders on its own: sharing with nobody only costs.
            if (heads < 2) continue;
            for (var h = 0; h < heads; h++)
            {
                var b = _batch[h];
                var voice = _voices[_planSlot[b]]!;
                _planHead[b]!.ConvertPlanned(n, _scratch.SharedIn[2 * h], _scratch.SharedIn[2 * h + 1]);
                _scratch.SharedOut[2 * h] = voice.BlockL;
                _scratch.SharedOut[2 * h + 1] = voice.BlockR;
                voice.MainShared = true;
                _planSlot[b] = -1;
            }
            SharedSincFrames.Render(kernel, pos, inc, n, heads, _scratch.SharedIn, _scratch.SharedOut, _scratch.Weights);
        }
    }
}
