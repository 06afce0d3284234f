using System.Diagnostics;
using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// The UI's own share of a frame on the widget gallery (its 200-row list included): input,
/// layout and drawing through the headless renderer, while the list scrolls.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";
    public string Description => "layout and drawing of the gallery with its 200-row list, per frame (headless), and bytes per idle frame; 'player': the player with 8 moving meters";

    public Task<int> RunAsync(string[] args)
    {
        if (args is ["player", ..]) return Task.FromResult(PlayerFrameBenchmark.Run(args[1..]));
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        using var h = new UIHarness(1280, 800);
        GalleryScene.Build(h.Engine);
        var list = h.Engine.Scene.Find("Gallery/Body/ListCard/List")!.GetComponent<ScrollView>()!;
        var center = h.UI.WindowCenterOf(list.Owner);
        var frame = 0;
        void Scroll()
        {
            // Keep the list moving so every frame lays out and draws different rows.
            h.UI.PointerMoved(center);
            h.UI.Wheel(center, new System.Numerics.Vector2(0, (frame / 100) % 2 == 0 ? -1 : 1));
            h.Clock!.Advance(1.0 / 30);
            frame++;
        }

        // Warm up until the figure is steady: first layouts, text caches and the JIT's tiers take a
        // while; two batches in a row within 5 % of each other, and the JIT's work done, end it.
        var watch = new Stopwatch();
        double last = double.MaxValue;
        long compiled = -1;
        var warm = 0;
        for (; warm < 20_000; warm += 200)
        {
            watch.Restart();
            for (var i = 0; i < 200; i++) { Scroll(); h.Engine.Step(); }
            var mean = watch.Elapsed.TotalMilliseconds / 200;
            var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (warm >= 1000 && Math.Abs(mean - last) <= 0.05 * last && methods == compiled) break;
            compiled = methods;
            last = mean;
        }

        var times = new double[frames];
        long scrollBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            Scroll();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            h.Engine.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
            scrollBytes += GC.GetAllocatedBytesForCurrentThread() - before;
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
        Array.Sort(times);
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        var average = times.Average();
        Console.WriteLine($"frames: {frames} after {warm + 200} to warm up, draw calls in the last frame: {h.Renderer.Calls.Count}, scroll offset: {list.Offset:0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {P(0.5):0.000} ms, p95 {P(0.95):0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine($"allocated: {scrollBytes / frames} bytes per scrolling frame, {idleBytes / idleFrames} bytes per idle frame (most {idleMax}; goal 0)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-frame: {average:0.000} ms mean per frame (budget 33.3 ms at 30 fps)"));
        return Task.FromResult(0);
    }
}
