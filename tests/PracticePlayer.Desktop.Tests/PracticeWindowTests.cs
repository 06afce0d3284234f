/*
 * Drives the app from start to exit at two window sizes, with real key and mouse input on a
 * virtual display. Progress is read from the lines the app prints: each input is followed by a
 * wait for its line, and the next step relies on that state. Pointer targets are computed from the
 * player scene's own layout constants, so they follow a layout change. Screenshots are taken by
 * the app itself on F12; Shot waits for the new one and checks its size, then Keep copies the
 * latest to the artefact folder, so Keep has to come after Shot.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The practice tools in the real window: the waveform behind the timeline once the tracks are in,
/// a click and a drag on it, and the tools panel opened with T. The screens are kept as artefacts.
/// </summary>
public class PracticeWindowTests
{
    /// <summary>
    /// Patience covers startup, and doubled, 180 s, the wait for the waveform; Reply covers the
    /// answer to a single input.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(20);

    [InputFact]
    public void The_waveform_is_drawn_a_click_sets_the_position_and_a_drag_sets_a_loop()
    {
        // Each size gets its own display, data folder and app process. A failure at the first size
        // ends the test before the second runs.
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080) }) Road(w, h);
    }

    private static void Road(int w, int h)
    {
        using var screen = new VirtualScreen();
        var data = Path.Combine(Path.GetTempPath(), "pp-practice-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // Declared inside the try so that the app is disposed before the finally block deletes
            // its data folder.
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data, "practiceplayer://open?ode-to-joy-violin"], screen.Environment);
            var window = screen.WaitForWindow(app);
            Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayerSetup) => PlayerSetup"), Patience), app.Output);
            Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Reply), app.Output);
            screen.XdoTool("key", "--window", window, "Return");
            // The tracks are rendered on the embedded server first, which takes long on a busy machine.
            Assert.True(app.WaitForLine(l => l.StartsWith("waveform: 2048 columns over "), 2 * Patience), "no waveform:\n" + app.Output);

            // The timeline's slider, where the waveform lies, from the player scene's measures.
            var top = Theme.SpaceS + PlayerScene.HeaderHeight;
            var timeline = new UIPlayerLayout().Measure(h, 2).timeline;
            var x0 = (int)(Theme.SpaceL + Theme.SpaceS + PlayerScene.ClockWidth + Theme.SpaceL);
            var x1 = (int)(w - Theme.SpaceL - (PlayerScene.LoopTextWidth + Theme.SpaceM + Theme.SpaceL));
            var sliderWidth = x1 - x0;
            var above = (int)(top + timeline / 2 - 12); // clear of the slider's track

            var shot = Shot(screen, window, app, w, h);
            Keep(app, $"player-waveform-{w}x{h}.png");
            var wave = 0;
            // Counts bright pixels in a band 36 rows high, inset from the slider's ends. The
            // assertion below asks for more than one per column of slider width on average, so a
            // thin line one pixel high would not pass.
            for (var x = x0 + 30; x < x1 - 10; x++)
                for (var y = (int)top + 14; y < top + 50; y++)
                    if (Brighter(shot[x, y], 0x30)) wave++;
            Assert.True(wave > sliderWidth, $"little of a waveform on the timeline: {wave} pixels");

            screen.Click(window, x0 + (x1 - x0) / 4, above);
            Assert.True(app.WaitForLine(l => l.StartsWith("waveform: position "), Reply), "the click set no position:\n" + app.Output);

            screen.XdoTool("mousemove", "--window", window, (x0 + (x1 - x0) / 5).ToString(), above.ToString());
            screen.XdoTool("mousedown", "1");
            // Ten moves of a twentieth of the width each carry the pointer from 0.2 to 0.7 of the
            // slider while the button is held.
            for (var i = 1; i <= 10; i++)
                screen.XdoTool("mousemove", "--window", window, (x0 + (x1 - x0) / 5 + i * (x1 - x0) / 20).ToString(), above.ToString());
            screen.XdoTool("mouseup", "1");
            Assert.True(app.WaitForLine(l => l.StartsWith("waveform: loop from "), Reply), "the drag set no loop:\n" + app.Output);
            // Split at spaces, the line has its start time at index 3 and its end time at index 5,
            // so a change to the logged wording breaks this parse.
            var line = app.Lines.Last(l => l.StartsWith("waveform: loop from ")).Split(' ');
            var (from, to) = (double.Parse(line[3], System.Globalization.CultureInfo.InvariantCulture), double.Parse(line[5], System.Globalization.CultureInfo.InvariantCulture));
            // A fifth of the way to a fifth plus a half of the piece.
            Assert.InRange(to / from, 3.2, 3.8);
            Shot(screen, window, app, w, h);
            Keep(app, $"player-waveform-loop-{w}x{h}.png");

            screen.XdoTool("key", "--window", window, "t");
            Assert.True(app.WaitForLine(l => l == "practice tools: open", Reply), app.Output);
            Shot(screen, window, app, w, h);
            Keep(app, $"player-tools-{w}x{h}.png");
            screen.XdoTool("key", "--window", window, "ctrl+q");
            Assert.True(app.WaitForExit(Reply), app.Output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Compares the channel sum, not each channel: with over at 0x30 the limit is 3 * (29 + 48) =
    /// 231, so a strongly coloured pixel counts as well as a grey one.
    /// </summary>
    private static bool Brighter((byte r, byte g, byte b) c, int over) => c.r + c.g + c.b > 3 * (0x1d + over);

    private static PngImage Shot(VirtualScreen screen, string window, AppProcess app, int w, int h)
    {
        // Counted before the key press, because lines of earlier screenshots stay in the output
        // and would satisfy a plain wait at once.
        var before = app.Lines.Count(l => l.StartsWith("screenshot: "));
        screen.XdoTool("key", "--window", window, "F12");
        Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l.StartsWith("screenshot: ")) > before, Reply), "no screenshot:\n" + app.Output);
        var png = PngImage.Load(app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..]);
        Assert.Equal((w, h), (png.Width, png.Height));
        return png;
    }

    private static void Keep(AppProcess app, string name)
    {
        var path = app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..];
        File.Copy(path, Path.Combine(GalleryWindowTests.ArtefactDir, name), overwrite: true);
    }
}
