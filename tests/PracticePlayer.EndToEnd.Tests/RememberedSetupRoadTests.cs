/*
 * Starts the app three times on one data folder to see what it remembers of a piece's setup. The
 * first run switches the preference on and confirms a variant, the second must offer that variant
 * and switches the preference off, and the third must offer what the first saw at the outset. Each
 * rig is disposed before the next one starts, so the order of the runs is part of the test.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Memory;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>Reopening a piece in the setup last chosen, by preference, across runs, headless against the reference server.</summary>
public class RememberedSetupRoadTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string Id = "ode-to-joy-violin";
    private const string Toggle = "CanvasPlayerSetup/Card/Scroll/Viewport/Content/RememberSetup";

    /// <summary>Opens the piece and returns the variant the setup screen offers once it has settled.</summary>
    private static (int, int, int) Offered(PlayerRig rig)
    {
        rig.Open(Id);
        // The id is checked as well as the screen, so that a setup still showing another piece
        // does not count.
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && UIPieceSetup.Instance?._piece?.id == Id));
        rig.Frames(20);
        var p = UIPieceSetup.Instance!._piece!;
        return (p.SelectedTranspose.value, p.SelectedTempo.value, p.SelectedTuning.value);
    }

    [Fact]
    public void Off_by_default_a_piece_opens_as_it_is_on_it_opens_as_last_confirmed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-remember-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            (int, int, int) chosen;
            (int, int, int) own;
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: dir))
            {
                rig.WaitForCatalogue();
                // Read before the preference is touched, as the measure for the third run.
                own = Offered(rig);
                Assert.False(rig.UI.Get<Toggle>(Toggle).IsOn);
                rig.UI.Click(Toggle);
                // The default passed is the opposite of the value expected, here and in the second
                // run, so a missing entry cannot pass for a stored one.
                Assert.True(Preferences.GetBool(UIRememberedSetup.PreferenceKey, false));
                rig.Type("r"); // and the key switches it back and forth
                Assert.False(rig.UI.Get<Toggle>(Toggle).IsOn);
                rig.Type("r");
                Assert.True(rig.UI.Get<Toggle>(Toggle).IsOn);
                var p = UIPieceSetup.Instance!._piece!;
                // Takes the first transposition and tempo other than 0 and the first tuning other
                // than 440. First throws if the piece offers none, so the piece used must have
                // variants of all three kinds.
                chosen = (p.GetTransposes().First(m => m.value != 0).value, p.GetTempos().First(m => m.value != 0).value, p.GetTuning().First(m => m.value != 440).value);
                UIPieceSetup.Instance.Choose(chosen.Item1, chosen.Item2, chosen.Item3);
                rig.Frames(3);
                // Choosing only selects. The setup is confirmed here, and the wait lasts until the
                // player has the piece.
                AppControl.Instance!.ApplyPlayerSetup();
                Assert.True(rig.Until(() => rig.State == AppState.Status.Player, 180));
                // Quitting goes through the pause, which writes what the piece keeps.
                rig.Host.Services.RaisePause(true);
            }
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: dir))
            {
                rig.WaitForCatalogue();
                Assert.Equal(chosen, Offered(rig));
                Assert.True(rig.UI.Get<Toggle>(Toggle).IsOn);
                rig.Type("r");
                Assert.False(Preferences.GetBool(UIRememberedSetup.PreferenceKey, true));
            }
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: dir))
            {
                // Off again: the piece opens as it is.
                rig.WaitForCatalogue();
                Assert.Equal(own, Offered(rig));
            }
        }
        finally
        {
            // The folder may not exist if the first rig failed early, and that must not hide the
            // real failure.
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
