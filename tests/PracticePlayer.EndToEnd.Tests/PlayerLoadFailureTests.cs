/*
 * Makes a piece's load fail in different ways in a headless player and checks which screen the
 * user ends on and what it says. The theory runs its cases against the class fixture's server,
 * while the other test starts a server of its own because it shuts it down midway. Both drive the
 * app through a PlayerRig, whose Until waits for a condition up to a limit, and then read the
 * panels and the app's static instances.
 */
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Shell;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>Every way a piece's load can end: the loading panel never stays up, and the user reads why.</summary>
public class PlayerLoadFailureTests(PlayerServerFixture fx) : IClassFixture<PlayerServerFixture>
{
    /// <summary>
    /// A null key asks only that the error panel's text is not blank.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "not-in-the-catalogue", null },
        { PlayerServerFixture.Vanishing, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_load_ends_on_the_error_panel_or_the_catalogue(string id, string? key)
    {
        using var rig = new PlayerRig(fx.Server.ApiBaseUrl);
        rig.WaitForCatalogue();
        var loader = rig.Host.Engine.Scene.Find("CanvasLoader")!;
        var errors = rig.Host.Engine.Scene.Find("CanvasError")!;
        // Removed only after the catalogue has arrived, so the app opens a piece it knows and the
        // server no longer has.
        if (id == PlayerServerFixture.Vanishing) fx.Remove(id);
        rig.Open(id);

        if (id == "not-in-the-catalogue")
        {
            // Waits for the logged transition out of Player, since the catalogue is also the
            // screen the rig started from.
            Assert.True(rig.Until(() => rig.Log.Texts.Any(l => l.Contains("with:ShowSelection) => PieceSelection") && l.Contains("Player")), 10));
            Assert.True(rig.Until(() => UIMessage.Instance!.Centered!.ActiveInHierarchy, 10), "no message");
            var text = UIMessage.Instance!.Centered!.GetComponentInChildren<Platform.UI.Label>()!.Text;
            Assert.Equal(Localization.StringForKey("piece.access-denied", [id]), text);
            Assert.Null(AppState.GetStore("active-piece"));
            Assert.DoesNotContain(rig.Log.Texts, l => l.Contains("piece/one/" + id));
            return;
        }
        Assert.True(rig.Until(() => rig.State == AppState.Status.Error, 60), "stuck in " + rig.State + ":\n" + string.Join("\n", rig.Log.Texts.TakeLast(15)));
        // Gives the panels two frames to follow the state before they are checked.
        rig.Frames(2);
        Assert.False(loader.ActiveInHierarchy);
        Assert.True(errors.ActiveInHierarchy);
        var shown = UIError.Instance!.textObject!.Text;
        Assert.False(string.IsNullOrWhiteSpace(shown));
        if (key is not null) Assert.Equal(Localization.StringForKey(key), shown);
        Assert.Null(AppState.GetStore("active-piece"));
        Assert.Null(rig.Player.CurrentPiece);
    }

    [Fact]
    public async Task The_server_gone_while_the_tracks_download_ends_on_the_error_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-gone-" + Guid.NewGuid().ToString("N")[..10]);
        var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = dir, PasswordIterations = 1000, SoundFontPath = null });
        try
        {
            using var rig = new PlayerRig(server.ApiBaseUrl);
            var first = rig.WaitForCatalogue()[0];
            rig.Click(first);
            Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && rig.Player.CurrentPiece!.IsDirty, 30));
            // Stopping here, with the setup already up and not yet applied, leaves the tracks as
            // the part of the load that fails.
            await server.DisposeAsync();
            AppControl.Instance!.ApplyPlayerSetup();
            Assert.True(rig.Until(() => rig.State == AppState.Status.Error, 90), "stuck in " + rig.State + ":\n" + string.Join("\n", rig.Log.Texts.Where(l => !l.StartsWith("{") && !l.StartsWith(" ")).TakeLast(30)));
            Assert.Equal(Localization.StringForKey("cannot-load-tracks"), UIError.Instance!.textObject!.Text);
            // The way out of the error screen leads back to the catalogue, where the piece can be opened again.
            rig.Key(Platform.UI.Key.Escape);
            Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection, 10));
        }
        finally
        {
            // Repeats the disposal on the normal path; it matters when an assertion fails before
            // the one above.
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
