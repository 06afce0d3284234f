using System.Diagnostics;
using PracticePlayer.App.Scenes;

namespace PracticePlayer.Desktop.Tests;

/// <summary>The dialog queue in a real window: the gallery queues two dialogs, Enter closes the first, the second follows.</summary>
public class DialogWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    // The metronome toggle of the gallery as laid out at 1280x800.
    private const int MetronomeX = 163, MetronomeY = 589;
    private static readonly (byte, byte, byte) Surface = (0x1d, 0x20, 0x27);
    private static readonly (byte, byte, byte) Background = (0x15, 0x17, 0x1c);

    /// <summary>Whether a thin upright strip through the window's middle, from y0 to y1 pixels off the middle, shows the colour where no text crosses it.</summary>
    private static bool Strip(PngImage p, int y0, int y1, (byte, byte, byte) colour)
    {
        int cx = p.Width / 2, cy = p.Height / 2;
        var n = p.Count(cx - 6, cy + y0, cx + 6, cy + y1, colour, tolerance: 3);
        return n >= 12 * (y1 - y0) * 7 / 10;
    }

    // Between the gallery's two cards the window background shows; a dialog's frame covers the middle,
    // a short one only near the centre line, a long one up to well above it.
    private static bool ShortDialog(PngImage p) => Strip(p, -40, 40, Surface) && !Strip(p, -220, -190, Surface);
    private static bool LongDialog(PngImage p) => Strip(p, -40, 40, Surface) && Strip(p, -220, -190, Surface);
    private static bool NoDialog(PngImage p) => Strip(p, -40, 40, Background) && Strip(p, -220, -190, Background);

    private static void Keep(PngImage p, string name) => p.Save(Path.Combine(GalleryWindowTests.ArtefactDir, name));

    [InputTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Enter_closes_the_first_of_two_dialogs_and_the_second_appears_a_second_later(int w, int h)
    {
        using var screen = new VirtualScreen($"{w}x{h}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-dialogs-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var app = new AppProcess(["--gallery", "--size", $"{w}x{h}", "--audio", "none", "--data-dir", data, GalleryDialogs.LinkPrefix + "two-dialogs"], screen.Environment);
            Assert.True(app.WaitForLine(l => l.StartsWith("UIMessage: showing \"gallery.first\""), Patience), app.Output);
            var (first, shot1) = screen.WaitFor(ShortDialog, TimeSpan.FromSeconds(10));
            Keep(shot1, $"dialog-first-{w}x{h}.png");
            Assert.True(first, "the first dialog is not on screen");

            var window = screen.WaitForWindow(app);
            screen.XdoTool("windowfocus", "--sync", window);
            // A click on the gallery's metronome toggle, under the dialog's scrim, reaches nothing; the
            // key that follows it in the input queue shows when it would have.
            if (w == 1280) screen.Click(window, MetronomeX, MetronomeY);
            var sent = Stopwatch.StartNew();
            screen.XdoTool("key", "Return");
            Assert.True(app.WaitForLine(l => l == "gallery: pressed OK on the first", TimeSpan.FromSeconds(10)), app.Output);
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("gallery: Metronome"));

            // The first one leaves, and for a second nothing takes its place: a picture without a dialog,
            // then the second announced no sooner than a second after Enter. (The announcement comes
            // before the second is drawn, and a busy machine may read a picture late, so the log at the
            // time of the picture says nothing about the pause.)
            var (gone, pause) = screen.WaitFor(NoDialog, TimeSpan.FromSeconds(5));
            Keep(pause, $"dialog-pause-{w}x{h}.png");
            Assert.True(gone, "the first dialog did not close");

            Assert.True(app.WaitForLine(l => l.StartsWith("UIMessage: showing \"gallery.second\""), TimeSpan.FromSeconds(10)), app.Output);
            Assert.True(sent.Elapsed >= TimeSpan.FromSeconds(1), "the second dialog came " + sent.Elapsed.TotalSeconds + " s after Enter");
            var (second, shot2) = screen.WaitFor(LongDialog, TimeSpan.FromSeconds(10));
            Keep(shot2, $"dialog-second-{w}x{h}.png");
            Assert.True(second, "the second dialog is not on screen");

            // Esc presses its last button.
            screen.XdoTool("key", "Escape");
            Assert.True(app.WaitForLine(l => l == "gallery: pressed Cancel on the second", TimeSpan.FromSeconds(10)), app.Output);
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("Exception"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
