using System.Runtime.CompilerServices;
using System.Text;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Diagnostics;

/// <summary>
/// A headless host with a log report; with <c>server</c> the API client talks to a loopback server
/// that takes the uploads, without it nothing can be sent and the file only grows.
/// </summary>
public sealed class LogReportFixture : IAsyncDisposable
{
    public HeadlessHost Host { get; }
    public LoopbackServer? Server { get; }
    public LogReport Report { get; private set; } = null!;

    private LogReportFixture(HeadlessHost host, LoopbackServer? server)
    {
        Host = host;
        Server = server;
        if (server is not null)
        {
            NetRequest.SetServer(server.BaseUrl);
            new SceneObject("Net", null, host.Engine).AddComponent<NetRequest>();
        }
    }

    public static async Task<LogReportFixture> StartAsync(bool server = false, NetworkReachability network = NetworkReachability.Local,
        string? logId = null, bool sendLogReport = true)
    {
        var host = new HeadlessHost(network: network);
        if (logId is not null) File.WriteAllText(Path.Combine(host.DataDir, "logid"), logId);
        Preferences.SetBool("SendLogReport", sendLogReport);
        return new LogReportFixture(host, server ? await LoopbackServer.StartAsync() : null);
    }

    public LogReportFixture Create(string ignoreWords = "")
    {
        Report = new SceneObject("LogReport", null, Host.Engine).AddComponent<LogReport>(c => c.LogIgnoreWords = ignoreWords);
        Host.Step(); // the clock leaves its start, as it has by any message of a real run
        return this;
    }

    public string StreamPath => Path.Combine(Host.DataDir, "log.stream");

    /// <summary>The file as it is now (the report may hold it open for appending).</summary>
    public string Stream()
    {
        if (!File.Exists(StreamPath)) return "";
        using var fs = new FileStream(StreamPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>The message texts of the plain-form lines, with their levels ("Log x", "Warning y").</summary>
    public string[] Lines() => Stream().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.Length > 21 && l[4] == '-' && l[19] == 'Z')
        .Select(l => l[21..]).ToArray();

    public IEnumerable<ReceivedRequest> Uploads => Server!.Requests.Where(r => r.RawTarget.StartsWith("/api-v3/system/logreport/", StringComparison.Ordinal));

    public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string waitingFor = "") =>
        Host.Until(condition, 10, waitingFor: waitingFor);

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        NetRequest.ResetState();
        if (Server is not null) await Server.DisposeAsync();
    }
}
