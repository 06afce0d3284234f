using System.Diagnostics;
using System.Globalization;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// A frame of the widget gallery (its 200-row list included) while the list scrolls: first the
/// UI's own share headless (input, layout and the draw list), then, where a display is, the whole
/// frame in a real window through the desktop's Raylib renderer, split into its parts.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";
    public string Description => "a frame of the gallery with its 200-row list scrolling: headless (layout and draw list) with bytes per idle frame, then the real frame in a Raylib window and its parts when a display is there (xvfb-run -a) [frames] [--window-frames N] [--no-msaa]; 'player': the player with 8 moving meters";

    public Task<int> RunAsync(string[] args)
    {
        if (args is ["player", ..]) return Task.FromResult(PlayerFrameBenchmark.Run(args[1..]));
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        var windowFrames = int.Parse(ServerBenchmarkSupport.Option(args, "--window-frames", "600"), CultureInfo.InvariantCulture);
        // Without a display only the headless figure is measured, and it stays the last line.
        if (Desktop.Window.DisplayProbe.Problem() is { } problem)
        {
            Console.WriteLine($"real frame: not measured ({problem}); run the bench under xvfb-run -a to measure it");
            Headless(frames);
            return Task.FromResult(0);
        }
        Headless(frames);
        return Task.FromResult(UiWindowFrame.Run(windowFrames, !args.Contains("--no-msaa")));
    }

    private static void Headless(int frames)
    {
        using var h = new UIHarness(1280, 800);
        var scroll = new GalleryScroll(h.Engine, h.UI, h.Clock!);
        var list = scroll.List;
        void Frame()
        {
            scroll.Next();
            h.Engine.Step();
        }
        var warm = SteadyWarmUp.Run(Frame, 200, 1000, 20_000);

        var times = new double[frames];
        long scrollBytes = 0;
        float low = float.MaxValue, high = float.MinValue;
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            scroll.Next();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            h.Engine.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
            scrollBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            low = Math.Min(low, list.Offset);
            high = Math.Max(high, list.Offset);
        }

        // Idle: no input, nothing moving; such a frame should allocate nothing at all.
        h.Step(10);
        const int idleFrames = 500;
        long idleBytes = 0, idleMax = 0;
        for (var i = 0; i < idleFrames; i++)
        {
            h.Clock!.Advance(1.0 / 30);
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Engine.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            idleBytes += bytes;
            idleMax = Math.Max(idleMax, bytes);
        }
        var s = FrameStats.Of(times);
        Console.WriteLine("headless: input, layout and drawing into the headless renderer (no pixels, no text measured by a real font)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames: {frames} after {warm} to warm up, draw calls in the last frame: {h.Renderer.Calls.Count}, the list scrolled between {low:0} and {high:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {s.Median:0.000} ms, p99 {s.P99:0.000} ms, worst {s.Worst:0.000} ms"));
        Console.WriteLine($"allocated: {scrollBytes / frames} bytes per scrolling frame, {idleBytes / idleFrames} bytes per idle frame (most {idleMax}; goal 0)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-frame: {times.Average():0.000} ms mean per frame (budget 33.3 ms at 30 fps)"));
    }
}
