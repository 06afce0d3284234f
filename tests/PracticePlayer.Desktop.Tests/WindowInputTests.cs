/*
 * Sends mouse, key and close events to the app's gallery on an Xvfb screen and judges the result
 * by the lines the app prints, its exit code and its data folder. Each start goes through Gallery,
 * which returns once the layout has settled; the test then sends input and waits for the matching
 * output line. The app is disposed before its data folder is deleted, and the screen goes last.
 */
namespace PracticePlayer.Desktop.Tests;

/// <summary>Real input through the window: xdotool and window-manager messages on a virtual screen of our own.</summary>
public class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Limit for the response to one input or close request; Patience covers the slower start-up.
    /// </summary>
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(15);

    // Places in the gallery as laid out at 1280x800.
    private const int MetronomeX = 163, MetronomeY = 589;
    private const int LinkX = 324, LinkY = 667;
    private const int EmailX = 180, EmailY = 464;

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "pp-input-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>The gallery in a window on its own screen, once its layout has settled.</summary>
    private static (AppProcess app, string window) Gallery(VirtualScreen screen, string data)
    {
        // The size must stay 1280x800, because the X and Y constants are window coordinates
        // measured in that layout.
        var app = new AppProcess(["--gallery", "--size", "1280x800", "--audio", "none", "--data-dir", data], screen.Environment);
        var window = screen.WaitForWindow(app);
        // A mapped window may still be moving its contents, so a click at a fixed place could miss
        // before this line is printed.
        Assert.True(app.WaitForLine(l => l.StartsWith("window: settled"), Patience), app.Output);
        return (app, window);
    }

    private static void Cleanup(string data)
    {
        // The test only makes up the path, so the folder is missing if the app ended before
        // creating it.
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
    }

    [InputFact]
    public void Twenty_quick_clicks_on_a_toggle_switch_it_twenty_times()
    {
        using var screen = new VirtualScreen();
        var data = TempDir();
        try
        {
            var (app, window) = Gallery(screen, data);
            using (app)
            {
                for (var i = 1; i <= 20; i++)
                {
                    screen.Click(window, MetronomeX, MetronomeY);
                    // Relies on the metronome starting off: click 1 gives on, click 2 off, click
                    // 20 off.
                    var expected = i % 2 == 1 ? "gallery: Metronome on" : "gallery: Metronome off";
                    var n = i;
                    // Ignores the line it is handed and counts them all, so click 3 needs a third
                    // line and cannot be satisfied by the "on" of click 1.
                    Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l.StartsWith("gallery: Metronome")) >= n, Reply),
                        $"click {i} was lost:\n{app.Output}");
                    Assert.Equal(expected, app.Lines.Last(l => l.StartsWith("gallery: Metronome")));
                }
                // The waits accept surplus lines, so this exact count is what catches a click that
                // toggled twice.
                Assert.Equal(20, app.Lines.Count(l => l.StartsWith("gallery: Metronome")));
            }
        }
        finally { Cleanup(data); }
    }

    [InputFact]
    public void A_held_click_on_a_link_reaches_it()
    {
        using var screen = new VirtualScreen();
        var data = TempDir();
        try
        {
            var (app, window) = Gallery(screen, data);
            using (app)
            {
                screen.XdoTool("mousemove", "--window", window, LinkX.ToString(), LinkY.ToString());
                // Press and release are separate xdotool runs, so the button stays down between
                // them, unlike in Click.
                screen.XdoTool("mousedown", "1");
                screen.XdoTool("mouseup", "1");
                Assert.True(app.WaitForLine(l => l == "gallery: link help", Reply), app.Output);
            }
        }
        finally { Cleanup(data); }
    }

    [InputFact]
    public void Keys_typed_without_delay_arrive_once_and_in_order()
    {
        using var screen = new VirtualScreen();
        var data = TempDir();
        try
        {
            var (app, window) = Gallery(screen, data);
            using (app)
            {
                screen.Click(window, EmailX, EmailY);
                screen.XdoTool("type", "--delay", "0", "tempo");
                // Tab ends the e-mail edit and focuses the password field, which selects its text.
                screen.XdoTool("key", "--delay", "0", "Tab", "a", "b", "BackSpace", "c", "Return");
                Assert.True(app.WaitForLine(l => l.StartsWith("gallery: password"), Reply), app.Output);
                Assert.Contains("gallery: e-mail 'tempo'", app.Lines);
                // Typing a, b, BackSpace, c leaves "ac", hence 2; a lost BackSpace would give 3.
                // Single also fails if Return is reported twice.
                Assert.Equal("gallery: password of 2 characters", app.Lines.Single(l => l.StartsWith("gallery: password")));
            }
        }
        finally { Cleanup(data); }
    }

    [InputFact]
    public void One_close_request_always_closes_the_window()
    {
        using var screen = new VirtualScreen();
        for (var run = 1; run <= 20; run++)
        {
            var data = TempDir();
            try
            {
                var (app, window) = Gallery(screen, data);
                using (app)
                {
                    // Sent once and not repeated, so a lost request shows up as a timeout below.
                    screen.RequestClose(window);
                    Assert.True(app.WaitForExit(Reply), $"run {run}: the close request was lost:\n{app.Output}");
                    Assert.Equal(0, app.ExitCode);
                    // Must run before Cleanup, which would remove a leftover socket with the
                    // folder.
                    Assert.False(File.Exists(Path.Combine(data, "instance.sock")), $"run {run}: the socket stayed behind");
                }
            }
            finally { Cleanup(data); }
        }
    }
}
