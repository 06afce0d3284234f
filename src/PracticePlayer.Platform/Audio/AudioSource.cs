namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A voice of the mixer, used from the main thread. Changes travel to the render as commands and
/// take effect at the next block; what it reports (position, is-playing) is what the render last
/// published, or, while a change of its own is still on the way, what that change will make it.
/// It never starts by itself.
/// </summary>
public sealed class AudioSource : IDisposable
{
    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    private readonly AudioEngine _engine;
    private readonly SourceVoice _voice;
    private AudioClip? _clip;
    private ClipData? _sentData;
    // The clip queued for the next loop pass, until the render reports that it plays it.
    private AudioClip? _queued;
    private ClipData? _queuedData;
    private bool _mute;
    private float _volume = 1f;
    private float _pitch = 1f;
    private AudioMixerGroup? _group;
    private long _stateSeq;
    private double _predictedFrames;
    private bool _predictedPlaying;
    private bool _disposed;

    internal AudioSource(AudioEngine engine, SourceVoice voice)
    {
        _engine = engine;
        _voice = voice;
    }

    internal SourceVoice Voice => _voice;

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Setting a clip stops the source and puts it at the clip's start. A clip queued by
    /// <see cref="SwitchAtLoopOut"/> is reported from the block on which it began to play.
    /// </summary>
    public AudioClip? Clip
    {
        get
        {
            TakeQueued();
            return _clip;
        }
        set
        {
            if (_disposed) return;
            _queued = null;
            _queuedData = null;
            _clip = value;
            SendClip();
        }
    }

    /// <summary>A muted source goes on playing in silence, frame for frame as if it sounded.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_disposed || value == _mute) return;
            _mute = value;
            _engine.Send(new AudioCommand { Kind = AudioCommandKind.SetMute, Voice = _voice, Index = value ? 1 : 0 });
        }
    }

    /// <summary>Linear gain of the source, 0 and up.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (_disposed || float.IsNaN(value)) return;
            _volume = Math.Max(0f, value);
            _engine.Send(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = _voice, Number = _volume });
        }
    }

    /// <summary>Playback-rate factor: 1.0045 plays 0.45 % faster and that much higher.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (_disposed || float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
            _engine.Send(new AudioCommand
            {
                Kind = AudioCommandKind.SetPitch, Voice = _voice, Number = _pitch, Kernel = _engine.KernelFor(Step(_sentData)),
            });
        }
    }

    /// <summary>The group it plays into; null plays straight into the master, without reverb.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _group;
        set
        {
            if (_disposed) return;
            if (value is not null && value.Mixer != _engine.Mixer) throw new ArgumentException("the group belongs to another mixer", nameof(value));
            _group = value;
            _engine.Send(new AudioCommand { Kind = AudioCommandKind.SetGroup, Voice = _voice, Index = value?.Index ?? -1 });
        }
    }

    private bool Pending => _voice.PublishedSeq < _stateSeq;

    /// <summary>True from a play or a scheduled start until a pause, a stop or the end of the clip.</summary>
    public bool IsPlaying => !_disposed && (Pending ? _predictedPlaying : _voice.PublishedPlaying);

    /// <summary>Position in frames of the clip.</summary>
    public double PositionFrames => _disposed ? 0 : Pending ? _predictedFrames : _voice.PublishedPosition;

    /// <summary>
    /// Position in seconds of the clip. Setting it while playing jumps there at the next block with a
    /// short crossfade; the value is kept within the clip.
    /// </summary>
    public double Position
    {
        get
        {
            TakeQueued();
            var rate = _clip?.Frequency ?? 0;
            return rate == 0 ? 0 : PositionFrames / rate;
        }
        set
        {
            TakeQueued();
            if (_disposed || _clip is null || double.IsNaN(value)) return;
            EnsureClipData();
            var frames = Math.Clamp(value * _clip.Frequency, 0, _clip.Samples);
            // The stream starts on the target now; the render takes the seek a block later.
            _sentData?.Stream?.Prefetch((long)frames);
            var playing = IsPlaying;
            Track(Send(AudioCommandKind.Seek, frames), frames, playing);
        }
    }

    /// <summary>Starts at the next block, from the current position.</summary>
    public void Play() => Schedule(long.MinValue);

    /// <summary>
    /// Starts at DSP time <paramref name="dspTime"/> (seconds), from the current position, at the exact
    /// output frame of that time. A time already past starts at the next block. A source that is
    /// already playing is not restarted.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        if (double.IsNaN(dspTime)) return;
        Schedule((long)Math.Round(dspTime * _engine.SampleRate));
    }

    private void Schedule(long frame)
    {
        if (_disposed || _clip is null) return;
        EnsureClipData();
        if (_sentData is null) return;
        var position = PositionFrames;
        Track(_engine.Send(new AudioCommand { Kind = AudioCommandKind.Schedule, Voice = _voice, Frame = frame }), position, true);
    }

    /// <summary>
    /// Loops between <paramref name="loopIn"/> and <paramref name="loopOut"/> (seconds of the clip)
    /// inside the render: on the output frame where the head reaches loop-out it goes back to loop-in,
    /// crossfaded like a seek. With a <paramref name="gap"/> (seconds) it falls silent at loop-out
    /// and starts from loop-in that much later, and <paramref name="cue"/>, when given, starts from
    /// its own position on the loop-out frame. Only a head that reaches loop-out from before it
    /// loops; loop-out not after loop-in switches the loop off.
    /// </summary>
    public void SetLoop(double loopIn, double loopOut, double gap = 0, AudioSource? cue = null)
    {
        if (_disposed || double.IsNaN(loopIn) || double.IsNaN(loopOut)) return;
        TakeQueued();
        _queued = null;
        _queuedData = null;
        var rate = _clip?.Frequency ?? _engine.SampleRate;
        // Whole frames of the clip: the same on every track of the same rate, and exact at rate 1.
        _engine.Send(new AudioCommand
        {
            Kind = AudioCommandKind.SetLoop, Voice = _voice,
            Number = Math.Round(loopIn * rate), Until = Math.Round(loopOut * rate),
            Frame = (long)Math.Round(Math.Max(0, gap) * _engine.SampleRate), Other = cue?._voice,
        });
    }

    public void ClearLoop() => SetLoop(0, 0);

    /// <summary>
    /// At the next loop-out (or, resting before a pass, at that pass's start) the source goes on with
    /// <paramref name="clip"/> from <paramref name="loopIn"/> instead, on the same output frame and
    /// crossfaded like a loop-back, and loops from then on between <paramref name="loopIn"/> and
    /// <paramref name="loopOut"/> (seconds of that clip). A later <see cref="SetLoop"/> cancels it.
    /// </summary>
    public void SwitchAtLoopOut(AudioClip clip, double loopIn, double loopOut)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.Data is not { } data || double.IsNaN(loopIn) || double.IsNaN(loopOut)) return;
        _queued = clip;
        _queuedData = data;
        if (_engine.Output is OfflineAudioOutput) data.WaitForData = true;
        _engine.Send(new AudioCommand
        {
            Kind = AudioCommandKind.SwitchAtLoop, Voice = _voice, Clip = data,
            Kernel = _engine.KernelFor(_pitch * (double)data.Frequency / _engine.SampleRate),
            Number = Math.Round(loopIn * data.Frequency), Until = Math.Round(loopOut * data.Frequency),
        });
    }

    private void TakeQueued()
    {
        if (_queued is null || !ReferenceEquals(_voice.PublishedClip, _queuedData)) return;
        _clip = _queued;
        _sentData = _queuedData;
        _queued = null;
        _queuedData = null;
    }

    /// <summary>
    /// For a source whose clip ends before the position the others play at, in a loop that starts
    /// within it: silent until <paramref name="leader"/> reaches loop-out, then in at loop-in with
    /// it, on the same frame. Needs the loop set on this source too; without one it does nothing.
    /// </summary>
    public void WaitForLoop(AudioSource leader)
    {
        ArgumentNullException.ThrowIfNull(leader);
        if (_disposed || _clip is null || leader == this) return;
        EnsureClipData();
        Track(_engine.Send(new AudioCommand { Kind = AudioCommandKind.WaitForLoop, Voice = _voice, Other = leader._voice }), PositionFrames, true);
    }

    /// <summary>How many times the render took it back from loop-out to loop-in.</summary>
    public long LoopPasses => _disposed ? 0 : _voice.PublishedLoopPasses;

    /// <summary>Stops with a short fade and keeps the position.</summary>
    public void Pause()
    {
        if (_disposed) return;
        var position = PositionFrames;
        Track(Send(AudioCommandKind.Pause, 0), position, false);
    }

    /// <summary>Stops with a short fade and goes back to the start.</summary>
    public void Stop()
    {
        if (_disposed) return;
        Track(Send(AudioCommandKind.Stop, 0), 0, false);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two from 64 to 1024 values) with the magnitude
    /// spectrum of the source's latest output on <paramref name="channel"/> (0 left, 1 right).
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (_disposed)
        {
            Array.Clear(samples);
            return;
        }
        _engine.Spectrum.Analyze(_voice, samples, channel, window);
    }

    /// <summary>Takes the source out of the mixer at the next block.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Remove(this);
    }

    private long Send(AudioCommandKind kind, double number) =>
        _engine.Send(new AudioCommand { Kind = kind, Voice = _voice, Number = number });

    private void Track(long seq, double frames, bool playing)
    {
        _stateSeq = seq;
        _predictedFrames = frames;
        _predictedPlaying = playing;
    }

    private double Step(ClipData? data) => data is null ? _pitch : _pitch * (double)data.Frequency / _engine.SampleRate;

    private void SendClip()
    {
        _sentData = _clip?.Data;
        // An offline render must hear every frame, so it waits for what is not decoded yet.
        if (_sentData is not null && _engine.Output is OfflineAudioOutput) _sentData.WaitForData = true;
        var seq = _engine.Send(new AudioCommand
        {
            Kind = AudioCommandKind.SetClip, Voice = _voice, Clip = _sentData, Kernel = _engine.KernelFor(Step(_sentData)),
        });
        Track(seq, 0, false);
    }

    // A clip handed over while it was still loading is picked up once its data is there.
    private void EnsureClipData()
    {
        TakeQueued();
        if (_clip is not null && _sentData != _clip.Data && _clip.Data is not null) SendClip();
    }
}
