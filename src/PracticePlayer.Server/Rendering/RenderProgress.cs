namespace PracticePlayer.Server.Rendering;

/// <summary>
/// How far a track's samples are final. The synthesizer reports while it renders and the encoder waits
/// for it, so encoding runs beside synthesis instead of after it.
/// </summary>
internal sealed class RenderProgress(int total)
{
    private readonly object _lock = new();
    private int _final;
    private Exception? _failure;

    public int Total => total;

    /// <summary>The share of the frames that are final, 0–1.</summary>
    public double Fraction
    {
        get
        {
            lock (_lock) return total <= 0 ? 1 : (double)_final / total;
        }
    }

    /// <summary>When set, synthesis and encoding hold still at their next step while it says no (a render in the background).</summary>
    public Func<bool>? MayRun { get; init; }

    private void Yield()
    {
        var mayRun = MayRun;
        if (mayRun is null) return;
        while (!mayRun())
        {
            lock (_lock)
            {
                if (_failure != null) return;
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Frames before <paramref name="frame"/> will not change any more.</summary>
    public void Report(int frame)
    {
        Yield();
        lock (_lock)
        {
            if (frame <= _final) return;
            _final = Math.Min(frame, total);
            Monitor.PulseAll(_lock);
        }
    }

    public void Fail(Exception e)
    {
        lock (_lock)
        {
            _failure = e;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Blocks until at least <paramref name="frames"/> frames (or all) are final; returns how many are.</summary>
    public int WaitFor(int frames)
    {
        Yield();
        frames = Math.Min(frames, total);
        lock (_lock)
        {
            while (_final < frames)
            {
                if (_failure != null) throw new InvalidOperationException("rendering failed", _failure);
                Monitor.Wait(_lock);
            }
            return _final;
        }
    }
}
