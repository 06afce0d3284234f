using System.Collections.Concurrent;
using System.Globalization;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Bench;

/// <summary>
/// Catalogue replies per second under 64 clients, first alone and then beside 64 clients that log in
/// with wrong passwords for ever new addresses without ever waiting (Retry-After ignored), in one
/// run at the real hash cost. The per-client
/// limit is lifted (every client here is 127.0.0.1), so the flood is the one of many addresses and
/// only the bound on hashing keeps the catalogue up.
/// </summary>
public sealed class ServerAuthFloodBenchmark : IBenchmark
{
    public string Name => "auth-flood";
    public string Description => "server: catalogue replies/s without and with a 64-client wrong-login flood [--clients N] [--seconds S]";

    public async Task<int> RunAsync(string[] args)
    {
        var clients = int.Parse(ServerBenchmarkSupport.Option(args, "--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var folder = ServerBenchmarkSupport.TempFolder("auth-flood");
        try
        {
            var options = new ServerOptions { DataFolder = folder, SoundFontPath = null, ClientLoginFailuresAllowed = int.MaxValue };
            await using var server = await ServerHost.StartAsync(options);
            var teacher = server.Core.Users.Create("teacher@bench.example", "bench password");
            server.Core.Users.SetTeacher(teacher.Id, true);
            string[] users = ["0", teacher.Id, "", new string('f', 32)];
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2 * clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                Timeout = TimeSpan.FromSeconds(60),
            };
            await http.GetStringAsync(server.ApiBaseUrl + "piece/many/0");
            Console.WriteLine($"{clients} catalogue clients for {seconds} s each; {options.PasswordIterations} hash iterations, {options.ConcurrentHashes} hashes at once, queue {options.HashQueueLimit}");

            // Warm up, then alone.
            await ServerBenchmarkSupport.CatalogueLoadAsync(http, server.ApiBaseUrl, users, clients, 2);
            var alone = await ServerBenchmarkSupport.CatalogueLoadAsync(http, server.ApiBaseUrl, users, clients, seconds);
            Console.WriteLine($"alone:      {alone.PerSecond:0} replies/s, p50 {alone.P50:0.0} ms, p99 {alone.P99:0.0} ms, {alone.Failed} failures");

            var statuses = new ConcurrentDictionary<int, int>();
            using var stop = new CancellationTokenSource();
            var attempt = 0;
            var flood = Enumerable.Range(0, clients).Select(async c =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var n = Interlocked.Increment(ref attempt);
                    try
                    {
                        // A hostile flood ignores Retry-After and comes straight back.
                        using var response = await http.GetAsync(server.ApiBaseUrl + $"user/auth/flood{n}@bench.example/wrong{n}", stop.Token);
                        statuses.AddOrUpdate((int)response.StatusCode, 1, (_, k) => k + 1);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
                    {
                        if (!stop.IsCancellationRequested) statuses.AddOrUpdate(0, 1, (_, k) => k + 1);
                    }
                }
            }).ToArray();
            var flooded = await ServerBenchmarkSupport.CatalogueLoadAsync(http, server.ApiBaseUrl, users, clients, seconds);
            stop.Cancel();
            try { await Task.WhenAll(flood); } catch (OperationCanceledException) { }
            Console.WriteLine($"with flood: {flooded.PerSecond:0} replies/s, p50 {flooded.P50:0.0} ms, p99 {flooded.P99:0.0} ms, {flooded.Failed} failures");
            Console.WriteLine("login replies during the flood: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(s.Key == 0 ? "no reply" : s.Key.ToString(CultureInfo.InvariantCulture))}: {s.Value}")));
            var ratio = flooded.PerSecond / alone.PerSecond;
            Console.WriteLine($"auth-flood: catalogue {flooded.PerSecond:0} replies/s under a {clients}-client login flood against {alone.PerSecond:0} without, {ratio:0.00}× (goal ≥ 0.5)");
            return ratio >= 0.5 && alone.Failed + flooded.Failed == 0 ? 0 : 1;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }
}
