using System.Net;
using System.Net.Sockets;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The catalogue's failures, zoom and languages in a real window: the offline banner and its
/// retry, Ctrl+= kept for the next start, the screens in German. The screens are kept as artefacts.
/// </summary>
public class ScreensWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const string ListShown = "AppState (from: Loading with:ShowSelection) => PieceSelection";
    private const int Header = 72, BannerHeight = 68;
    // The banner's tint: the warning colour at 16 % over the window's background.
    private static readonly (byte, byte, byte) BannerFill = (54, 48, 38);

    private static void Keep(PngImage p, string name) => p.Save(Path.Combine(GalleryWindowTests.ArtefactDir, name));

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A file the app may be replacing right now: its text, or "" while it is not there.</summary>
    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static void Delete(params string[] folders)
    {
        foreach (var d in folders)
            try { Directory.Delete(d, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }

    [InputTheory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task An_unreachable_server_shows_the_banner_and_its_retry_loads_the_list_once_it_answers(int w, int h)
    {
        using var screen = new VirtualScreen($"{w}x{h}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-offwin-" + Guid.NewGuid().ToString("N")[..10]);
        var serverData = data + "-server";
        var port = FreePort();
        try
        {
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data, "--server", $"http://127.0.0.1:{port}/api-v3/"], screen.Environment);
            // The strip over the list, right of the filters.
            bool Banner(PngImage p) => p.Count(w / 2, Header + 6, w - 200, Header + BannerHeight - 6, BannerFill, 6) > (w / 2 - 200) * (BannerHeight - 12) / 2;
            var (shown, offline) = screen.WaitFor(Banner, Patience);
            Keep(offline, $"offline-{w}x{h}.png");
            Assert.True(shown, "no banner over the list");

            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = serverData, Urls = $"http://127.0.0.1:{port}" });
            var window = screen.WaitForWindow(app);
            // The retry button, at the banner's right end.
            var listsBefore = app.Lines.Count(l => l == ListShown);
            screen.Click(window, w - 20 - 8 - 75, Header + BannerHeight / 2);
            Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l == ListShown) > listsBefore, Patience), app.Output);
            var (gone, online) = screen.WaitFor(p => !Banner(p), TimeSpan.FromSeconds(10));
            Keep(online, $"offline-retried-{w}x{h}.png");
            Assert.True(gone, "the banner stayed after the list came");
        }
        finally { Delete(data, serverData); }
    }

    [InputFact]
    public void Ctrl_plus_zooms_the_window_and_the_next_start_keeps_it()
    {
        using var screen = new VirtualScreen("1280x800x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-zoomwin-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var plain = 0;
            using (var app = new AppProcess(["--size", "1280x800", "--audio", "none", "--data-dir", data], screen.Environment))
            {
                Assert.True(app.WaitForLine(l => l == ListShown, Patience), app.Output);
                var window = screen.WaitForWindow(app);
                screen.XdoTool("windowfocus", "--sync", window);
                var before = screen.WaitForStill(TimeSpan.FromSeconds(10));
                plain = RowTop(before);
                screen.XdoTool("key", "--window", window, "ctrl+equal");
                screen.XdoTool("key", "--window", window, "ctrl+equal");
                var prefs = Path.Combine(data, "prefs.json");
                Assert.True(app.WaitFor(() => Read(prefs).Contains("\"ui.zoom\": 1.25"), Patience), app.Output);
                // The header grew: its buttons reach further down than the 72 units of the header at 1.
                var (grown, zoomed) = screen.WaitFor(p => RowTop(p) > plain + 10, TimeSpan.FromSeconds(10));
                Keep(zoomed, "zoom-125-1280x800.png");
                Assert.True(grown, $"the list did not move down: first row at {RowTop(zoomed)}, before {plain}");
                app.Terminate();
                Assert.True(app.WaitForExit(Patience), app.Output);
            }
            using (var again = new AppProcess(["--size", "1280x800", "--audio", "none", "--data-dir", data], screen.Environment))
            {
                Assert.True(again.WaitForLine(l => l == ListShown, Patience), again.Output);
                // The next start lays the list out at the zoom kept.
                var (kept, shown) = screen.WaitFor(p => RowTop(p) > plain + 10, TimeSpan.FromSeconds(10));
                Assert.True(kept, $"the zoom was not kept: first row at {RowTop(shown)}, at 1 it is {plain}");
            }
        }
        finally { Delete(data); }
    }

    /// <summary>The first line from the top, in the list's column, whose pixels are mostly the rows' surface.</summary>
    private static int RowTop(PngImage p)
    {
        for (var y = 0; y < p.Height; y++)
            if (p.Count(p.Width / 2, y, p.Width / 2 + 200, y + 1, (0x26, 0x2a, 0x33), 3) > 150) return y;
        return -1;
    }

    /// <summary>The catalogue, the help and the settings in German, kept for a look (the labels themselves are checked headless).</summary>
    [InputTheory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_screens_in_german_at_each_size(int w, int h)
    {
        using var screen = new VirtualScreen($"{w}x{h}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-dewin-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"SelectedLanguage\":\"German\"}");
        try
        {
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data], screen.Environment);
            Assert.True(app.WaitForLine(l => l == ListShown, Patience), app.Output);
            var window = screen.WaitForWindow(app);
            screen.XdoTool("windowfocus", "--sync", window);
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(10)), $"de-catalogue-{w}x{h}.png");
            screen.XdoTool("key", "--window", window, "F1");
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(10)), $"de-help-{w}x{h}.png");
            screen.XdoTool("key", "--window", window, "Escape");
            screen.XdoTool("key", "--window", window, "ctrl+comma");
            Assert.True(app.WaitForLine(l => l.EndsWith("with:ShowSettings) => Settings"), Patience), app.Output);
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(10)), $"de-settings-{w}x{h}.png");
        }
        finally { Delete(data); }
    }
}
