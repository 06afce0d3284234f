using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// A mutated reply in the cache, answered by the API client: a usable copy answers at once, an
/// unusable one goes and the server (on loopback) answers; the callback runs once, and nothing
/// escapes to the caller.
/// </summary>
internal sealed class CachedReplyFuzzTarget : IFuzzTarget
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackServer _server = LoopbackServer.StartAsync().GetAwaiter().GetResult();

    public CachedReplyFuzzTarget()
    {
        new SceneObject("Net", null, _host.Engine).AddComponent<NetRequest>();
        NetRequest.SetServer(_server.BaseUrl);
        _server.Respond = _ => Reply.Payload("{\"fresh\":1}");
    }

    public string Name => "cache";
    public TimeSpan Limit => TimeSpan.FromSeconds(10);

    public (byte[] Input, string Mutation) Next(Random random) => JsonMutator.Next(random, JsonMutator.Seeds[..2]);

    public string Run(byte[] input)
    {
        var file = NetRequest.CachePath(WebApi.Module.PieceOne, "fuzz");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, input);
        var answers = new List<string>();
        NetRequest.APICallJson(WebApi.Module.PieceOne, "fuzz", null,
            (n, error) => answers.Add(error is not null ? "error" : n is null ? "no payload" : n.HasKey("fresh") ? "dropped, from the server" : "payload"),
            NetRequest.CachePolicy.LocalFirst);
        _host.StepUntilReal(() => answers.Count > 0, 5);
        _host.Step(2);
        if (answers.Count != 1) throw new InvalidOperationException($"the callback ran {answers.Count} times");
        return answers[0];
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
