using System.Globalization;
using System.Text.RegularExpressions;

namespace PracticePlayer.Bench;

/// <summary>
/// What the app costs while nobody touches it: the CPU share of one core, over a stretch of
/// seconds, of the app showing its still catalogue screen in a window under Xvfb (software GL).
/// </summary>
public sealed class IdleBenchmark : IBenchmark
{
    public string Name => "idle";
    public string Description => "CPU share of one core while the app's catalogue sits still in a window under Xvfb, after the demo's render-ahead [--seconds N] [--gallery]";

    public Task<int> RunAsync(string[] args)
    {
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        var data = ServerBenchmarkSupport.TempFolder("idle");
        try
        {
            using var display = new VirtualDisplay();
            List<string> appArgs = ["--audio", "none", "--size", "1280x800", "--data-dir", data];
            if (args.Contains("--gallery")) appArgs.Add("--gallery");
            using var app = new TimedProcess(TimedProcess.AppDll, appArgs, display.Name);
            if (double.IsNaN(app.WaitFor(l => l.StartsWith("window: settled", StringComparison.Ordinal))))
            {
                Console.Error.WriteLine("the app did not settle:\n" + string.Join("\n", app.Lines));
                return Task.FromResult(1);
            }
            // On a first start the embedded server renders the demo pieces ahead while nobody asks it
            // anything; that ends, and a musician's later starts find the renders in place.
            if (!args.Contains("--gallery"))
            {
                var cpu = app.CpuSeconds();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                if (double.IsNaN(app.WaitFor(l => l.Contains("idle render: the default variants of the", StringComparison.Ordinal) && l.Contains(" are ready", StringComparison.Ordinal), 900)))
                    Console.WriteLine("the render-ahead of the demo did not end in 15 minutes; measuring with it");
                else
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"render-ahead of the demo (first start only): {watch.Elapsed.TotalSeconds:0} s, {app.CpuSeconds() - cpu:0.0} CPU s"));
            }
            // Let start-up work end first: the embedded server's first steps, the JIT's second tier.
            Thread.Sleep(TimeSpan.FromSeconds(5));
            var before = app.CpuSeconds();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var used = app.CpuSeconds() - before;
            app.Stop();
            var frames = app.Lines.Select(l => Regex.Match(l, @"^window: (\d+) of (\d+) frames drawn")).FirstOrDefault(m => m.Success);
            if (frames is not null) Console.WriteLine($"frames drawn: {frames.Groups[1].Value} of {frames.Groups[2].Value} (the frames go on for tasks)");
            var share = used / seconds * 100;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu: {used:0.00} s in {seconds:0} s, {Environment.ProcessorCount} cores"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle: {share:0.0} % of one core on a still screen (goal: under 3 %)"));
            return Task.FromResult(0);
        }
        finally { ServerBenchmarkSupport.Delete(data); }
    }
}
