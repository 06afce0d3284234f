using System.Net;
using PracticePlayer.Platform;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Desktop;

/// <summary>
/// The reference server inside the app, for a musician who has configured no server of their own.
/// It starts beside the window: its socket listens at once, so its address is known and the app's
/// first calls wait in the socket's queue until the server behind it answers.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    public const string FolderName = "server";

    private readonly Task<RunningServer?> _running;

    private EmbeddedServer(Uri root, Task<RunningServer?> running)
    {
        Root = root;
        _running = running;
    }

    public Uri Root { get; }

    /// <summary>The server once it has started, or null when it could not.</summary>
    internal Task<RunningServer?> Running => _running;
    public string ApiBaseUrl => RunningServer.ApiBaseUrlOf(Root);
    public string RemoteConfigUrl => RunningServer.RemoteConfigUrlOf(Root);
    public string AnalyticsUrl => RunningServer.AnalyticsUrlOf(Root);

    /// <summary>
    /// Opens the server's socket and starts the server behind it in the background, once
    /// <paramref name="after"/> is done (the window has opened: both at once slow each other down).
    /// </summary>
    public static EmbeddedServer Start(string appDataDir, Task? after = null, string? renderFolder = null)
    {
        var socket = ServerHost.ListenOnLoopback();
        var root = ServerHost.BaseUrlOf((IPEndPoint)socket.LocalEndPoint!);
        var options = new ServerOptions { DataFolder = Path.Combine(appDataDir, FolderName), LogSink = Forward, ListenSocket = socket, RenderWhenIdle = true, RenderFolderPath = renderFolder };
        var running = Task.Run(async () =>
        {
            try
            {
                if (after is not null) await after;
                var server = await ServerHost.StartAsync(options);
                Log.Info("embedded server: " + server.ApiBaseUrl);
                return server;
            }
            catch (Exception ex)
            {
                // The app still runs (offline) and says why the catalogue stays empty; its calls are refused, not kept waiting.
                Log.Error("the embedded server did not start: " + ex.Message);
                socket.Dispose();
                return null;
            }
        });
        return new EmbeddedServer(root, running);
    }

    public async ValueTask DisposeAsync()
    {
        if (await _running is { } server) await server.DisposeAsync();
    }

    private static void Forward(LogLevel level, string text)
    {
        // The host's own start and stop chatter means nothing inside the app.
        if (level < LogLevel.Warning && text.StartsWith("Microsoft.", StringComparison.Ordinal)) return;
        var line = "server: " + text;
        switch (level)
        {
            case LogLevel.Critical or LogLevel.Error: Log.Write(LogType.Error, line, ""); break;
            case LogLevel.Warning: Log.Warning(line); break;
            case LogLevel.Information: Log.Info(line); break;
            default: break; // debug chatter stays out of the app's log
        }
    }
}
