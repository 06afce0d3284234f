using System.Globalization;
using Raylib_cs;

namespace PracticePlayer.Bench;

/// <summary>
/// Process start to the first frame on the screen under Xvfb: the app (with its embedded server)
/// side by side with a bare Raylib window opened the same way, in the same run, in turns.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "process start to the first frame under Xvfb, the app beside a bare Raylib window [--runs N]";

    public Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--bare-window")) return Task.FromResult(BareWindow());
        var runs = int.Parse(ServerBenchmarkSupport.Option(args, "--runs", "7"), CultureInfo.InvariantCulture);
        var data = ServerBenchmarkSupport.TempFolder("startup");
        try
        {
            using var display = new VirtualDisplay();
            // The first start seeds the demo catalogue; a musician's usual start finds it in place.
            var first = App(display, data);
            Bare(display);
            var app = new List<double>();
            var bare = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Bare(display));
                app.Add(App(display, data));
            }
            if (app.Concat(bare).Any(double.IsNaN) || double.IsNaN(first))
            {
                Console.Error.WriteLine("a run did not show its first frame");
                return Task.FromResult(1);
            }
            double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
            var ratio = Median(app) / Median(bare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first start (seeding the demo catalogue): {first:0.000} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: {string.Join(" ", bare.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture)))} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"app:         {string.Join(" ", app.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture)))} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup: app {Median(app):0.000} s, bare window {Median(bare):0.000} s, ratio {ratio:0.00} (goal: at most 1.5)"));
            return Task.FromResult(0);
        }
        finally { ServerBenchmarkSupport.Delete(data); }
    }

    private static double App(VirtualDisplay display, string data)
    {
        using var p = new TimedProcess(TimedProcess.AppDll, ["--audio", "none", "--size", "1280x800", "--data-dir", data], display.Name);
        var t = p.WaitFor(l => l.StartsWith("window: first frame", StringComparison.Ordinal));
        // Wait for the embedded server too, so that a stop does not cut its first start short.
        p.WaitFor(l => l.StartsWith("embedded server: ", StringComparison.Ordinal));
        p.Stop();
        return t;
    }

    private static double Bare(VirtualDisplay display)
    {
        using var p = new TimedProcess(TimedProcess.BenchDll, ["startup", "--bare-window"], display.Name);
        return p.WaitFor(l => l == "first frame");
    }

    /// <summary>The least a Raylib program does to show a frame, with the app's window flags.</summary>
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 800, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine("first frame");
        Raylib.CloseWindow();
        return 0;
    }
}
