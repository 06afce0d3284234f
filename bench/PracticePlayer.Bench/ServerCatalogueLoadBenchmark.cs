/*
 * Measures how fast the server answers catalogue requests and sets that against a minimal Kestrel
 * app. RunAsync starts the server on a temporary folder, adds a teacher account and puts the load
 * on it. It then fetches one reply per user and gives those bytes to BarePeerAsync, whose app gets
 * the same load from the same HttpClient. The replies must be fetched while the server is still
 * running and before the peer starts, since the peer serves nothing else.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Bench;

/// <summary>
/// Catalogue replies per second under many concurrent clients over loopback, with the failure count,
/// beside a bare ASP.NET minimal API that serves the very same reply bytes from memory: the ratio
/// says what the server's own work costs, whatever the machine's pace.
/// </summary>
public sealed class ServerCatalogueLoadBenchmark : IBenchmark
{
    public string Name => "catalogue-load";
    public string Description => "server: piece/many replies per second under 64 concurrent clients [--clients N] [--seconds S] [--operator: with metrics, JSON log lines and a trusted proxy, as behind a load balancer]";

    public async Task<int> RunAsync(string[] args)
    {
        // Both numbers are parsed before the folder is made, so a malformed option throws with
        // nothing to clean up.
        var clients = int.Parse(ServerBenchmarkSupport.Option(args, "--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var folder = ServerBenchmarkSupport.TempFolder("catalogue");
        try
        {
            var options = new ServerOptions { DataFolder = folder, PasswordIterations = 1000, SoundFontPath = null };
            if (args.Contains("--operator"))
            {
                options.ServeMetrics = true;
                options.JsonLog = true;
                // The sink drops whatever it is handed, so log lines sent to it do not mix with
                // the benchmark's output.
                options.LogSink = (_, _) => { };
                options.TrustedProxies = ["127.0.0.1"];
            }
            // The server is disposed when the try block ends, before the finally block deletes the
            // folder it works in.
            await using var server = await ServerHost.StartAsync(options);
            var teacher = server.Core.Users.Create("teacher@bench.example", "bench password");
            server.Core.Users.SetTeacher(teacher.Id, true);
            string[] users = ["0", teacher.Id, "", new string('f', 32)];
            // One connection per client lets all requests be under way at once instead of queueing
            // for a connection inside HttpClient.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            // GetStringAsync throws on an error status, so a server that cannot answer ends the
            // run before any load is measured.
            var pieces = (await http.GetStringAsync(server.ApiBaseUrl + "piece/many/0")).Length;
            Console.WriteLine($"{server.Core.Catalogue.Pieces.Count} pieces, reply of {pieces} bytes; {clients} clients for {seconds} s");

            var load = await ServerBenchmarkSupport.CatalogueLoadAsync(http, server.ApiBaseUrl, users, clients, seconds);
            var (ok, failed, elapsed) = (load.Ok, load.Failed, load.Seconds);
            Console.WriteLine($"latency p50 {load.P50:0.0} ms, p99 {load.P99:0.0} ms");
            var bodies = new Dictionary<string, byte[]>();
            // The dictionary is filled here and only read afterwards, so the peer's concurrent
            // requests can share it without a lock.
            foreach (var u in users) bodies[u] = await http.GetByteArrayAsync(server.ApiBaseUrl + "piece/many/" + u);
            await using var peer = await BarePeerAsync(bodies);
            var bare = await ServerBenchmarkSupport.CatalogueLoadAsync(http, peer.Url, users, clients, seconds);
            Console.WriteLine($"bare minimal API with the same bytes: {(bare.Ok / bare.Seconds).ToString("0", CultureInfo.InvariantCulture)} replies/s, {bare.Failed} failures, p50 {bare.P50:0.0} ms");
            // The divisor is at least 1, so a peer without a single good reply does not cause a
            // division by zero. For example, 7000 replies/s against 10000 prints 0.70x.
            Console.WriteLine($"catalogue-load: {(ok / elapsed).ToString("0", CultureInfo.InvariantCulture)} replies/s with {clients} clients, {failed} failures ({ok} replies in {elapsed:0.0} s), " +
                              $"{(ok / elapsed / Math.Max(1, bare.Ok / bare.Seconds)).ToString("0.00", CultureInfo.InvariantCulture)}x the bare API (goal 0.7x)");
            // Only failures of the server under test set the exit code; the peer's failures and a
            // missed goal are just printed.
            return failed == 0 ? 0 : 1;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }

    /// <summary>
    /// Owns the running app: disposing the peer disposes the app and so frees its port.
    /// </summary>
    private sealed class Peer(WebApplication app, string url) : IAsyncDisposable
    {
        public string Url { get; } = url;
        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }

    private static async Task<Peer> BarePeerAsync(Dictionary<string, byte[]> bodies)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without log providers the peer spends no time writing log lines, which keeps it a lean
        // yardstick.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only once the app has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/api-v3/piece/many/{user}", (string user) =>
            bodies.TryGetValue(user, out var body) ? Results.Bytes(body, "application/json") : Results.NotFound());
        // The {user} segment does not match an empty one, so the path that stops at the slash
        // needs its own route.
        app.MapGet("/api-v3/piece/many/", () => Results.Bytes(bodies[""], "application/json"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The load appends "piece/many/" and the user to this address, so it must end in a slash
        // and carry the prefix of the routes above.
        return new Peer(app, address.TrimEnd('/') + "/api-v3/");
    }
}
