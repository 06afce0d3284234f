/*
 * Drives the window's own shortcuts, zoom and quit, through simulated key presses on a headless
 * host, and checks the zoom steps directly. The zoom test runs two hosts one after the other on a
 * single data directory, so the second start can only know the zoom from what the first one saved.
 */
using PracticePlayer.App.Shell;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Shell;

public class WindowKeysTests
{
    [Fact]
    public void Ctrl_plus_minus_and_zero_zoom_the_whole_window_and_the_zoom_is_kept_for_the_next_start()
    {
        // A directory of its own per run: a zoom left by another run would change the starting
        // value of 1 that the steps below count from.
        var dataDir = Path.Combine(Path.GetTempPath(), "pp-zoom-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var host = new HeadlessHost(dataDir: dataDir))
            using (var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s), 1280, 800))
            {
                host.BuildApp();
                host.Step(2);
                var search = ui.Find("CanvasList/Header/Search");
                ui.Key(Key.Plus, KeyModifiers.Control);
                ui.Key(Key.Plus, KeyModifiers.Control);
                // Two steps up from 1: first 1.1, then 1.25. The canvas then measures 1280 / 1.25
                // = 1024 by 800 / 1.25 = 640 units.
                Assert.Equal(1.25f, ui.UI.Zoom);
                Assert.Equal(1.25f, ui.UI.Scale);
                // The canvas is smaller in units, so the same window holds larger controls.
                Assert.Equal(new System.Numerics.Vector2(1024, 640), ui.UI.CanvasSize);
                host.Step(2);
                var header = ui.Find("CanvasList/Header").Rect.WorldRect;
                Assert.Equal(1024 - 40, header.Width, 0.5f);
                // The field is 40 units high, so 50 window pixels at this zoom. Window Y grows
                // downwards and canvas Y upwards, hence Min less Max gives a positive height.
                Assert.Equal(40 * 1.25f, ui.UI.CanvasToWindow(search.Rect.WorldRect.Min).Y - ui.UI.CanvasToWindow(search.Rect.WorldRect.Max).Y, 0.5f);
                ui.Key(Key.Minus, KeyModifiers.Control);
                Assert.Equal(1.1f, ui.UI.Zoom);
                // Without Ctrl the keys are not the window's.
                ui.Key(Key.Minus);
                Assert.Equal(1.1f, ui.UI.Zoom);
            }
            using (var host = new HeadlessHost(dataDir: dataDir))
            using (var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s), 1280, 800))
            {
                host.BuildApp();
                host.Step(2);
                Assert.Equal(1.1f, ui.UI.Zoom);
                ui.Key(Key.D0, KeyModifiers.Control);
                Assert.Equal(1f, ui.UI.Scale);
            }
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Ctrl_q_quits_the_gallery_which_has_no_player_keys()
    {
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s), 1280, 800);
        // Only the gallery scene is built here, not the app, so the shortcut has to work without
        // the player's key handling.
        PracticePlayer.App.Scenes.GalleryScene.Build(host.Engine);
        host.Step(2);
        ui.Key(Key.Q);
        Assert.False(host.Services.QuitRequested);
        ui.Key(Key.Q, KeyModifiers.Control);
        Assert.True(host.Services.QuitRequested);
    }

    /// <summary>
    /// A value between two steps, such as 1.2, goes to the neighbour on the side asked for (1.25 or
    /// 1.1) and not to the nearest one. At the ends, 3 and 0.5, the value stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 1.1f)]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(1.2f, 1, 1.25f)]
    [InlineData(1.2f, -1, 1.1f)]
    [InlineData(3f, 1, 3f)]
    [InlineData(0.5f, -1, 0.5f)]
    public void Zoom_steps_go_to_the_next_step_that_way(float from, int direction, float to) =>
        Assert.Equal(to, WindowKeys.Next(from, direction));
}
