namespace PracticePlayer.Platform.Audio;

/// <summary>An output that says how long its sound takes, from what it has seen rather than what it asked for.</summary>
public interface IMeasuredLatency
{
    /// <summary>Seconds from a frame being rendered to it being heard, as measured so far; 0 before any measurement.</summary>
    double MeasuredLatencySeconds { get; }
}

/// <summary>
/// The engine's output that can be exchanged while the app runs ("device" or "none"): the new
/// output is opened first, the old one stopped (its thread done), then the new one takes over the
/// same render, so the engine's clock and its voices go on.
/// </summary>
public sealed class SwitchableAudioOutput : IAudioOutput, IMeasuredLatency
{
    public const string Device = "device";
    public const string None = "none";

    private readonly Func<string, IAudioOutput> _open;
    private readonly Lock _gate = new();
    private IAudioOutput _inner;
    private AudioRenderCallback? _render;
    private RenderIdle? _idle;

    /// <param name="choice">"device" or "none", what <paramref name="initial"/> is.</param>
    /// <param name="open">Opens an output for a choice, or throws saying why it cannot.</param>
    /// <param name="fixedChoice">The choice was given on the command line: saved choices leave it alone.</param>
    public SwitchableAudioOutput(IAudioOutput initial, string choice, Func<string, IAudioOutput> open, bool fixedChoice = false)
    {
        _inner = initial;
        Choice = choice;
        _open = open;
        FixedChoice = fixedChoice;
    }

    /// <summary>The output of this process, set by the host; null where sound cannot be switched.</summary>
    public static SwitchableAudioOutput? Current { get; set; }

    public string Choice { get; private set; }
    public bool FixedChoice { get; }

    public string Name { get { lock (_gate) return _inner.Name; } }
    public int SampleRate { get { lock (_gate) return _inner.SampleRate; } }
    public double LatencySeconds { get { lock (_gate) return _inner.LatencySeconds; } }

    public double MeasuredLatencySeconds
    {
        get
        {
            lock (_gate) return _inner is IMeasuredLatency m ? m.MeasuredLatencySeconds : _inner.LatencySeconds;
        }
    }

    public void Start(AudioRenderCallback render) => Start(render, null);

    public void Start(AudioRenderCallback render, RenderIdle? idle)
    {
        lock (_gate)
        {
            _render = render;
            _idle = idle;
            StartInner(_inner);
        }
    }

    private void StartInner(IAudioOutput output)
    {
        if (_idle is null) output.Start(_render!);
        else output.Start(_render!, _idle);
    }

    /// <summary>Switches to <paramref name="choice"/>; false with the reason when it cannot be opened (the old output stays).</summary>
    public bool Select(string choice, out string error)
    {
        error = "";
        if (choice == Choice) return true;
        IAudioOutput next;
        try
        {
            next = _open(choice);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        if (next.SampleRate != SampleRate)
        {
            next.Dispose();
            error = "the output runs at " + next.SampleRate + " Hz, not " + SampleRate + " Hz";
            return false;
        }
        lock (_gate)
        {
            var old = _inner;
            old.Dispose(); // its thread has stopped rendering when this returns
            _inner = next;
            Choice = choice;
            if (_render is not null) StartInner(next);
        }
        Log.Info("audio: output " + choice + " (" + next.Name + ")");
        return true;
    }

    public void Dispose()
    {
        lock (_gate) _inner.Dispose();
    }
}
