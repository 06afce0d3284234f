using Microsoft.Extensions.Logging;
using PracticePlayer.Platform;
using PracticePlayer.Server;

namespace PracticePlayer.Desktop;

/// <summary>The reference server inside the app, for a musician who has configured no server of their own.</summary>
internal static class EmbeddedServer
{
    public const string FolderName = "server";

    public static RunningServer Start(string appDataDir)
    {
        var folder = Path.Combine(appDataDir, FolderName);
        var server = ServerHost.StartAsync(new ServerOptions { DataFolder = folder, LogSink = Forward, RenderWhenIdle = true }).GetAwaiter().GetResult();
        Log.Info("embedded server: " + server.ApiBaseUrl);
        return server;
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
