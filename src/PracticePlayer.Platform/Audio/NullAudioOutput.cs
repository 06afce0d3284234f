namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Where there is no sound device: a thread that renders and discards blocks as fast as the clock
/// moves, so the DSP clock, positions and scheduled starts behave as they would with a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public const int BlockFrames = 128;

    private readonly ITimeSource _clock;
    private readonly float[] _buffer = new float[BlockFrames * 2];
    private Thread? _thread;
    private volatile bool _stop;
    private long _frames;

    public NullAudioOutput(int sampleRate = 44100, ITimeSource? clock = null)
    {
        SampleRate = sampleRate;
        _clock = clock ?? new SystemTimeSource();
    }

    public string Name => "none";
    public int SampleRate { get; }
    public double LatencySeconds => 0;

    /// <summary>Frames rendered so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    public void Start(AudioRenderCallback render)
    {
        if (_thread is not null) throw new InvalidOperationException("already started");
        var origin = _clock.Seconds;
        _thread = new Thread(() => Run(render, origin)) { IsBackground = true, Name = "audio (no device)", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run(AudioRenderCallback render, double origin)
    {
        try
        {
            while (!_stop)
            {
                // Keep up to one block ahead of the clock, never further, so the clock stays true.
                var due = (long)Math.Floor((_clock.Seconds - origin) * SampleRate);
                while (!_stop && _frames <= due)
                {
                    render(_buffer);
                    Interlocked.Add(ref _frames, BlockFrames);
                }
                // Sleep until the next block is due rather than waking every millisecond for nothing.
                var ahead = (_frames - due) * 1000 / SampleRate;
                Thread.Sleep((int)Math.Clamp(ahead, 1, 20));
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join(1000);
        _thread = null;
    }
}
