namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Where there is no sound device: a thread that renders and discards blocks as fast as the clock
/// moves, so the DSP clock, positions and scheduled starts behave as they would with a device.
/// While nothing plays it sleeps until a command comes, the clock read from the wall time meanwhile.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public const int BlockFrames = 128;

    /// <summary>An idle sleep looks again this often, whatever woke it or not.</summary>
    public static readonly TimeSpan IdleRecheck = TimeSpan.FromMilliseconds(500);

    private readonly ITimeSource _clock;
    private readonly float[] _buffer = new float[BlockFrames * 2];
    private Thread? _thread;
    private RenderIdle? _idle;
    private volatile bool _stop;
    private long _frames;
    private long _blocks;
    private long _sleeps;
    private double _origin;

    public NullAudioOutput(int sampleRate = 44100, ITimeSource? clock = null)
    {
        SampleRate = sampleRate;
        _clock = clock ?? new SystemTimeSource();
    }

    public string Name => "none";
    public int SampleRate { get; }
    public double LatencySeconds => 0;

    /// <summary>Frames the clock has passed so far, rendered or slept over.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>Blocks rendered so far.</summary>
    public long Blocks => Interlocked.Read(ref _blocks);

    /// <summary>Idle sleeps begun so far (each ends on a command or after <see cref="IdleRecheck"/>).</summary>
    public long Sleeps => Interlocked.Read(ref _sleeps);

    public void Start(AudioRenderCallback render) => Start(render, null);

    public void Start(AudioRenderCallback render, RenderIdle? idle)
    {
        if (_thread is not null) throw new InvalidOperationException("already started");
        _origin = _clock.Seconds;
        _idle = idle;
        // Taken over by a render that has run elsewhere: its clock goes on from where it stands.
        if (idle is not null) _origin -= idle.Frames / (double)SampleRate;
        _frames = idle?.Frames ?? 0;
        _thread = new Thread(() => Run(render)) { IsBackground = true, Name = "audio (no device)", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>The last frame that the wall time has reached.</summary>
    private long Due() => (long)Math.Floor((_clock.Seconds - _origin) * SampleRate);

    private void Run(AudioRenderCallback render)
    {
        try
        {
            while (!_stop)
            {
                // Woken by a command: its block is rendered at once.
                var woken = false;
                if (_idle is { Idle: true } idle)
                {
                    Sleep(idle);
                    woken = true;
                }
                // Keep up to one block ahead of the clock, never further, so the clock stays true.
                var due = Due();
                while (!_stop && (_frames <= due || woken))
                {
                    woken = false;
                    render(_buffer);
                    Interlocked.Add(ref _frames, BlockFrames);
                    Interlocked.Increment(ref _blocks);
                }
                // Sleep until the next block is due, rounded up: a wake-up too early finds nothing to do.
                var ahead = (_frames - due) * 1000.0 / SampleRate;
                Thread.Sleep((int)Math.Clamp(Math.Ceiling(ahead), 1, 20));
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Sleeps while nothing is to be played; then the clock goes on from where the wall time is.</summary>
    private void Sleep(RenderIdle idle)
    {
        // Just ahead of the wall time, as after a rendered block.
        long Clock() => Math.Max(Interlocked.Read(ref _frames), Due() + 1);
        idle.Rest(Clock);
        try
        {
            while (!_stop && idle.Idle)
            {
                Interlocked.Increment(ref _sleeps);
                idle.Wait(IdleRecheck);
            }
        }
        finally
        {
            Interlocked.Exchange(ref _frames, idle.Resume(Clock()));
        }
    }

    public void Dispose()
    {
        _stop = true;
        _idle?.Wake();
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join(1000);
        _thread = null;
    }
}
