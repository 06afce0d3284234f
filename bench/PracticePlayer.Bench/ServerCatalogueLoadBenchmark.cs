using System.Globalization;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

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

            var load = await ServerBenchmarkSupport.CatalogueLoadAsync(http, server.ApiBaseUrl, users, clients, seconds);
            var (ok, failed, elapsed) = (load.Ok, load.Failed, load.Seconds);
            Console.WriteLine($"latency p50 {load.P50:0.0} ms, p99 {load.P99:0.0} ms");
            Console.WriteLine($"catalogue-load: {(ok / elapsed).ToString("0", CultureInfo.InvariantCulture)} replies/s with {clients} clients, {failed} failures ({ok} replies in {elapsed:0.0} s)");
            return failed == 0 ? 0 : 1;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }
}
