using System.Runtime.CompilerServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Net;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Net;

/// <summary>
/// A headless host with a live API client pointed at a loopback server, and the notifications and
/// log lines it produces. Tests of time-outs shorten the configured second with <see cref="ShortSeconds"/>.
/// </summary>
public sealed class NetFixture : IAsyncDisposable
{
    /// <summary>Makes one configured second of a time-out last <paramref name="ms"/> milliseconds.</summary>
    public static void ShortSeconds(int ms) => NetRequest.TimeoutUnit = TimeSpan.FromMilliseconds(ms);

    public HeadlessHost Host { get; }
    public LoopbackServer Server { get; }
    public LogCapture Log { get; } = new();
    public List<(NetRequest.Message msg, int count, string? descr)> Notes { get; } = new();
    public NetRequest Client { get; }
    private readonly NetRequest.Notification _listener;

    private NetFixture(HeadlessHost host, LoopbackServer server)
    {
        Host = host;
        Server = server;
        NetRequest.ResetState();
        RemoteConfigInterface._currValues = null;
        NetRequest.SetServer(server.BaseUrl);
        Client = new SceneObject("Net", null, host.Engine).AddComponent<NetRequest>();
        _listener = (m, c, d) => Notes.Add((m, c, d));
        NetRequest.onNotification.Add(_listener);
    }

    public static async Task<NetFixture> StartAsync(NetworkReachability network = NetworkReachability.Local) =>
        new(new HeadlessHost(network: network), await LoopbackServer.StartAsync());

    public string CacheDir => Path.Combine(Host.DataDir, "cache");
    public string CacheFile(string name) => Path.Combine(CacheDir, name);
    public string[] CacheNames => Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir).Select(p => Path.GetFileName(p)).ToArray() : [];

    /// <summary>Steps frames until the condition holds, letting the transfers run.</summary>
    public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string waitingFor = "") =>
        Host.Until(condition, 10, () => "notices " + string.Join(", ", Notes.Select(n => n.msg)), waitingFor);

    /// <summary>Sets the remote configuration's values, as a completed fetch would.</summary>
    public static void Configure(string json) => RemoteConfigInterface._currValues = new RemoteConfigAccess(JSONNode.Parse(json));

    public IEnumerable<NetRequest.Message> Messages => Notes.Select(n => n.msg);

    public async ValueTask DisposeAsync()
    {
        NetRequest.onNotification.Remove(_listener);
        RemoteConfigInterface._currValues = null;
        Log.Dispose();
        Host.Dispose();
        NetRequest.ResetState();
        await Server.DisposeAsync();
    }
}

/// <summary>Records the replies a call hands to its callback and whether the first came before the call returned.</summary>
public sealed class Replies<T>
{
    public readonly List<(T? result, string? error)> Got = new();
    public bool Returned;
    public bool AnsweredBeforeReturn;

    public void Add(T? result, string? error)
    {
        if (Got.Count == 0) AnsweredBeforeReturn = !Returned;
        Got.Add((result, error));
    }

    public (T? result, string? error) Single => Assert.Single(Got);
}
