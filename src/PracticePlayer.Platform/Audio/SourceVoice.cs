using PracticePlayer.Platform.Audio.Kernels;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The render thread's side of an <see cref="AudioSource"/>: its play state, read heads, gain and
/// the recent output its spectrum is taken from. Only the render thread writes it, except for the
/// published fields, which the main thread reads. Everything sample-exact happens here, inside the
/// block: a scheduled start on its frame, the loop-back on the frame the head reaches loop-out, and
/// the rest of a track that ended before a loop pass until that pass brings it in again.
/// </summary>
internal sealed class SourceVoice
{
    public const int SpectrumRing = 2048;

    private enum State { Stopped, Scheduled, Playing }

    // A pause, a seek or a loop-back lets the old head fade out while the new one fades in; a
    // fade can outlast the block it began in, so a later jump must not cut one still fading.
    private const int TailCount = 3;

    /// <summary>Below this (16-bit units, about −78 dB) the clip counts as silent before a start.</summary>
    private const float SilentLevel = 4f;

    private readonly int _fadeFrames;
    private ClipReader _main = new();
    private readonly ClipReader[] _tails = [new(), new(), new()];
    // Where in the current block each tail begins to sound; 0 for those carried over.
    private readonly int[] _tailFrom = new int[TailCount];
    // The main head was placed by a command and has not sounded yet: another move only replaces it.
    private bool _mainFresh;
    private State _state;
    private long _startFrame;
    private double _position;
    private double _pitch = 1;
    private SincKernel _kernel;
    private ClipData? _clip;
    private float _gain = 1;
    private float _volume = 1;
    private bool _mute;
    private readonly float[] _beforeL, _beforeR;

    // The loop, in frames of the clip: at loop-out the head goes back to loop-in, or rests for
    // the gap (output frames) and then starts there. The cue starts when this voice reaches loop-out.
    private bool _loop;
    private double _loopIn, _loopOut;
    private long _loopGap;
    private SourceVoice? _loopCue;
    // While resting before a loop pass: the output frame at which it reached loop-out, and how far
    // past it its last step went.
    private long _restCross = long.MinValue;
    private double _restOvershoot;
    // Waiting, past its clip's end, for the voice whose loop-out brings it back in.
    private SourceVoice? _waitLeader;
    private long _loopPasses;
    // The clip and loop to go on with at the next loop pass, in place of loop-in of this clip.
    private ClipData? _thenClip;
    private SincKernel? _thenKernel;
    private double _thenIn, _thenOut;
    // The scheduled start is a loop pass's: from loop-in, that far past it.
    private bool _passStart;
    private double _passOffset;

    public int Slot = -1;
    public int Group = -1;
    public readonly float[] BlockL;
    public readonly float[] BlockR;
    public bool Sounded;

    /// <summary>The gain over this block, ramped from the one to the other; the mixer applies it as it sums.</summary>
    public float GainFrom;
    public float GainTo;

    // Published to the main thread.
    private double _pubPosition;
    private int _pubPlaying;
    private long _pubSeq;
    private long _appliedSeq;
    private float _pubGain = 1;
    private long _pubLoopPasses;
    private ClipData? _pubClip;

    // The spectrum ring and its sequence lock (odd while being written).
    private readonly float[] _ringL = new float[SpectrumRing];
    private readonly float[] _ringR = new float[SpectrumRing];
    private int _ringWrite;
    private int _ringSilence;
    private int _ringVersion;

    public SourceVoice(int blockFrames, int fadeFrames, SincKernel kernel)
    {
        BlockL = new float[blockFrames];
        BlockR = new float[blockFrames];
        _fadeFrames = fadeFrames;
        _kernel = kernel;
        _beforeL = new float[Math.Max(1, fadeFrames)];
        _beforeR = new float[Math.Max(1, fadeFrames)];
    }

    public double PublishedPosition => Volatile.Read(ref _pubPosition);
    public bool PublishedPlaying => Volatile.Read(ref _pubPlaying) != 0;
    public long PublishedSeq => Volatile.Read(ref _pubSeq);
    /// <summary>How many times it went back from loop-out to loop-in.</summary>
    public long PublishedLoopPasses => Volatile.Read(ref _pubLoopPasses);
    /// <summary>The clip it plays, which a loop pass may have changed.</summary>
    public ClipData? PublishedClip => Volatile.Read(ref _pubClip);

    /// <summary>The voice that starts when this one reaches loop-out, if any.</summary>
    public SourceVoice? LoopCue => _loop ? _loopCue : null;

    /// <summary>The voice whose loop-out this one waits for, if any.</summary>
    public SourceVoice? WaitingOn => _waitLeader;

    private double Step(int outputRate) => _clip is null ? 1 : _pitch * _clip.Frequency / outputRate;

    private double CurrentPosition => _state == State.Playing ? _main.Position : _position;

    // Commands, applied at a block boundary.

    public void SetClip(ClipData? clip, SincKernel kernel)
    {
        _waitLeader = null;
        _thenClip = null;
        _passStart = false;
        if (_state == State.Playing) ReleaseMain(0);
        _state = State.Stopped;
        _restCross = long.MinValue;
        _clip = clip;
        _kernel = kernel;
        _position = 0;
    }

    public void SetPitch(double pitch, SincKernel kernel, int outputRate)
    {
        _pitch = pitch;
        _kernel = kernel;
        if (_thenClip is not null) _thenKernel = kernel;
        if (_state == State.Playing) _main.Rebase(Step(outputRate), kernel);
    }

    public void Seek(double frames, int outputRate)
    {
        if (_clip is null) return;
        frames = Math.Clamp(frames, 0, _clip.Frames);
        if (_state == State.Playing)
        {
            // Seeks in one block: the last wins, and the head that sounded fades out once.
            if (!_mainFresh) ReleaseMain(0);
            _main.Begin(_clip, _kernel, frames, Step(outputRate), fadeIn: NeedsFadeIn(frames), _fadeFrames);
            _mainFresh = true;
        }
        else
        {
            _position = frames;
            _restCross = long.MinValue;
            _passStart = false;
        }
    }

    public void Schedule(long startFrame)
    {
        if (_clip is null || _state == State.Playing) return;
        _waitLeader = null;
        _passStart = false;
        _state = State.Scheduled;
        _startFrame = startFrame;
        _restCross = long.MinValue;
    }

    public void Pause()
    {
        _waitLeader = null;
        if (_state == State.Playing)
        {
            _position = _main.Position;
            ReleaseMain(0);
        }
        _state = State.Stopped;
        _restCross = long.MinValue;
        _passStart = false;
    }

    public void Stop()
    {
        _waitLeader = null;
        if (_state == State.Playing) ReleaseMain(0);
        _state = State.Stopped;
        _restCross = long.MinValue;
        _passStart = false;
        _position = 0;
    }

    /// <summary>
    /// A loop from <paramref name="loopIn"/> to <paramref name="loopOut"/> (clip frames), or none
    /// when loop-out is not after loop-in. It acts when the head reaches loop-out from before it.
    /// </summary>
    public void SetLoop(double loopIn, double loopOut, long gap, SourceVoice? cue)
    {
        _loop = loopOut > loopIn && loopIn >= 0;
        _loopIn = loopIn;
        _loopOut = loopOut;
        _loopGap = Math.Max(0, gap);
        _loopCue = cue == this ? null : cue;
        _thenClip = null;
        // Resting for a pass since a known loop-out: the pass starts after the rest as it now stands
        // (the next tempo's count-in may be shorter than the one the rest began with).
        if (_loop && _passStart && _restCross != long.MinValue) RestForPass(_restCross + _loopGap, _loopGap == 0 ? _restOvershoot : 0);
        if (!_loop && (_restCross != long.MinValue || _waitLeader is not null))
        {
            // Resting for a pass that is no longer coming: stopped where it ended.
            _state = State.Stopped;
            _restCross = long.MinValue;
            _waitLeader = null;
            _position = 0;
        }
    }

    /// <summary>
    /// At the next loop pass it goes on with <paramref name="clip"/> from <paramref name="loopIn"/>,
    /// looping from then on to <paramref name="loopOut"/> (frames of that clip); a new loop cancels it.
    /// </summary>
    public void SwitchAtLoop(ClipData clip, SincKernel kernel, double loopIn, double loopOut)
    {
        if (!_loop || !(loopOut > loopIn) || loopIn < 0) return;
        _thenClip = clip;
        _thenKernel = kernel;
        _thenIn = loopIn;
        _thenOut = loopOut;
    }

    /// <summary>Takes the clip and loop queued for the next pass, if any.</summary>
    private void TakeSwitch()
    {
        if (_thenClip is null) return;
        _clip = _thenClip;
        _kernel = _thenKernel!;
        _loopIn = _thenIn;
        _loopOut = _thenOut;
        _thenClip = null;
        _thenKernel = null;
    }

    /// <summary>Rests until output frame <paramref name="start"/>, then starts the next pass from loop-in plus <paramref name="offset"/>.</summary>
    private void RestForPass(long start, double offset)
    {
        _state = State.Scheduled;
        _startFrame = start;
        _passStart = true;
        _passOffset = offset;
        _position = _loopIn + offset;
    }

    public void SetMute(bool mute) => _mute = mute;

    public void SetVolume(float volume) => _volume = volume;

    public void Applied(long seq) => _appliedSeq = seq;

    /// <summary>
    /// The main head stops sounding at <paramref name="offset"/> of this block: it fades out as a
    /// tail, unless it never sounded, and the main slot is free for a new head.
    /// </summary>
    private void ReleaseMain(int offset)
    {
        if (_mainFresh || !_main.Active)
        {
            _main.Active = false;
            _mainFresh = false;
            return;
        }
        // A free slot, else the one closest to silence.
        var slot = 0;
        for (var i = 0; i < TailCount; i++)
        {
            if (!_tails[i].Active) { slot = i; break; }
            if (_tails[i].FadeOut < _tails[slot].FadeOut) slot = i;
        }
        (_main, _tails[slot]) = (_tails[slot], _main);
        _main.Active = false;
        _tails[slot].StartFadeOut();
        _tailFrom[slot] = offset;
    }

    /// <summary>
    /// Whether a start at <paramref name="frames"/> needs a fade-in: not at the clip's start, and
    /// not where the clip is silent just before, as at a note's onset, whose attack would be lost.
    /// </summary>
    private bool NeedsFadeIn(double frames)
    {
        if (_clip is null || frames <= 0) return false;
        var n = _beforeL.Length;
        var first = (long)Math.Ceiling(frames) - n;
        SampleConversion.ToPlanar(_clip, first, n, _beforeL, _beforeR, vector: false);
        for (var i = 0; i < n; i++)
            if (Math.Abs(_beforeL[i]) > SilentLevel || Math.Abs(_beforeR[i]) > SilentLevel) return true;
        return false;
    }

    /// <summary>Set when this block's main frames were written into the block by a shared pass.</summary>
    public bool MainShared;

    /// <summary>
    /// The main head, when this block it is a plain resampled read that sounds and so may be rendered
    /// together with others reading alike; null otherwise.
    /// </summary>
    public ClipReader? PlanShared(int n, out long pos, out long inc, out int span)
    {
        pos = inc = 0;
        span = 0;
        if (_state != State.Playing) return null;
        if (_gain == 0f && (_mute || _volume == 0f)) return null;
        if (CrossingWithin(n) >= 0) return null;
        return _main.PlanPlain(n, out pos, out inc, out span) ? _main : null;
    }

    /// <summary>
    /// The main head's count at which it reaches loop-out: its first frame at or past it, which may
    /// be the next one to render (a block can end just before it); −1 when that frame is behind it.
    /// </summary>
    private long CrossCount(bool ended = false)
    {
        if (!_loop || !(_main.Active || ended) || _main.Data is null) return -1;
        var c = (long)Math.Ceiling((_loopOut - _main.Anchor) / _main.Step - 1e-9);
        return c < _main.Count ? -1 : c;
    }

    /// <summary>Frames of the next <paramref name="n"/> before the head reaches loop-out, or −1 when it does not.</summary>
    private int CrossingWithin(int n)
    {
        var c = CrossCount();
        if (c < 0) return -1;
        var j = c - _main.Count;
        return j < n ? (int)j : -1;
    }

    /// <summary>The output frame at which it reaches loop-out, if that is in the block from <paramref name="blockStart"/>.</summary>
    public bool CrossesIn(long blockStart, int n, out long frame, out double overshoot)
    {
        frame = long.MinValue;
        overshoot = 0;
        if (!_loop) return false;
        if (_state == State.Playing)
        {
            var c = CrossCount();
            if (c < 0) return false;
            frame = blockStart + (c - _main.Count);
            overshoot = Math.Max(0, _main.Anchor + c * _main.Step - _loopOut);
        }
        else if (_state == State.Scheduled && _restCross != long.MinValue)
        {
            frame = _restCross;
            overshoot = _restOvershoot;
        }
        else return false;
        return frame >= blockStart && frame < blockStart + n;
    }

    /// <summary>
    /// The first output frame, from <paramref name="now"/> on, at which this voice has work: now
    /// while it plays, fades or its spectrum still holds sound, the frame of a scheduled start or
    /// of a loop-out that cues another, long.MaxValue when it waits for nothing but a command.
    /// </summary>
    public long WorkFrom(long now)
    {
        if (_state == State.Playing || _ringSilence < SpectrumRing) return now;
        for (var t = 0; t < TailCount; t++)
            if (_tails[t].Active) return now;
        if (_state != State.Scheduled) return long.MaxValue;
        var at = _startFrame;
        if (_restCross != long.MinValue && _restCross >= now) at = Math.Min(at, _restCross);
        return Math.Max(now, at);
    }

    /// <summary>
    /// Placed past its clip's end while the others play on in a loop that starts within it: silent
    /// until <paramref name="leader"/> reaches loop-out, then it comes in with it at loop-in.
    /// </summary>
    public void WaitForLoop(SourceVoice leader)
    {
        if (_clip is null || leader == this || !_loop || _loopIn >= _clip.Frames) return;
        if (_state == State.Playing) ReleaseMain(0);
        _state = State.Scheduled;
        _startFrame = long.MaxValue;
        _restCross = long.MinValue;
        _passStart = false;
        _position = _loopIn;
        _waitLeader = leader;
    }

    /// <summary>Its leader reached loop-out at output frame <paramref name="frame"/>, <paramref name="overshoot"/> past it.</summary>
    public void LeaderCrossed(long frame, double overshoot)
    {
        _waitLeader = null;
        RestForPass(frame + _loopGap, _loopGap == 0 ? overshoot : 0);
    }

    /// <summary>Started by another voice's loop-out, at output frame <paramref name="frame"/>, from where it stands.</summary>
    public void Cue(long frame)
    {
        if (_clip is null || _state != State.Stopped) return;
        _state = State.Scheduled;
        _passStart = false;
        _startFrame = frame;
    }

    /// <summary>Renders this block's frames into <see cref="BlockL"/>/<see cref="BlockR"/>, before its gain.</summary>
    public void Render(long blockStart, int n, int outputRate, RenderScratch scratch)
    {
        var target = _mute ? 0f : _volume;
        var from = _gain;
        _gain = target;
        Sounded = false;
        var bl = BlockL;
        var br = BlockR;
        // The main head writes its frames in place; only what it leaves is cleared.
        var pos = 0;
        if (_state == State.Playing && MainShared)
        {
            _main.Advance(n);
            pos = n;
            Sounded = true;
        }
        while (pos < n)
        {
            if (_state == State.Scheduled)
            {
                if (_startFrame >= blockStart + n) break;
                var at = _startFrame <= blockStart + pos ? pos : (int)(_startFrame - blockStart);
                Clear(pos, at);
                pos = at;
                _state = State.Playing;
                _restCross = long.MinValue;
                if (_passStart)
                {
                    // A pass queued after this track had already come to rest starts on the new clip.
                    TakeSwitch();
                    _position = _loopIn + _passOffset;
                    _passStart = false;
                }
                _main.Begin(_clip!, _kernel, _position, Step(outputRate), fadeIn: NeedsFadeIn(_position), _fadeFrames);
            }
            if (_state != State.Playing) break;
            var want = n - pos;
            var cross = CrossingWithin(want);
            var segment = cross >= 0 ? cross : want;
            var got = segment > 0 ? RenderMain(pos, segment, scratch, from, target) : 0;
            if (got < segment)
            {
                // Played to its end before loop-out.
                pos += got;
                Ended(blockStart + pos);
                continue;
            }
            pos += segment;
            if (cross >= 0) LoopBack(blockStart + pos, pos, outputRate);
        }
        MainShared = false;
        _mainFresh = false;
        Clear(pos, n);

        for (var t = 0; t < TailCount; t++)
        {
            var tail = _tails[t];
            if (!tail.Active) continue;
            var offset = _tailFrom[t];
            _tailFrom[t] = 0;
            if (from != 0f || target != 0f) { tail.Render(bl, br, offset, n - offset, scratch); Sounded = true; }
            else tail.Active = false;
        }

        GainFrom = from;
        GainTo = target;
        CaptureSpectrum(n);
    }

    private void Clear(int from, int to)
    {
        if (to <= from) return;
        BlockL.AsSpan(from, to - from).Clear();
        BlockR.AsSpan(from, to - from).Clear();
    }

    /// <summary>Renders or, silent, skips up to <paramref name="want"/> frames from <paramref name="offset"/>; returns how many the clip had.</summary>
    private int RenderMain(int offset, int want, RenderScratch scratch, float from, float target)
    {
        int got;
        if (from == 0f && target == 0f)
        {
            // Silent: advance exactly as if it sounded, without reading.
            got = _main.FramesBeforeEnd(want);
            _main.Count += got;
            Clear(offset, offset + got);
        }
        else
        {
            got = _main.Render(BlockL, BlockR, offset, want, scratch, overwrite: true);
            Sounded = true;
        }
        return got;
    }

    /// <summary>
    /// The head played to the clip's end at output frame <paramref name="frame"/>. Without a loop it
    /// stops, back at the start. With one still ahead it rests until the pass after loop-out, so
    /// that a track shorter than the loop comes round with the others.
    /// </summary>
    private void Ended(long frame)
    {
        var c = CrossCount(ended: true);
        if (c < 0 || _loopIn >= _clip!.Frames)
        {
            _state = State.Stopped;
            _position = 0;
            _main.Active = false;
            return;
        }
        var cross = frame + (c - _main.Count);
        var overshoot = Math.Max(0, _main.Anchor + c * _main.Step - _loopOut);
        _main.Active = false;
        _restCross = cross;
        _restOvershoot = overshoot;
        RestForPass(cross + _loopGap, _loopGap == 0 ? overshoot : 0);
        _loopPasses++;
    }

    /// <summary>At output frame <paramref name="frame"/> (block offset <paramref name="offset"/>) the head reached loop-out.</summary>
    private void LoopBack(long frame, int offset, int outputRate)
    {
        // What the head went past loop-out within its last step carries over, so passes keep the
        // loop's length exactly and every track, on the same step, lands alike.
        var overshoot = Math.Max(0, _main.Position - _loopOut);
        ReleaseMain(offset);
        _loopPasses++;
        // The old head fades out on the clip it read; the pass may go on with another.
        TakeSwitch();
        if (_loopGap > 0)
        {
            _restCross = frame;
            _restOvershoot = overshoot;
            RestForPass(frame + _loopGap, 0);
            return;
        }
        var to = _loopIn + overshoot;
        _main.Begin(_clip!, _kernel, to, Step(outputRate), fadeIn: NeedsFadeIn(to), _fadeFrames);
    }

    private void CaptureSpectrum(int n)
    {
        if (!Sounded)
        {
            if (_ringSilence >= SpectrumRing) return;
            _ringSilence += n;
        }
        else _ringSilence = 0;
        Volatile.Write(ref _ringVersion, _ringVersion + 1);
        var w = _ringWrite;
        var first = Math.Max(0, n - SpectrumRing);
        while (first < n)
        {
            var run = Math.Min(n - first, SpectrumRing - w);
            BlockL.AsSpan(first, run).CopyTo(_ringL.AsSpan(w));
            BlockR.AsSpan(first, run).CopyTo(_ringR.AsSpan(w));
            first += run;
            w = (w + run) & (SpectrumRing - 1);
        }
        _ringWrite = w;
        Volatile.Write(ref _ringVersion, _ringVersion + 1);
    }

    public void Publish()
    {
        Volatile.Write(ref _pubPosition, CurrentPosition);
        Volatile.Write(ref _pubPlaying, _state == State.Stopped ? 0 : 1);
        Volatile.Write(ref _pubGain, _gain);
        Volatile.Write(ref _pubLoopPasses, _loopPasses);
        Volatile.Write(ref _pubClip, _clip);
        // Last, so that a reader who sees the sequence also sees the state it produced.
        Volatile.Write(ref _pubSeq, _appliedSeq);
    }

    /// <summary>The gain of the last block, for the spectrum, which is taken before the gain.</summary>
    public float PublishedGain => Volatile.Read(ref _pubGain);

    /// <summary>Main thread: the latest <paramref name="count"/> samples of one channel before the gain, oldest first.</summary>
    public void ReadRecent(int channel, float[] dest, int count)
    {
        var ring = channel == 0 ? _ringL : _ringR;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var v1 = Volatile.Read(ref _ringVersion);
            if ((v1 & 1) != 0) { Thread.SpinWait(16); continue; }
            var w = Volatile.Read(ref _ringWrite);
            for (var j = 0; j < count; j++) dest[j] = ring[(w - count + j) & (SpectrumRing - 1)];
            if (Volatile.Read(ref _ringVersion) == v1) return;
        }
    }
}
