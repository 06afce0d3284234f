using System.Diagnostics;
using System.Globalization;
using PracticePlayer.Server;

namespace PracticePlayer.Bench;

/// <summary>Catalogue replies per second under many concurrent clients over loopback, with the failure count.</summary>
public sealed class ServerCatalogueLoadBenchmark : IBenchmark
{
    public string Name => "catalogue-load";
    public string Description => "server: piece/many replies per second under 64 concurrent clients [--clients N] [--seconds S]";

    public async Task<int> RunAsync(string[] args)
    {
        var clients = int.Parse(ServerBenchmarkSupport.Option(args, "--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var folder = ServerBenchmarkSupport.TempFolder("catalogue");
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, PasswordIterations = 1000, SoundFontPath = null });
            var teacher = server.Core.Users.Create("teacher@bench.example", "bench password");
            server.Core.Users.SetTeacher(teacher.Id, true);
            string[] users = ["0", teacher.Id, "", new string('f', 32)];
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            var pieces = (await http.GetStringAsync(server.ApiBaseUrl + "piece/many/0")).Length;
            Console.WriteLine($"{server.Core.Catalogue.Pieces.Count} pieces, reply of {pieces} bytes; {clients} clients for {seconds} s");

            long ok = 0, failed = 0;
            var latencies = new List<double>[clients];
            var stop = DateTime.UtcNow.AddSeconds(seconds);
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                latencies[c] = [];
                var n = 0;
                while (DateTime.UtcNow < stop)
                {
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await http.GetAsync(server.ApiBaseUrl + "piece/many/" + users[(c + n++) % users.Length]);
                        var body = await response.Content.ReadAsStringAsync();
                        if (response.IsSuccessStatusCode && body.StartsWith("{\"payload\":", StringComparison.Ordinal)) Interlocked.Increment(ref ok);
                        else Interlocked.Increment(ref failed);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                    latencies[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }));
            var elapsed = watch.Elapsed.TotalSeconds;
            var all = latencies.SelectMany(l => l).Order().ToArray();
            var p50 = all[all.Length / 2];
            var p99 = all[(int)(all.Length * 0.99)];
            Console.WriteLine($"latency p50 {p50:0.0} ms, p99 {p99:0.0} ms");
            Console.WriteLine($"catalogue-load: {(ok / elapsed).ToString("0", CultureInfo.InvariantCulture)} replies/s with {clients} clients, {failed} failures ({ok} replies in {elapsed:0.0} s)");
            return failed == 0 ? 0 : 1;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }
}
