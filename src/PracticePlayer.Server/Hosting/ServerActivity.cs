namespace PracticePlayer.Server.Hosting;

/// <summary>Requests in flight and the time of the last one, so work of the server's own can wait for a quiet moment.</summary>
internal sealed class ServerActivity
{
    private int _inFlight;
    private long _lastTick = Environment.TickCount64;

    public void Enter()
    {
        Interlocked.Increment(ref _inFlight);
        Volatile.Write(ref _lastTick, Environment.TickCount64);
    }

    public void Exit()
    {
        Volatile.Write(ref _lastTick, Environment.TickCount64);
        Interlocked.Decrement(ref _inFlight);
    }

    public bool IsIdle(TimeSpan quiet) =>
        Volatile.Read(ref _inFlight) == 0 && Environment.TickCount64 - Volatile.Read(ref _lastTick) >= (long)quiet.TotalMilliseconds;

    /// <summary>Returns once no request has been in flight for <paramref name="quiet"/>.</summary>
    public async Task WaitIdleAsync(TimeSpan quiet, CancellationToken cancel)
    {
        var poll = TimeSpan.FromMilliseconds(Math.Clamp(quiet.TotalMilliseconds / 4, 20, 250));
        while (!IsIdle(quiet)) await Task.Delay(poll, cancel);
    }
}
