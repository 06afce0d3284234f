using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server;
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
        try
        {
            var alone = Folder("sqlite");
            var single = await MeasureAsync("one instance on SQLite", cores, clients, seconds, alone, null, [
                () => new ServerProcess(Common(alone), $"0-{cores - 1}")]);
            var lone = Folder("pg-lone");
            var loneShared = Folder("pg-lone-shared");
            var loneDatabase = cluster.CreateDatabase();
            var onePg = await MeasureAsync("one instance on PostgreSQL", cores, clients, seconds, lone, (loneDatabase, loneShared), [
                () => new ServerProcess([.. Common(lone), "--database", loneDatabase, "--shared", loneShared], $"0-{cores - 1}")]);
            var database = cluster.CreateDatabase();
            var shared = Folder("shared");
            var a = Folder("pg-a");
            var pair = await MeasureAsync("two instances on PostgreSQL", cores, clients, seconds, a, (database, shared), [
                () => new ServerProcess([.. Common(a), "--database", database, "--shared", shared], $"0-{cores - 1}"),
                () => new ServerProcess([.. Common(Folder("pg-b")), "--database", database, "--shared", shared], $"{cores}-{2 * cores - 1}")]);

            var ratio = pair.Load.PerSecond / single.Load.PerSecond;
            Console.WriteLine();
            Console.WriteLine($"{"",-28} {"replies/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"render",8} {"capacity/s",11}");
            foreach (var (name, m) in new[] { ("one instance, SQLite", single), ("one instance, PostgreSQL", onePg), ("two instances, PostgreSQL", pair) })
                Console.WriteLine($"{name,-28} {m.Load.PerSecond,10:0} {m.Load.P50,8:0.0} {m.Load.P99,8:0.0} {m.Load.Failed,7} {m.Render,7:0.00}s {m.Capacity,11:0}");
            Console.WriteLine($"capacity from the processor time per reply: two instances {(pair.Capacity / single.Capacity).ToString("0.00", CultureInfo.InvariantCulture)}x one");
            Console.WriteLine($"scale-out: two instances on PostgreSQL serve {ratio.ToString("0.00", CultureInfo.InvariantCulture)}x the catalogue replies of one on SQLite " +
                $"({pair.Load.PerSecond:0} against {single.Load.PerSecond:0}/s, goal >= 1.6x); a 6-track variant renders in {pair.Render:0.00} s against {single.Render:0.00} s");
            return single.Load.Failed + pair.Load.Failed == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var f in folders) ServerBenchmarkSupport.Delete(f);
        }
    }

    /// <param name="Capacity">Replies per second the instances' cores would give if the clients kept them busy: cores over processor time per reply.</param>
    private sealed record Measure(ServerBenchmarkSupport.LoadResult Load, double Render, double Capacity);

    private static async Task<Measure> MeasureAsync(string name, int cores, int clients, double seconds, string dataFolder,
        (string Database, string Shared)? shared, Func<ServerProcess>[] starts)
    {
        var servers = new List<ServerProcess>();
        try
        {
            foreach (var start in starts) servers.Add(start());
            var first = servers[0];
            using var http = new HttpClient(new RoundRobin(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) },
                [.. servers.Select(s => s.BaseUrl)])) { Timeout = TimeSpan.FromMinutes(3) };
            var api = first.BaseUrl + "api-v3/";

            // The accounts whose catalogues the clients ask for, and the piece that renders.
            using var created = await http.PostAsync(api + "user/create",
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
            var piece = ServerBenchmarkSupport.WriteLongPiece(admin.Catalogue);
            string[] users = ["0", teacher, "", new string('f', 32)];
            // Every instance has read the catalogue, the new piece included.
            foreach (var s in servers)
                while (!(await http.GetStringAsync(s.BaseUrl + "api-v3/piece/many/0")).Contains(piece.Id, StringComparison.Ordinal)) await Task.Delay(200);

            Console.WriteLine($"{name}: catalogue load...");
            Uri[] targets = [.. servers.Select(s => s.BaseUrl)];
            string[] paths = [.. users.Select(u => "/api-v3/piece/many/" + u)];
            await RawHttpLoad.RunAsync(targets, paths, "{\"payload\":", clients, Math.Min(2, seconds)); // warm up
            var cpu = servers.Sum(s => s.ProcessorTime.TotalSeconds);
            var load = await RawHttpLoad.RunAsync(targets, paths, "{\"payload\":", clients, seconds);
            cpu = servers.Sum(s => s.ProcessorTime.TotalSeconds) - cpu;
            // How busy the instances' own cores were: well below 100% means the limit lay elsewhere (clients, database, a busy machine).
            var busy = cpu / (load.Seconds * cores * servers.Count);
            Console.WriteLine($"  {load.PerSecond:0} replies/s, p50 {load.P50:0.0} ms, p99 {load.P99:0.0} ms, {load.Failed} failures; " +
                $"instances {busy:P0} busy, {cpu * 1e6 / Math.Max(1, load.Ok):0} us of server processor per reply");

            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, piece.TrackCount).Select(t => http.GetByteArrayAsync($"{api}piece/track/{piece.Id}/{t}/-5/0")));
            var render = watch.Elapsed.TotalSeconds;
            var rendered = servers.Sum(s => s.Lines.Count(l => l.Contains($"rendered {piece.Id} ")));
            Console.WriteLine($"  {piece.TrackCount}-track variant over HTTP, first request: {render:0.00} s ({rendered} renders across {servers.Count} instances)");
            return new Measure(load, render, cores * servers.Count / (cpu / Math.Max(1, load.Ok)));
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }
}
