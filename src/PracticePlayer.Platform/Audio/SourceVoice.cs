namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The render thread's side of an <see cref="AudioSource"/>: its play state, read heads, gain and
/// the recent output its spectrum is taken from. Only the render thread writes it, except for the
/// published fields, which the main thread reads.
/// </summary>
internal sealed class SourceVoice
{
    public const int SpectrumRing = 2048;

    private enum State { Stopped, Scheduled, Playing }

    private readonly int _fadeFrames;
    private ClipReader _main = new();
    private ClipReader _tail = new();
    private State _state;
    private long _startFrame;
    private double _position;
    private double _pitch = 1;
    private SincKernel _kernel;
    private ClipData? _clip;
    private float _gain = 1;
    private float _volume = 1;
    private bool _mute;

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
    }

    public double PublishedPosition => Volatile.Read(ref _pubPosition);
    public bool PublishedPlaying => Volatile.Read(ref _pubPlaying) != 0;
    public long PublishedSeq => Volatile.Read(ref _pubSeq);

    private double Step(int outputRate) => _clip is null ? 1 : _pitch * _clip.Frequency / outputRate;

    private double CurrentPosition => _state == State.Playing ? _main.Position : _position;

    // Commands, applied at a block boundary.

    public void SetClip(ClipData? clip, SincKernel kernel)
    {
        if (_state == State.Playing) FadeMainToTail();
        _state = State.Stopped;
        _clip = clip;
        _kernel = kernel;
        _position = 0;
    }

    public void SetPitch(double pitch, SincKernel kernel, int outputRate)
    {
        _pitch = pitch;
        _kernel = kernel;
        if (_state == State.Playing) _main.Rebase(Step(outputRate), kernel);
    }

    public void Seek(double frames, int outputRate)
    {
        if (_clip is null) return;
        frames = Math.Clamp(frames, 0, _clip.Frames);
        if (_state == State.Playing)
        {
            FadeMainToTail();
            _main.Begin(_clip, _kernel, frames, Step(outputRate), fadeIn: true, _fadeFrames);
        }
        else _position = frames;
    }

    public void Schedule(long startFrame)
    {
        if (_clip is null || _state == State.Playing) return;
        _state = State.Scheduled;
        _startFrame = startFrame;
    }

    public void Pause()
    {
        if (_state == State.Playing)
        {
            _position = _main.Position;
            FadeMainToTail();
        }
        _state = State.Stopped;
    }

    public void Stop()
    {
        if (_state == State.Playing) FadeMainToTail();
        _state = State.Stopped;
        _position = 0;
    }

    public void SetMute(bool mute) => _mute = mute;

    public void SetVolume(float volume) => _volume = volume;

    public void Applied(long seq) => _appliedSeq = seq;

    private void FadeMainToTail()
    {
        (_main, _tail) = (_tail, _main);
        _main.Active = false;
        if (_tail.Active) _tail.StartFadeOut();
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
        return _main.PlanPlain(n, out pos, out inc, out span) ? _main : null;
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
        int first = 0, written = 0;
        if (_state == State.Scheduled && _startFrame < blockStart + n)
        {
            first = _startFrame <= blockStart ? 0 : (int)(_startFrame - blockStart);
            _state = State.Playing;
            // A start from the top needs no fade: the clip begins there. Elsewhere it would click.
            _main.Begin(_clip!, _kernel, _position, Step(outputRate), fadeIn: _position > 0, _fadeFrames);
            written = RenderMain(first, n, scratch, from, target);
        }
        else if (_state == State.Playing && MainShared)
        {
            _main.Advance(n);
            written = n;
            Sounded = true;
        }
        else if (_state == State.Playing) written = RenderMain(0, n, scratch, from, target);
        MainShared = false;
        if (first > 0)
        {
            bl.AsSpan(0, first).Clear();
            br.AsSpan(0, first).Clear();
        }
        if (first + written < n)
        {
            bl.AsSpan(first + written, n - first - written).Clear();
            br.AsSpan(first + written, n - first - written).Clear();
        }

        if (_tail.Active)
        {
            if (from != 0f || target != 0f) { _tail.Render(bl, br, 0, n, scratch); Sounded = true; }
            else _tail.Active = false;
        }

        GainFrom = from;
        GainTo = target;
        CaptureSpectrum(n);
    }

    /// <summary>Returns the frames it wrote into the block from <paramref name="offset"/>.</summary>
    private int RenderMain(int offset, int n, RenderScratch scratch, float from, float target)
    {
        var want = n - offset;
        int got, written = 0;
        if (from == 0f && target == 0f)
        {
            // Silent: advance exactly as if it sounded, without reading.
            got = _main.FramesBeforeEnd(want);
            _main.Count += got;
            if (got < want) _main.Active = false;
        }
        else
        {
            got = written = _main.Render(BlockL, BlockR, offset, want, scratch, overwrite: true);
            Sounded = true;
        }
        if (got < want || !_main.Active)
        {
            // Played to its end: stopped, back at the start.
            _state = State.Stopped;
            _position = 0;
            _main.Active = false;
        }
        return written;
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
