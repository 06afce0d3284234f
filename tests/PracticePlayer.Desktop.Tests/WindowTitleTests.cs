/*
 * Runs one app on its own virtual screen and then starts it twice more with the same data folder.
 * Each later start has to end with exit code 0, while the first process keeps its window and
 * reports being brought to the front. The first of them carries a link, which has to change the
 * title too.
 */
namespace PracticePlayer.Desktop.Tests;

/// <summary>The window as the desktop lists it: named after the open piece, brought to the front by a later start.</summary>
public class WindowTitleTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [InputFact]
    public void The_title_names_the_open_piece_and_a_later_start_brings_the_window_to_the_front()
    {
        using var screen = new VirtualScreen("1280x800x24");
        var data = Directory.CreateTempSubdirectory("pp-title-").FullName;
        try
        {
            using var app = new AppProcess(["--size", "1280x800", "--audio", "none", "--data-dir", data], screen.Environment);
            var window = screen.WaitForWindow(app);
            Assert.True(app.WaitForLine(l => l.StartsWith("active pieces:") && l != "active pieces:0", Patience), app.Output);

            using (var link = new AppProcess(["--data-dir", data, "practiceplayer://open?ode-to-joy-violin"], screen.Environment))
                Assert.True(link.WaitForExit(Patience) && link.ExitCode == 0, link.Output);
            // The title goes to xdotool as a pattern anchored at both ends, so ".+" makes this
            // wait until a name stands before the dash; the same id then shows that no second
            // window opened.
            var named = screen.WaitForWindow(app, ".+ — PracticePlayer");
            Assert.Equal(window, named);
            Assert.EndsWith("Ode to Joy — PracticePlayer", screen.XdoTool("getwindowname", window));
            Assert.True(app.WaitForLine(l => l == "window: brought to the front for a later start", Patience), app.Output);

            // The line from the link's start is already in the output, so waiting for its text
            // alone would succeed at once; only a higher count proves a new raise.
            var raises = app.Lines.Count(l => l == "window: brought to the front for a later start");
            using (var again = new AppProcess(["--data-dir", data], screen.Environment))
            {
                Assert.True(again.WaitForExit(Patience) && again.ExitCode == 0, again.Output);
                Assert.Contains("PracticePlayer is already running.", again.Output);
            }
            Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l == "window: brought to the front for a later start") > raises, Patience), app.Output);
            app.Terminate();
            Assert.True(app.WaitForExit(Patience), app.Output);
        }
        finally { Directory.Delete(data, true); }
    }
}
