using Microsoft.AspNetCore.Builder;
using PracticePlayer.Server.Api;

namespace PracticePlayer.Server.Hosting;

/// <summary>A started server: where it answers, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly FileStream? _folderLock;
    private int _stopped;

    internal RunningServer(WebApplication app, ServerCore core, Uri baseUrl, FileStream? folderLock = null)
    {
        _app = app;
        _folderLock = folderLock;
        Core = core;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's root, e.g. http://127.0.0.1:40123/ (always ends in "/").</summary>
    public Uri BaseUrl { get; }

    /// <summary>The web API base the app's API client appends module paths to; ends in "/api-v3/".</summary>
    public string ApiBaseUrl => ApiBaseUrlOf(BaseUrl);

    /// <summary>POST here with the user and app attributes to fetch the remote configuration.</summary>
    public string RemoteConfigUrl => RemoteConfigUrlOf(BaseUrl);

    /// <summary>POST analytics events here.</summary>
    public string AnalyticsUrl => AnalyticsUrlOf(BaseUrl);

    // The same addresses for a server root known before its server has started.
    public static string ApiBaseUrlOf(Uri root) => root + ApiRouter.BasePath.TrimStart('/');
    public static string RemoteConfigUrlOf(Uri root) => root + ServiceEndpoints.RemoteConfigPath.TrimStart('/');
    public static string AnalyticsUrlOf(Uri root) => root + ServiceEndpoints.AnalyticsPath.TrimStart('/');

    public string DataFolder => Core.Options.DataFolder;

    /// <summary>Where the Prometheus metrics are served, when they are.</summary>
    public Uri? MetricsUrl { get; init; }

    internal ServerCore Core { get; }

    /// <summary>Completes when the server has stopped (after <see cref="StopAsync"/> or a shutdown signal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Inside the app a stop must be quick; the stand-alone server drains as long as its operator allows.
        var options = Core.Options;
        using var timeout = new CancellationTokenSource(options.ShutdownDelay + (options.HandleStopSignals ? options.DrainTimeout : TimeSpan.FromSeconds(5)));
        try
        {
            await _app.StopAsync(timeout.Token);
            await _app.DisposeAsync();
        }
        finally { _folderLock?.Dispose(); }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
