using Microsoft.Extensions.Hosting;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The lifetime of a server that runs inside another program: it takes no process signals, so
/// Ctrl+C and SIGTERM reach the program, which stops the server as part of its own shutdown.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
