namespace PracticePlayer.Desktop.Tests;

/// <summary>Real input through the window: xdotool and window-manager messages on a virtual screen of our own.</summary>
public class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(15);

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "pp-input-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>The gallery in a window on its own screen, once its layout has settled.</summary>
    private static (AppProcess app, string window) Gallery(VirtualScreen screen, string data)
    {
        var app = new AppProcess(["--gallery", "--size", "1280x800", "--audio", "none", "--data-dir", data], screen.Environment);
        var window = screen.WaitForWindow(app);
        Assert.True(app.WaitForLine(l => l.StartsWith("window: settled"), Patience), app.Output);
        return (app, window);
    }

    private static void Cleanup(string data)
    {
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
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
                    screen.RequestClose(window);
                    Assert.True(app.WaitForExit(Reply), $"run {run}: the close request was lost:\n{app.Output}");
                    Assert.Equal(0, app.ExitCode);
                    Assert.False(File.Exists(Path.Combine(data, "instance.sock")), $"run {run}: the socket stayed behind");
                }
            }
            finally { Cleanup(data); }
        }
    }
}
