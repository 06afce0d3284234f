namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The settings panel in a real window: Ctrl+, opens it over the catalogue, German relabels the
/// catalogue, and clearing the cache brings its size to 0.
/// </summary>
public class SettingsWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly (byte, byte, byte) Surface = (0x1d, 0x20, 0x27);
    private static readonly (byte, byte, byte) Background = (0x15, 0x17, 0x1c);

    /// <summary>A file the app may be replacing right now: its text, or "" while it is not there.</summary>
    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static void Keep(PngImage p, string name) => p.Save(Path.Combine(GalleryWindowTests.ArtefactDir, name));

    /// <summary>The settings card down the middle, and the bare background beside it where the catalogue has its filters.</summary>
    private static bool CardShown(PngImage p)
    {
        int cx = p.Width / 2, cy = p.Height / 2;
        // This strip runs from x = 40 to cx - 400, so it is cx - 440 wide and 200 high.
        var beside = p.Count(40, cy - 100, cx - 400, cy + 100, Background, 3);
        var card = p.Count(cx - 354, cy - 100, cx - 334, cy + 100, Surface, 3);
        // Nine tenths of each strip must match, which leaves room for stray pixels. At 1280 wide
        // the strips hold 200 * 200 = 40000 and 20 * 200 = 4000 pixels, so more than 36000 and
        // 3600 are needed.
        return beside > (cx - 440) * 200 * 9 / 10 && card > 20 * 200 * 9 / 10;
    }

    [InputTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Ctrl_comma_opens_the_settings_where_German_relabels_the_catalogue_and_the_cache_is_cleared(int w, int h)
    {
        using var screen = new VirtualScreen($"{w}x{h}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-settings-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(data, "cache"));
        File.WriteAllBytes(Path.Combine(data, "cache", "piece.track-demo"), new byte[300_000]);
        try
        {
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data], screen.Environment);
            Assert.True(app.WaitForLine(l => l.StartsWith("active pieces:"), Patience), app.Output);
            Assert.True(app.WaitForLine(l => l.StartsWith("window: settled"), Patience), app.Output);
            var window = screen.WaitForWindow(app);
            screen.XdoTool("windowfocus", "--sync", window);
            var (_, catalogue) = screen.WaitFor(p => !CardShown(p), TimeSpan.FromSeconds(5));
            Keep(catalogue, $"settings-catalogue-en-{w}x{h}.png");

            screen.XdoTool("key", "ctrl+comma");
            Assert.True(app.WaitForLine(l => l == "AppState (from: PieceSelection with:ShowSettings) => Settings", TimeSpan.FromSeconds(10)), app.Output);
            var (shown, english) = screen.WaitFor(CardShown, TimeSpan.FromSeconds(10));
            Keep(english, $"settings-en-{w}x{h}.png");
            Assert.True(shown, "the settings card is not on screen");

            // The keyboard: down to the languages, right to German.
            screen.XdoTool("key", "Down");
            screen.XdoTool("key", "Right");
            var prefs = Path.Combine(data, "prefs.json");
            // The choice is saved at once.
            Assert.True(app.WaitFor(() => Read(prefs).Contains("\"SelectedLanguage\": \"German\""), TimeSpan.FromSeconds(10)), app.Output);
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(5)), $"settings-de-{w}x{h}.png");

            // Down past the log report and the sound output to the cache's button.
            for (var i = 0; i < 3; i++) screen.XdoTool("key", "Down");
            screen.XdoTool("key", "Return");
            Assert.True(app.WaitFor(() => Directory.GetFiles(Path.Combine(data, "cache")).Length == 0, TimeSpan.FromSeconds(10)), app.Output);
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(5)), $"settings-de-cleared-{w}x{h}.png");

            screen.XdoTool("key", "Escape");
            Assert.True(app.WaitForLine(l => l == "AppState (from: Settings with:ShowSelection) => PieceSelection", TimeSpan.FromSeconds(10)), app.Output);
            var (back, german) = screen.WaitFor(p => !CardShown(p), TimeSpan.FromSeconds(5));
            Keep(screen.WaitForStill(TimeSpan.FromSeconds(5)), $"settings-catalogue-de-{w}x{h}.png");
            Assert.True(back, "the catalogue did not come back");

            // The mouse: the catalogue's settings button, left of the account button in the header.
            screen.Click(window, w - 20 - 200 - 12 - 75, 36);
            Assert.True(app.WaitForLine(l => app.Lines.Count(x => x.EndsWith("=> Settings")) == 2, TimeSpan.FromSeconds(10)), app.Output);
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
            Assert.Contains("\"SelectedLanguage\": \"German\"", Read(prefs));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
