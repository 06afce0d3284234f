/*
 * Runs the remote-configuration client against a loopback server inside a headless host, so tests
 * control answers and simulated time. StartAsync builds the host and server, then the constructor
 * wires the client in as the static Current and subscribes a recorder that fills Notes. Tests set
 * Values, create a RemoteConfigInterface and wait with Until. Current and the notification list
 * are static, so each fixture must be disposed before another starts.
 */
using System.Runtime.CompilerServices;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Web;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.RemoteConfig;

/// <summary>
/// A headless host whose remote-configuration service talks to a loopback server; the test sets
/// the values the server answers with and counts the fetches that arrive.
/// </summary>
public sealed class RemoteConfigFixture : IAsyncDisposable
{
    public HeadlessHost Host { get; }
    public LoopbackServer Server { get; }
    public LogCapture Log { get; } = new();
    public RemoteConfigClient Service { get; }
    public List<RemoteConfigAccess?> Notes { get; } = new();
    private readonly RemoteConfigNotification _listener;

    /// <summary>The "values" member of the answer.</summary>
    public string Values { get; set; } = "{}";

    private RemoteConfigFixture(HeadlessHost host, LoopbackServer server)
    {
        Host = host;
        Server = server;
        // Values is read inside the lambda at each request, so a test may change it after start-up
        // and the next fetch sees it.
        server.Respond = _ => Reply.Payload("""{"status":"Success","values":""" + Values + "}");
        Service = new RemoteConfigClient(host.Engine.Queue, server.Origin + "/remote-config/fetch");
        RemoteConfigClient.Current = Service;
        // Kept in a field because DisposeAsync must remove the very delegate that was added.
        _listener = c => Notes.Add(c);
        RemoteConfigInterface.onNotification.Add(_listener);
    }

    public static async Task<RemoteConfigFixture> StartAsync() => new(new HeadlessHost(), await LoopbackServer.StartAsync());

    public int Fetches => Server.Requests.Count(r => r.RawTarget.StartsWith("/remote-config/fetch", StringComparison.Ordinal));

    public RemoteConfigInterface CreateInterface(Action<RemoteConfigInterface>? setup = null) =>
        new SceneObject("Config", null, Host.Engine).AddComponent(setup);

    public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string waitingFor = "") =>
        Host.Until(condition, 10, waitingFor: waitingFor);

    public async ValueTask DisposeAsync()
    {
        // The static hooks are undone before the host and server they lead to are torn down.
        RemoteConfigInterface.onNotification.Remove(_listener);
        RemoteConfigClient.Current = null;
        Log.Dispose();
        Host.Dispose();
        await Server.DisposeAsync();
    }
}
