using System.Diagnostics;
using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// The UI's share of a frame on the player: its panel headless with eight track rows whose meters
/// move every frame and a position text that changes twice a second.
/// </summary>
public static class PlayerFrameBenchmark
{
    public const int Tracks = 8;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        using var host = new HeadlessHost(); // the app's services, on a virtual clock
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        var panel = new SceneObject("CanvasPlayer", null, host.Engine);
        PlayerScene.Build(panel);
        var player = panel.GetComponent<UIPlayer>()!;
        var rows = new List<UITrack>();
        for (var i = 0; i < Tracks; i++)
        {
            var row = PlayerScene.TrackItemPrefab.Instantiate(player._trackContent!);
            var t = row.GetComponent<UITrack>()!;
            t.title!.Text = "Track " + (i + 1).ToString(CultureInfo.InvariantCulture);
            t.number!.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            rows.Add(t);
        }
        var time = ui.Engine.Scene.Find("CanvasPlayer/Timeline/Clock/Time")!.GetComponent<Label>()!;
        ui.Step(30); // warm up: first layouts, text caches, the JIT

        var times = new double[frames];
        var watch = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            // Meters as a playing piece moves them, and the position text every half second.
            for (var i = 0; i < rows.Count; i++) rows[i].SetMeterValue(0.5f + 0.45f * MathF.Sin(f * 0.2f + i));
            if (f % 15 == 0) time.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", f / 15 / 2 / 60, f / 15 / 2 % 60);
            host.Clock.Advance(1.0 / 30);
            watch.Restart();
            ui.Engine.Step();
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        Console.WriteLine($"frames: {frames}, track rows: {rows.Count}, draw calls in the last frame: {ui.Renderer.Calls.Count}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {P(0.5):0.000} ms, p95 {P(0.95):0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-frame player: {times.Average():0.000} ms mean per frame (goal under 5 ms)"));
        return 0;
    }
}
