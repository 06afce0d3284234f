using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The first step of stopping: from the moment a stop is asked for, the health checks answer 503, and
/// for <see cref="ServerOptions.ShutdownDelay"/> the server goes on serving, so that a load balancer
/// sees it leave before it refuses connections. Kestrel then stops listening and lets the requests
/// already begun finish, up to <see cref="ServerOptions.DrainTimeout"/>.
/// </summary>
internal sealed class ShutdownGate(TimeSpan delay, TimeSpan drain, ILogger log) : IHostedLifecycleService
{
    private readonly CancellationTokenSource _giveUp = new();
    private int _stopping;

    public bool Stopping => Volatile.Read(ref _stopping) != 0;

    /// <summary>
    /// Cancelled shortly before the drain time is over: a request still waiting then (for a render) is
    /// answered 503 while it can be, rather than cut off, and its client asks another instance.
    /// </summary>
    public CancellationToken GiveUp => _giveUp.Token;

    /// <summary>Marks the server as stopping; says so in the log once.</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _stopping, 1) != 0) return;
        _giveUp.CancelAfter(delay + drain - TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerSecond, drain.Ticks / 2)));
        if (delay > TimeSpan.Zero)
            log.LogInformation("stopping: health checks answer 503; serving {Seconds} s more, then finishing the requests begun", delay.TotalSeconds);
        else log.LogInformation("stopping: health checks answer 503; finishing the requests begun");
    }

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        Begin();
        if (delay <= TimeSpan.Zero) return;
        try { await Task.Delay(delay, cancellationToken); }
        catch (OperationCanceledException) { }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
