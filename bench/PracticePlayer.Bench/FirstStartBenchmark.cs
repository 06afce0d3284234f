using System.Globalization;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Bench;

/// <summary>
/// What a new user's first start costs: CPU seconds and peak memory of the app with its embedded
/// server, from the start until the catalogue settles and for a stretch after (while the server
/// renders ahead), beside the same app on a fresh data folder against a server already warm.
/// </summary>
public sealed class FirstStartBenchmark : IBenchmark
{
    public string Name => "first-start";
    public string Description => "CPU seconds and peak memory of a first start with the embedded server, until the catalogue settles and for 60 s after, against --server to a warm server [--seconds N]";

    public async Task<int> RunAsync(string[] args)
    {
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "60"), CultureInfo.InvariantCulture);
        var serverData = ServerBenchmarkSupport.TempFolder("first-start-server");
        try
        {
            using var display = new VirtualDisplay();
            var embedded = Measure(display, [], seconds);
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = serverData, RenderWhenIdle = false });
            // Warm: the catalogue read and the first renders of a piece already done.
            using (var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) })
                await http.PostAsync(server.ApiBaseUrl + "piece/many/0", new StringContent("{}"));
            var remote = Measure(display, ["--server", server.ApiBaseUrl], seconds);
            if (embedded is null || remote is null) return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"embedded server: {embedded.Value.settleCpu:0.0} CPU s to a settled catalogue, {embedded.Value.cpu:0.0} CPU s with {seconds:0} s after, peak {embedded.Value.peak:0} MiB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--server (warm):  {remote.Value.settleCpu:0.0} CPU s to a settled catalogue, {remote.Value.cpu:0.0} CPU s with {seconds:0} s after, peak {remote.Value.peak:0} MiB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first-start: embedded / --server: {embedded.Value.cpu / Math.Max(remote.Value.cpu, 0.01):0.0}x CPU, {embedded.Value.peak / remote.Value.peak:0.00}x peak memory"));
            return 0;
        }
        finally { ServerBenchmarkSupport.Delete(serverData); }
    }

    private static (double settleCpu, double cpu, double peak)? Measure(VirtualDisplay display, string[] extra, double seconds)
    {
        var data = ServerBenchmarkSupport.TempFolder("first-start-app");
        try
        {
            using var app = new TimedProcess(TimedProcess.AppDll, ["--audio", "none", "--size", "1280x800", "--data-dir", data, .. extra], display.Name);
            if (double.IsNaN(app.WaitFor(l => l.StartsWith("window: settled", StringComparison.Ordinal), 120)))
            {
                Console.Error.WriteLine("the app did not settle:\n" + string.Join("\n", app.Lines));
                return null;
            }
            var settleCpu = app.CpuSeconds();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var result = (settleCpu, app.CpuSeconds(), app.PeakMiB());
            app.Stop();
            return result;
        }
        finally { ServerBenchmarkSupport.Delete(data); }
    }
}
