using PracticePlayer.App.UI.Player;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The whole road of a piece in the real window, with the embedded server and no sound device: the
/// catalogue, the setup confirmed with Enter, the player driven by its keys. The screens are kept
/// as artefacts.
/// </summary>
public class PlayerWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(20);

    // Places in the player, from its scene's measures; they hang from the top-left corner at any size.
    private static readonly (int x0, int y0, int x1, int y1) TimeText = (30, 68, 176, 118);
    private static readonly (byte, byte, byte) MuteLit = (0xe6, 0x6a, 0x6a), SoloLit = (0xe6, 0xb3, 0x5a);

    /// <summary>Pixels of a lit face round the centre of the first strip's Mute or Solo button.</summary>
    private static int Lit(PngImage shot, float centerX, int rowY, (byte, byte, byte) colour) =>
        shot.Count((int)centerX - 12, rowY - 12, (int)centerX + 12, rowY + 12, colour, 40);

    [InputTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(900, 700)]
    public void A_piece_from_the_catalogue_click_to_a_loop_in_the_player(int W, int H)
    {
        using var screen = new VirtualScreen();
        var data = Path.Combine(Path.GetTempPath(), "pp-road-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var app = new AppProcess(["--size", $"{W}x{H}", "--audio", "none", "--data-dir", data], screen.Environment);
            var window = screen.WaitForWindow(app);
            Assert.True(app.WaitForLine(l => l.EndsWith("with:ShowSelection) => PieceSelection") && l.Contains("Loading"), Patience),
                "the catalogue did not load:\n" + app.Output);

            // The first item of the list, clicked until the player takes it (the list may still be laying out).
            var itemX = (int)(CatalogueScene.SidebarWidth + 200);
            var itemY = (int)(CatalogueScene.HeaderHeight + CatalogueScene.RowHeight / 2 + 12);
            Assert.True(Retry(() => screen.Click(window, itemX, itemY),
                () => app.Lines.Any(l => l.EndsWith("with:ShowPlayer) => Player"))), "the click on the first piece was lost:\n" + app.Output);
            Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayerSetup) => PlayerSetup"), Patience), app.Output);
            Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Reply), app.Output);
            Keep(Shot(screen, window, app, W, H), $"player-setup-{W}x{H}.png", app);

            screen.XdoTool("key", "--window", window, "Return");
            Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayer) => Player"), Patience), "the tracks did not load:\n" + app.Output);
            Assert.True(app.WaitForLine(l => l.StartsWith("pitch finetune: "), Reply), app.Output);
            var stopped = Shot(screen, window, app, W, H);
            Keep(stopped, $"player-{W}x{H}.png", app);
            var (_, listTop, rowHeight) = new UIPlayerLayout().Measure(H, 5);
            var firstRowY = (int)(listTop + Theme.SpaceS + rowHeight / 2);
            Assert.True(Lit(stopped, PlayerScene.MuteCenterX, firstRowY, MuteLit) < 5, "track 1 is shown muted");
            Assert.True(Lit(stopped, PlayerScene.SoloCenterX, firstRowY, SoloLit) < 5, "track 1 is shown soloed");

            // Solo by the keys: the first Down outlines track 1, S solos it, and its Solo lights.
            screen.XdoTool("key", "--window", window, "Down");
            screen.XdoTool("key", "--window", window, "s");
            Assert.True(app.WaitForLine(l => l == "player keys: track 1 solo on", Reply), app.Output);
            var soloed = Shot(screen, window, app, W, H);
            Keep(soloed, $"player-solo-{W}x{H}.png", app);
            Assert.True(Lit(soloed, PlayerScene.SoloCenterX, firstRowY, SoloLit) > 20, "track 1's Solo is not lit");
            screen.XdoTool("key", "--window", window, "s");
            Assert.True(app.WaitForLine(l => l == "player keys: track 1 solo off", Reply), app.Output);

            screen.XdoTool("key", "--window", window, "space");
            screen.XdoTool("key", "--window", window, "bracketleft");
            // The time text moves on while playing; two changes mean more than a second since loop-in.
            var playing = WaitForChange(screen, window, app, stopped, W, H);
            WaitForChange(screen, window, app, playing, W, H);

            // Keys are taken in order: track 1 off, then loop-out, which loops back to loop-in.
            screen.XdoTool("key", "--window", window, "1");
            screen.XdoTool("key", "--window", window, "bracketright");
            Assert.True(app.WaitForLine(l => l.StartsWith("start at: ") && l.Contains(" loop back: "), Reply), "no loop back:\n" + app.Output);
            var looping = Shot(screen, window, app, W, H);
            Keep(looping, $"player-playing-{W}x{H}.png", app);
            Assert.True(Lit(looping, PlayerScene.MuteCenterX, firstRowY, MuteLit) > 20, "track 1's Mute is not lit");
            Assert.True(Lit(looping, PlayerScene.SoloCenterX, firstRowY, SoloLit) < 5, "track 1's Solo is still lit");

            screen.XdoTool("key", "--window", window, "ctrl+q");
            Assert.True(app.WaitForExit(Reply), "Ctrl+Q did not quit:\n" + app.Output);
            Assert.Equal(0, app.ExitCode);
            // Quitting saves like closing: the track settings of the piece are kept.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "user-settings"), "*.json"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>Repeats an action until the condition holds, giving each try a moment to show.</summary>
    private static bool Retry(Action act, Func<bool> done, int tries = 10)
    {
        for (var i = 0; i < tries; i++)
        {
            act();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(2))
            {
                if (done()) return true;
                Thread.Sleep(50);
            }
        }
        return done();
    }

    /// <summary>A picture of the window as it is now, taken by the app itself (F12).</summary>
    private static PngImage Shot(VirtualScreen screen, string window, AppProcess app, int W, int H)
    {
        var before = app.Lines.Count(l => l.StartsWith("screenshot: "));
        screen.XdoTool("key", "--window", window, "F12");
        Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l.StartsWith("screenshot: ")) > before, Reply), "no screenshot:\n" + app.Output);
        var path = app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..];
        var png = PngImage.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    /// <summary>Pictures until the time text differs from <paramref name="from"/>'s; the last one.</summary>
    private static PngImage WaitForChange(VirtualScreen screen, string window, AppProcess app, PngImage from, int W, int H)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < Reply)
        {
            var now = Shot(screen, window, app, W, H);
            if (Differs(from, now, TimeText)) return now;
        }
        throw new TimeoutException("the time text did not move:\n" + app.Output);
    }

    private static bool Differs(PngImage a, PngImage b, (int x0, int y0, int x1, int y1) r)
    {
        var n = 0;
        for (var y = r.y0; y < r.y1; y++)
            for (var x = r.x0; x < r.x1; x++)
                if (a[x, y] != b[x, y]) n++;
        return n > 20;
    }

    /// <summary>Keeps the last picture the app took among the test's artefacts.</summary>
    private static void Keep(PngImage shot, string name, AppProcess app)
    {
        var path = app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..];
        File.Copy(path, Path.Combine(GalleryWindowTests.ArtefactDir, name), overwrite: true);
        Assert.True(shot.Width > 0);
    }
}
