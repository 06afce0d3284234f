namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The software mixer and its DSP clock. The host creates one with the main-thread queue and an
/// output and hands it to the app; everything here is called from the main thread except the
/// render, which runs on the output's thread. Commands issued during a frame are handed to the
/// render together at the start of the next frame (or at <see cref="Flush"/>), so that sources
/// changed in one frame change in the same block.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    public const int DefaultTrackGroups = 16;

    /// <summary>Crossfade of seeks and fade of pauses and stops.</summary>
    public const double FadeSeconds = 0.004;

    private readonly MainThreadQueue _mainThread;
    private readonly CommandQueue _commands = new();
    private readonly AudioRenderer _renderer;
    private readonly List<AudioCommand> _pending = new();
    private readonly Dictionary<int, SincKernel> _kernels = new();
    private readonly OggClipDecoder _decoder = new();
    private readonly int _fadeFrames;
    private long _seq;
    private bool _flushPosted;
    private int _sources;
    private bool _disposed;

    public AudioEngine(MainThreadQueue mainThread, IAudioOutput output, int trackGroups = DefaultTrackGroups)
        : this(mainThread, output, trackGroups, vector: true)
    {
    }

    /// <summary>With <paramref name="vector"/> false the render takes its scalar kernels even where the vector ones run.</summary>
    internal AudioEngine(MainThreadQueue mainThread, IAudioOutput output, int trackGroups, bool vector)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(output);
        if (trackGroups < 0) throw new ArgumentOutOfRangeException(nameof(trackGroups));
        _mainThread = mainThread;
        Output = output;
        SampleRate = output.SampleRate;
        _fadeFrames = Math.Max(1, (int)Math.Round(FadeSeconds * SampleRate));
        Mixer = new AudioMixer(this, trackGroups);
        _renderer = new AudioRenderer(SampleRate, trackGroups, _commands, AudioSource.MaxPitch * 48000.0 / SampleRate, vector);
        output.Start(_renderer.Render, new RenderIdle(_renderer, _commands));
    }

    public IAudioOutput Output { get; }

    /// <summary>Whether the render takes its vector kernels.</summary>
    internal bool VectorKernels => _renderer.Vector;

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    public AudioMixer Mixer { get; }

    internal SpectrumAnalyzer Spectrum { get; } = new();

    /// <summary>The DSP clock: seconds of audio rendered so far, advancing block by block.</summary>
    public double DspTime => _renderer.PublishedFrames / (double)SampleRate;

    /// <summary>The DSP clock in output frames.</summary>
    public long DspFrames => _renderer.PublishedFrames;

    public AudioSource CreateSource()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sources >= AudioRenderer.MaxVoices) throw new InvalidOperationException($"at most {AudioRenderer.MaxVoices} audio sources");
        _sources++;
        var voice = new SourceVoice(AudioRenderer.BlockFrames, _fadeFrames, KernelFor(1.0));
        Send(new AudioCommand { Kind = AudioCommandKind.AddVoice, Voice = voice });
        return new AudioSource(this, voice);
    }

    /// <summary>
    /// A clip for an Ogg Vorbis file, decoding on a background thread. It is returned at once in the
    /// loading state; it becomes loaded or failed on the main thread, and then
    /// <paramref name="completed"/> runs. A bad file fails with a log line, never an exception.
    /// </summary>
    public AudioClip LoadClip(string path, Action<AudioClip>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clip = AudioClip.FromFile(path, _decoder, _mainThread);
        clip.LoadAudioData(completed);
        return clip;
    }

    /// <summary>Like <see cref="LoadClip"/>; the task completes on the main thread, loaded or failed.</summary>
    public Task<AudioClip> LoadClipAsync(string path)
    {
        var done = new TaskCompletionSource<AudioClip>();
        LoadClip(path, c => done.TrySetResult(c));
        return done.Task;
    }

    /// <summary>Hands the commands issued so far to the render now.</summary>
    public void Flush()
    {
        _flushPosted = false;
        if (_pending.Count == 0) return;
        _renderer.HoldRestClock();
        var written = 0;
        if (_pending.Count <= _commands.Capacity)
        {
            if (_commands.TryWrite(_pending, 0, _pending.Count)) written = _pending.Count;
        }
        else
        {
            // More than the ring holds at all: hand it over in parts as room appears.
            var free = _commands.Free;
            if (_commands.TryWrite(_pending, 0, free)) written = free;
        }
        _pending.RemoveRange(0, written);
        if (_pending.Count > 0) PostFlush();
    }

    internal long Send(AudioCommand command)
    {
        if (_disposed) return _seq;
        command.Seq = ++_seq;
        _pending.Add(command);
        PostFlush();
        return command.Seq;
    }

    private void PostFlush()
    {
        if (_flushPosted) return;
        _flushPosted = true;
        _mainThread.Post(Flush);
    }

    internal void Remove(AudioSource source)
    {
        _sources--;
        Send(new AudioCommand { Kind = AudioCommandKind.RemoveVoice, Voice = source.Voice });
    }

    /// <summary>The kernel for a read step, shared by every source that reads at that step.</summary>
    internal SincKernel KernelFor(double step)
    {
        var cutoff = SincKernel.CutoffFor(step);
        var key = (int)Math.Floor(cutoff * 512);
        if (!_kernels.TryGetValue(key, out var kernel))
        {
            kernel = new SincKernel(key / 512.0);
            _kernels[key] = kernel;
        }
        return kernel;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Output.Dispose();
    }
}
