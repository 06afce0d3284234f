using System.Diagnostics;
using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;

namespace PracticePlayer.Bench;

/// <summary>
/// The widget gallery with its 200-row list kept moving, the same way for every renderer: a
/// wheel notch at the list every frame, 100 frames down, then 100 back up.
/// </summary>
internal sealed class GalleryScroll
{
    private readonly UISystem _ui;
    private readonly VirtualTimeSource _clock;
    private int _frame;

    public GalleryScroll(Engine engine, UISystem ui, VirtualTimeSource clock)
    {
        _ui = ui;
        _clock = clock;
        GalleryScene.Build(engine);
        List = engine.Scene.Find("Gallery/Body/ListCard/List")!.GetComponent<ScrollView>()!;
    }

    public ScrollView List { get; }

    /// <summary>Queues the next notch and lets a frame's time pass; the caller steps the engine.</summary>
    public void Next()
    {
        // Aimed where the last layout put the list (before the first, wherever it starts).
        var center = _ui.WindowCenterOf(List.Owner);
        _ui.PointerMoved(center);
        _ui.Wheel(center, new Vector2(0, (_frame / 100) % 2 == 0 ? -1 : 1));
        _clock.Advance(1.0 / 30);
        _frame++;
    }
}

/// <summary>Runs frames until their time is steady, before anything is measured.</summary>
internal static class SteadyWarmUp
{
    /// <summary>
    /// First layouts, text caches, font textures and the JIT's tiers take a while: frames run in
    /// batches until two batches in a row agree within 5 % and the JIT compiled nothing in the last,
    /// after at least <paramref name="atLeast"/> frames. Returns the frames run.
    /// </summary>
    public static int Run(Action frame, int batch, int atLeast, int atMost)
    {
        var watch = new Stopwatch();
        double last = double.MaxValue;
        long compiled = -1;
        var run = 0;
        while (run < atMost)
        {
            watch.Restart();
            for (var i = 0; i < batch; i++) frame();
            run += batch;
            var mean = watch.Elapsed.TotalMilliseconds / batch;
            var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (run >= atLeast && Math.Abs(mean - last) <= 0.05 * last && methods == compiled) break;
            compiled = methods;
            last = mean;
        }
        return run;
    }
}

/// <summary>Median, p99 and worst of a set of frame times.</summary>
internal readonly record struct FrameStats(double Median, double P99, double Worst)
{
    public static FrameStats Of(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new FrameStats(P(0.5), P(0.99), sorted[^1]);
    }
}
