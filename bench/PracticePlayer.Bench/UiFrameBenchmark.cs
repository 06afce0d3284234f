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
    public string Description => "layout and drawing of the gallery with its 200-row list, per frame (headless); 'player': the player with 8 moving meters";

    public Task<int> RunAsync(string[] args)
    {
        if (args is ["player", ..]) return Task.FromResult(PlayerFrameBenchmark.Run(args[1..]));
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        using var h = new UIHarness(1280, 800);
        GalleryScene.Build(h.Engine);
        var list = h.Engine.Scene.Find("Gallery/Body/ListCard/List")!.GetComponent<ScrollView>()!;
        h.Step(30); // warm up: first layouts, text caches, the JIT

        var times = new double[frames];
        var watch = new Stopwatch();
        var center = h.UI.WindowCenterOf(list.Owner);
        for (var i = 0; i < frames; i++)
        {
            // Keep the list moving so every frame lays out and draws different rows.
            h.UI.PointerMoved(center);
            h.UI.Wheel(center, new System.Numerics.Vector2(0, (i / 100) % 2 == 0 ? -1 : 1));
            h.Clock!.Advance(1.0 / 30);
            watch.Restart();
            h.Engine.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        var mean = times.Average();
        Console.WriteLine($"frames: {frames}, draw calls in the last frame: {h.Renderer.Calls.Count}, scroll offset: {list.Offset:0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {P(0.5):0.000} ms, p95 {P(0.95):0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-frame: {mean:0.000} ms mean per frame (budget 33.3 ms at 30 fps)"));
        return Task.FromResult(0);
    }
}
