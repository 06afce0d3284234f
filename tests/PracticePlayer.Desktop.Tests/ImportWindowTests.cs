using PracticePlayer.App.Scenes;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The user's own music in the real window: a damaged file dropped on the catalogue gets its reason
/// and adds nothing; a MIDI file dropped there imports, opens on its setup screen and plays; after a
/// restart it is still among the user's own pieces. The screens are kept as artefacts.
/// </summary>
public class ImportWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(30);
    private static readonly (byte, byte, byte) Danger = (0xe6, 0x6a, 0x6a);
    private const string ListShown = "AppState (from: Loading with:ShowSelection) => PieceSelection";

    /// <summary>A type 0 MIDI file: "Dropped Tune" at 90 bpm, eight quarter notes up a C major scale.</summary>
    private static byte[] Midi()
    {
        var track = new List<byte>();
        void Add(params int[] b) => track.AddRange(b.Select(x => (byte)x));
        var name = "Dropped Tune"u8.ToArray();
        Add(0x00, 0xFF, 0x03, name.Length);
        track.AddRange(name);
        Add(0x00, 0xFF, 0x51, 0x03, 0x0A, 0x2C, 0x2B); // 666,667 µs a quarter: 90 bpm
        Add(0x00, 0xC0, 0x00);
        foreach (var key in new[] { 60, 62, 64, 65, 67, 69, 71, 72 })
        {
            Add(0x00, 0x90, key, 90);
            Add(0x83, 0x60, 0x80, key, 0); // 480 ticks later
        }
        Add(0x00, 0xFF, 0x2F, 0x00);
        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(new byte[] { 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0 });
        file.AddRange("MTrk"u8.ToArray());
        file.AddRange(BitConverter.GetBytes(track.Count).Reverse());
        file.AddRange(track);
        return file.ToArray();
    }

    [InputTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void A_file_dropped_on_the_catalogue_imports_opens_its_setup_and_plays(int W, int H)
    {
        using var screen = new VirtualScreen($"{W}x{H}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-drop-" + Guid.NewGuid().ToString("N")[..10]);
        var inputs = Directory.CreateTempSubdirectory("pp-drop-in-").FullName;
        var tune = Path.Combine(inputs, "dropped tune.mid");
        File.WriteAllBytes(tune, Midi());
        var damaged = Path.Combine(inputs, "damaged.mid");
        File.WriteAllBytes(damaged, [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0]);
        try
        {
            using (var app = new AppProcess(["--size", $"{W}x{H}", "--audio", "none", "--data-dir", data], screen.Environment))
            {
                var window = screen.WaitForWindow(app);
                Assert.True(app.WaitForLine(l => l == ListShown, Patience), "the catalogue did not load:\n" + app.Output);
                var listX = (int)CatalogueScene.SidebarWidth + 200;

                XdndSource.Drop(screen.Display, window, listX, H / 2, [damaged], Reply);
                Assert.True(app.WaitForLine(l => l.Contains("import: failed: damaged.mid is not a standard MIDI file"), Reply), app.Output);
                // The panel is open over the list with the reason in red.
                var (failed, failedShot) = screen.WaitFor(p => p.Count(W / 2 - 330, H / 2 - 140, W / 2 + 330, H / 2 - 20, Danger, 40) > 200, Reply);
                failedShot.Save(Path.Combine(GalleryWindowTests.ArtefactDir, $"import-failed-{W}x{H}.png"));
                Assert.True(failed, "the reason is not shown");
                Assert.DoesNotContain(app.Lines, l => l.StartsWith("import: added "));
                Assert.Contains(app.Lines, l => l == "import: own pieces: 0");

                XdndSource.Drop(screen.Display, window, listX, H / 2, [tune], Reply);
                Assert.True(app.WaitForLine(l => l.StartsWith("import: added dropped-tune"), Patience), app.Output);
                Assert.Contains(app.Lines, l => l.StartsWith("import: ") && l.EndsWith("% dropped tune.mid"));
                Assert.True(app.WaitForLine(l => l == "import: opening dropped-tune", Reply), app.Output);
                Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayerSetup) => PlayerSetup"), Patience), app.Output);
                Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Reply), app.Output);
                Keep(Shot(screen, window, app, W, H), $"import-setup-{W}x{H}.png", app);

                screen.XdoTool("key", "--window", window, "Return");
                Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayer) => Player"), Patience), "the tracks did not load:\n" + app.Output);
                screen.XdoTool("key", "--window", window, "space");
                Assert.True(app.WaitForLine(l => l == "player keys: play", Reply), app.Output);
                screen.XdoTool("key", "--window", window, "ctrl+q");
                Assert.True(app.WaitForExit(Reply), "Ctrl+Q did not quit:\n" + app.Output);
            }

            // After a restart the piece is still the user's own, listed in the panel.
            using (var again = new AppProcess(["--size", $"{W}x{H}", "--audio", "none", "--data-dir", data], screen.Environment))
            {
                var window = screen.WaitForWindow(again);
                Assert.True(again.WaitForLine(l => l == ListShown, Patience), again.Output);
                // A second drop opens the panel, which lists what the first run imported, and refuses the damaged file again.
                XdndSource.Drop(screen.Display, window, (int)CatalogueScene.SidebarWidth + 200, H / 2, [damaged], Reply);
                Assert.True(again.WaitForLine(l => l.Contains("import: failed: damaged.mid"), Reply), again.Output);
                Assert.Contains("import: own pieces: 1", again.Lines);
                var panel = screen.WaitForStill(Reply);
                panel.Save(Path.Combine(GalleryWindowTests.ArtefactDir, $"import-panel-{W}x{H}.png"));
                screen.XdoTool("key", "--window", window, "Escape");
                screen.XdoTool("key", "--window", window, "ctrl+q");
                Assert.True(again.WaitForExit(Reply), again.Output);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
            Directory.Delete(inputs, true);
        }
    }

    /// <summary>A picture of the window as it is now, taken by the app itself (F12).</summary>
    private static PngImage Shot(VirtualScreen screen, string window, AppProcess app, int W, int H)
    {
        var before = app.Lines.Count(l => l.StartsWith("screenshot: "));
        screen.XdoTool("key", "--window", window, "F12");
        Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l.StartsWith("screenshot: ")) > before, Reply), "no screenshot:\n" + app.Output);
        var png = PngImage.Load(app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..]);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    private static void Keep(PngImage shot, string name, AppProcess app)
    {
        var path = app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..];
        File.Copy(path, Path.Combine(GalleryWindowTests.ArtefactDir, name), overwrite: true);
        Assert.True(shot.Width > 0);
    }
}
