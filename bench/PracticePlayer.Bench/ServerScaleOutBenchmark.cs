using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// The stand-alone server as one instance on SQLite beside two instances on one PostgreSQL database
/// and a shared folder, behind a loopback round-robin, in one run: catalogue replies under load and
/// the first render of a whole variant. Each instance runs as its own process on cores of its own, as
/// on a machine of its own; the clients, lean keep-alive sockets rather than HTTP clients, run on the remaining cores.
/// </summary>
public sealed class ServerScaleOutBenchmark : IBenchmark
{
    public string Name => "scale-out";
    public string Description => "server: catalogue-load and render, two instances on PostgreSQL beside one on SQLite [--cores N] [--clients N] [--seconds S]";

    public async Task<int> RunAsync(string[] args)
    {
        // A quarter of the machine per instance leaves half of it to the clients and the database.
        var cores = int.Parse(ServerBenchmarkSupport.Option(args, "--cores", Math.Max(1, Environment.ProcessorCount / 4).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var clients = int.Parse(ServerBenchmarkSupport.Option(args, "--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        if (Environment.ProcessorCount < 3 * cores)
        {
            Console.Error.WriteLine($"scale-out needs {3 * cores} cores (two instances and the clients) and has {Environment.ProcessorCount}; see --cores");
            return 2;
        }
        var cluster = PostgresCluster.Shared;
        if (cluster.Unavailable != null)
        {
            Console.Error.WriteLine(cluster.Unavailable);
            return 2;
        }
        // The clients keep off the instances' cores.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~((1L << (2 * cores)) - 1));
        Console.WriteLine($"{cores} cores per instance, {clients} clients on {Environment.ProcessorCount - 2 * cores} cores, {seconds} s of load each");

        var folders = new List<string>();
        string Folder(string name)
        {
            var f = ServerBenchmarkSupport.TempFolder(name);
            folders.Add(f);
            return f;
        }
        string[] Common(string data) => ["--urls", "http://127.0.0.1:0", "--data", data, "--soundfont", "none", "--iterations", "1000",
            "--no-idle-render", "--renders-per-client", "64", "--render-queue", "256"];
        var deployments = new List<Deployment>();
        try
        {
            var alone = Folder("sqlite");
            deployments.Add(new Deployment("one instance, SQLite", alone, null,
                [new ServerProcess(Common(alone), $"0-{cores - 1}")]));
            var lone = Folder("pg-lone");
            var loneShared = Folder("pg-lone-shared");
            var loneDatabase = cluster.CreateDatabase();
            deployments.Add(new Deployment("one instance, PostgreSQL", lone, (loneDatabase, loneShared),
                [new ServerProcess([.. Common(lone), "--database", loneDatabase, "--shared", loneShared], $"0-{cores - 1}")]));
            var database = cluster.CreateDatabase();
            var shared = Folder("shared");
            var a = Folder("pg-a");
            deployments.Add(new Deployment("two instances, PostgreSQL", a, (database, shared), [
                new ServerProcess([.. Common(a), "--database", database, "--shared", shared], $"0-{cores - 1}"),
                new ServerProcess([.. Common(Folder("pg-b")), "--database", database, "--shared", shared], $"{cores}-{2 * cores - 1}")]));
            foreach (var d in deployments) await d.PrepareAsync(clients);

            foreach (var d in deployments)
            {
                Console.WriteLine($"{d.Name}: warming up");
                await d.WarmUpAsync(clients);
            }
            // The deployments take turns, two seconds each, so that a machine that slows down or speeds up
            // over the run (other work, its clock) weighs on all of them alike; each figure is the median.
            var rounds = Math.Max(3, (int)Math.Ceiling(seconds / 2));
            Console.WriteLine($"catalogue load: {rounds} rounds of 2 s for each, in turns");
            for (var r = 0; r < rounds; r++)
                foreach (var d in deployments) await d.LoadRoundAsync(clients, 2);
            foreach (var d in deployments)
                Console.WriteLine($"  {d.Name}: {d.Rate:0} replies/s (rounds {string.Join(", ", d.Rates.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}), " +
                    $"instances {d.Cpu / (d.Seconds * cores * d.Servers.Count):P0} busy, {d.Cpu * 1e6 / Math.Max(1, d.Ok):0} us of server processor per reply");
            foreach (var d in deployments) await d.RenderAsync();

            var (single, onePg, pair) = (deployments[0], deployments[1], deployments[2]);
            double Capacity(Deployment d) => cores * d.Servers.Count / (d.Cpu / Math.Max(1, d.Ok));
            var ratio = pair.Rate / single.Rate;
            Console.WriteLine();
            Console.WriteLine($"{"",-28} {"replies/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"render",8} {"capacity/s",11}");
            foreach (var d in deployments)
                Console.WriteLine($"{d.Name,-28} {d.Rate,10:0} {d.P50,8:0.0} {d.P99,8:0.0} {d.Failed,7} {d.Render,7:0.00}s {Capacity(d),11:0}");
            Console.WriteLine($"capacity from the processor time per reply: two instances {(Capacity(pair) / Capacity(single)).ToString("0.00", CultureInfo.InvariantCulture)}x one");
            Console.WriteLine($"scale-out: two instances on PostgreSQL serve {ratio.ToString("0.00", CultureInfo.InvariantCulture)}x the catalogue replies of one on SQLite " +
                $"({pair.Rate:0} against {single.Rate:0}/s, goal >= 1.6x); a 6-track variant renders in {pair.Render:0.00} s against {single.Render:0.00} s");
            return deployments.Sum(d => d.Failed) == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var d in deployments) d.Dispose();
            foreach (var f in folders) ServerBenchmarkSupport.Delete(f);
        }
    }

    /// <summary>One way of running the server: its instances behind a loopback round-robin, and what its load rounds measured.</summary>
    private sealed class Deployment(string name, string dataFolder, (string Database, string Shared)? shared, List<ServerProcess> servers) : IDisposable
    {
        private HttpClient? _http;
        private PieceEntry? _piece;
        private Uri[] _targets = [];
        private string[] _paths = [];
        private readonly List<ServerBenchmarkSupport.LoadResult> _rounds = [];

        public string Name => name;
        public List<ServerProcess> Servers => servers;
        public double Cpu { get; private set; }
        public double Render { get; private set; }
        public IEnumerable<double> Rates => _rounds.Select(r => r.PerSecond);
        public double Rate => Median(Rates);
        public double P50 => Median(_rounds.Select(r => r.P50));
        public double P99 => Median(_rounds.Select(r => r.P99));
        public long Failed => _rounds.Sum(r => r.Failed);
        public long Ok => _rounds.Sum(r => r.Ok);
        public double Seconds => _rounds.Sum(r => r.Seconds);

        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        }

        /// <summary>The accounts whose catalogues the clients ask for, and the piece that renders.</summary>
        public async Task PrepareAsync(int clients)
        {
            _http = new HttpClient(new RoundRobin(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) },
                [.. servers.Select(s => s.BaseUrl)])) { Timeout = TimeSpan.FromMinutes(3) };
            var api = servers[0].BaseUrl + "api-v3/";
            using var created = await _http.PostAsync(api + "user/create",
                new StringContent(new JsonObject { ["email"] = "teacher@bench.example", ["pass"] = "bench password" }.ToJsonString(), Encoding.UTF8, "application/json"));
            var teacher = (string)JsonNode.Parse(await created.Content.ReadAsStringAsync())!["payload"]!["_id"]!;
            var admin = new ServerCore(new ServerOptions
            {
                DataFolder = dataFolder,
                Database = shared?.Database,
                SharedFolder = shared?.Shared,
                SoundFontPath = null,
            }, NullLoggerFactory.Instance);
            admin.Users.SetTeacher(teacher, true);
            _piece = ServerBenchmarkSupport.WriteLongPiece(admin.Catalogue);
            string[] users = ["0", teacher, "", new string('f', 32)];
            // Every instance has read the catalogue, the new piece included.
            foreach (var s in servers)
                while (!(await _http.GetStringAsync(s.BaseUrl + "api-v3/piece/many/0")).Contains(_piece.Id, StringComparison.Ordinal)) await Task.Delay(200);
            _targets = [.. servers.Select(s => s.BaseUrl)];
            _paths = [.. users.Select(u => "/api-v3/piece/many/" + u)];
        }

        /// <summary>
        /// Load until the rate is steady: the JIT's tiers and the thread pool's growth take the instances
        /// several seconds, and a short warm-up measured one instance at half its rate.
        /// </summary>
        public async Task WarmUpAsync(int clients)
        {
            var last = 0.0;
            for (var round = 0; round < 15; round++)
            {
                var rate = (await RawHttpLoad.RunAsync(_targets, _paths, "{\"payload\":", clients, 2)).PerSecond;
                if (round >= 2 && Math.Abs(rate - last) <= 0.05 * last) break;
                last = rate;
            }
        }

        public async Task LoadRoundAsync(int clients, double seconds)
        {
            var cpu = servers.Sum(s => s.ProcessorTime.TotalSeconds);
            _rounds.Add(await RawHttpLoad.RunAsync(_targets, _paths, "{\"payload\":", clients, seconds));
            Cpu += servers.Sum(s => s.ProcessorTime.TotalSeconds) - cpu;
        }

        /// <summary>The first request of a whole variant that no instance has rendered yet.</summary>
        public async Task RenderAsync()
        {
            var api = servers[0].BaseUrl + "api-v3/";
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, _piece!.TrackCount).Select(t => _http!.GetByteArrayAsync($"{api}piece/track/{_piece.Id}/{t}/-5/0")));
            Render = watch.Elapsed.TotalSeconds;
            var rendered = servers.Sum(s => s.Lines.Count(l => l.Contains($"rendered {_piece.Id} ")));
            Console.WriteLine($"  {Name}: {_piece.TrackCount}-track variant over HTTP, first request: {Render:0.00} s ({rendered} renders across {servers.Count} instances)");
        }

        public void Dispose()
        {
            _http?.Dispose();
            foreach (var s in servers) s.Dispose();
        }
    }
}
