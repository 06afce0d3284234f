
namespace PracticePlayer.Desktop.Tests;

/// <summary>The app itself in a real window: it starts, reaches the catalogue with its list and photographs it.</summary>
public class AppWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly (byte, byte, byte) Surface = (0x1d, 0x20, 0x27);
    private static readonly (byte, byte, byte) Text = (0xe7, 0xe9, 0xee);
    private static readonly (byte, byte, byte) RowSurface = (0x26, 0x2a, 0x33);

    [WindowFact]
    public void Screenshot_shows_the_catalogue_panel()
    {
        var file = Path.Combine(GalleryWindowTests.ArtefactDir, "app-catalogue.png");
        if (File.Exists(file)) File.Delete(file);
        var data = Path.Combine(Path.GetTempPath(), "pp-appwin-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var app = WindowRun.Start(["--screenshot", file, "--audio", "none", "--data-dir", data]);
            Assert.True(app.WaitForExit(Patience), "the app did not finish its screenshot:\n" + app.Output);
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}:\n{app.Output}");

            var lines = app.Lines.ToList();
            var states = lines.Where(l => l.StartsWith("AppState")).ToList();
            Assert.Equal("AppState (from: Boot with:Initialize) => Ready", states.First());
            // The catalogue asks for its list and shows it; the picture waits for it.
            Assert.Contains("AppState (from: PieceSelection with:Load) => Loading", states);
            Assert.Equal("AppState (from: Loading with:ShowSelection) => PieceSelection", states.Last());
            Assert.True(lines.FindLastIndex(l => l.EndsWith("=> PieceSelection")) < lines.FindIndex(l => l.StartsWith("screenshot: ")), app.Output);

            var png = PngImage.Load(file);
            Assert.Equal((1280, 800), (png.Width, png.Height));
            Assert.True(png.Count(20, 72, 1260, 780, Surface) > 100_000, "no filter and list panels");
            // The list's rows, and the first row's title.
            Assert.True(png.Count(340, 80, 1240, 780, RowSurface, 3) > 300_000, "no rows in the list");
            Assert.True(png.Count(350, 85, 800, 125, Text, 40) > 300, "no title in the first row");
            // Closing after the picture counts as a pause, which saves the preferences.
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
