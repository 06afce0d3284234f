namespace PracticePlayer.Platform.Audio;

/// <summary>Fills an interleaved stereo buffer; called on the output's own thread.</summary>
public delegate void AudioRenderCallback(Span<float> interleavedStereo);

/// <summary>Where the rendered audio goes. The engine starts it once and disposes of it.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    /// <summary>Seconds from a frame being rendered to it being heard; 0 where nothing is heard.</summary>
    double LatencySeconds { get; }

    void Start(AudioRenderCallback render);

    /// <summary>Starts with a render that also says when it is idle; an output that keeps a device's time only renders.</summary>
    void Start(AudioRenderCallback render, RenderIdle idle) => Start(render);
}

/// <summary>
/// What the render tells an output that keeps no device's time, on the output's thread between
/// renders: whether anything is left to play, so that the output may sleep until a command comes
/// instead of rendering silence, and how to carry the clock over the time it slept.
/// </summary>
public sealed class RenderIdle
{
    private readonly AudioRenderer _renderer;
    private readonly CommandQueue _commands;

    internal RenderIdle(AudioRenderer renderer, CommandQueue commands)
    {
        _renderer = renderer;
        _commands = commands;
    }

    /// <summary>Nothing plays, fades, rings or is scheduled, and no command waits: only a command brings work.</summary>
    public bool Idle => _renderer.WorkFrom() == long.MaxValue;

    /// <summary>The clock in frames, as rendered (or carried on) so far.</summary>
    public long Frames => _renderer.Frames;

    /// <summary>Begins a sleep: until <see cref="Resume"/>, the engine's clock is what <paramref name="clock"/> says (frames, from the wall time).</summary>
    public void Rest(Func<long> clock) => _renderer.Rest(clock);

    /// <summary>Sleeps until a command is written, <see cref="Wake"/> is called or <paramref name="timeout"/> passes.</summary>
    public void Wait(TimeSpan timeout) => _commands.WaitForWrite(timeout);

    /// <summary>
    /// Ends a sleep: the clock goes on from <paramref name="frames"/>, or from where it was held
    /// when commands came, the frames slept over counting as silence. Returns where it goes on from.
    /// </summary>
    public long Resume(long frames)
    {
        var pin = _renderer.RestPin;
        if (pin >= 0) frames = pin;
        _renderer.SkipTo(frames);
        _renderer.Rest(null);
        return Math.Max(frames, _renderer.Frames);
    }

    /// <summary>Any thread: ends a <see cref="Sleep"/> now.</summary>
    public void Wake() => _commands.Wake();
}
