using System.Globalization;
using System.Text.RegularExpressions;

namespace PracticePlayer.Bench;

/// <summary>
/// What the app costs while nobody touches it: the CPU share of one core, in rounds of a few
/// seconds, of the app showing its still catalogue screen in a window under Xvfb (software GL)
/// with no sound device, and of its render thread there. With <c>--playing</c>: the render
/// thread's share while the app's controllers play an 8-track piece in real time on the null output.
/// </summary>
public sealed class IdleBenchmark : IBenchmark
{
    public string Name => "idle";
    public string Description => "CPU share of one core while the app's catalogue sits still in a window under Xvfb with --audio none, after the demo's render-ahead, over rounds (goal under 1 %) [--seconds N] [--rounds N] [--gallery]; --playing: the render thread's share while playing 8 tracks (goal under 2 %)";

    private const string RenderThread = "audio (no device)";

    public Task<int> RunAsync(string[] args)
    {
        var seconds = double.Parse(ServerBenchmarkSupport.Option(args, "--seconds", "6"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(ServerBenchmarkSupport.Option(args, "--rounds", "5"), CultureInfo.InvariantCulture);
        return Task.FromResult(args.Contains("--playing") ? Playing(seconds, rounds) : Still(args, seconds, rounds));
    }

    private static int Still(string[] args, double seconds, int rounds)
    {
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
                return 1;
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
            var shares = new List<double>();
            var renderShares = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                var before = app.CpuSeconds();
                var renderBefore = app.ThreadCpuSeconds(RenderThread);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var elapsed = watch.Elapsed.TotalSeconds;
                shares.Add((app.CpuSeconds() - before) / elapsed * 100);
                renderShares.Add((app.ThreadCpuSeconds(RenderThread) - renderBefore) / elapsed * 100);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r + 1}: {shares[^1]:0.00} % of one core, render thread {renderShares[^1]:0.00} %"));
            }
            app.Stop();
            var frames = app.Lines.Select(l => Regex.Match(l, @"^window: (\d+) of (\d+) frames drawn")).FirstOrDefault(m => m.Success);
            if (frames is not null) Console.WriteLine($"frames drawn: {frames.Groups[1].Value} of {frames.Groups[2].Value} (the frames go on for tasks)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds of {seconds:0} s, {Environment.ProcessorCount} cores; CPU ticks are 10 ms, so one round resolves {1 / seconds:0.00} %"));
            Console.WriteLine("render thread, still: " + Spread(renderShares));
            Console.WriteLine("idle: " + Spread(shares) + " of one core on a still screen with --audio none (goal: under 1 %)");
            return 0;
        }
        finally { ServerBenchmarkSupport.Delete(data); }
    }

    private static int Playing(double seconds, int rounds)
    {
        PracticePlayer.Platform.Log.ConsoleEnabled = false;
        var shares = new List<double>();
        var inRender = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var (render, thread) = ControllerSyncBenchmark.CpuShare(seconds, 442);
            inRender.Add(render * 100);
            if (thread is { } t) shares.Add(t * 100);
            var threadText = thread is { } c ? string.Create(CultureInfo.InvariantCulture, $", render thread {c * 100:0.00} %") : ", render thread CPU not available here";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}: inside the render {render * 100:0.00} %{threadText}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {seconds:0} s: 8 tracks at 442 Hz with reverb, in real time on the null output through the app's controllers"));
        Console.WriteLine("inside the render: " + Spread(inRender));
        Console.WriteLine("idle --playing: " + (shares.Count > 0 ? Spread(shares) : Spread(inRender) + " (inside the render)") + " of one core for the render thread (goal: under 2 %)");
        return 0;
    }

    /// <summary>The median and the range over the rounds, in percent.</summary>
    private static string Spread(List<double> values)
    {
        var sorted = values.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"median {median:0.00} % (rounds {sorted[0]:0.00}–{sorted[^1]:0.00} %)");
    }
}
