/*
 * Moves between the catalogue, the player and the settings by keys, clicks and links, and checks
 * where each way ends. Every test builds its own rig on the shared server and waits for the
 * catalogue first. Screen changes take frames, so the tests wait for a state and in places step a
 * few frames more to catch a change that comes late. Loading and requests are judged by the
 * identity of the piece and by the rig's log.
 */
using PracticePlayer.App.Account;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Shell;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The ways between the catalogue, the player and the settings, on the reference server.</summary>
public class ScreenRoadTests(PlayerServerFixture fx) : IClassFixture<PlayerServerFixture>
{
    /// <summary>
    /// Hands over a rig with the catalogue loaded; the caller disposes it.
    /// </summary>
    private PlayerRig Rig()
    {
        var rig = new PlayerRig(fx.Server.ApiBaseUrl);
        rig.WaitForCatalogue();
        return rig;
    }

    [Fact]
    public void The_settings_go_back_to_the_screen_they_were_opened_from()
    {
        using var rig = Rig();
        rig.Key(Key.Comma, KeyModifiers.Control);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Settings));
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));

        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Plain));
        // Kept to compare by reference: a piece loaded anew would be another object, even with the
        // same id.
        var piece = rig.Player.CurrentPiece;
        rig.Key(Key.Comma, KeyModifiers.Control);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Settings));
        // The shortcut that opens the settings also closes them.
        rig.Key(Key.Comma, KeyModifiers.Control);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player));
        // The same piece, not loaded again.
        rig.Frames(5);
        // Checked again after some frames, since a reload would leave the player only after the
        // first arrival.
        Assert.Equal(AppState.Status.Player, rig.State);
        Assert.Same(piece, rig.Player.CurrentPiece);

        rig.Key(Key.Comma, KeyModifiers.Control);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Settings));
        rig.UI.Click("CanvasSettings/Panel_SettingsScene/Header/Back");
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player));
    }

    [Fact]
    public void Back_to_the_player_after_a_refused_piece_shows_the_piece_that_is_loaded()
    {
        using var rig = Rig();
        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Plain));
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));
        // A link to a piece this account may not open: refused, back in the catalogue.
        rig.Open("not-in-the-catalogue");
        // Waits for the message and the screen together, so it does not matter which of them comes
        // first.
        Assert.True(rig.Until(() => Showing("piece.access-denied") && rig.State == AppState.Status.PieceSelection));
        rig.Frames(3);
        // The refusal's dialog is read and closed.
        var ok = rig.UI.Find("CanvasMessage/Dialog/Frame/Buttons").Children[0];
        // The button is reached as the first child of its row and not by a path of its own, so the
        // click goes to its centre in the window.
        rig.UI.ClickAt(rig.UI.UI.WindowCenterOf(ok));
        Assert.True(rig.Until(() => !rig.UI.Find("CanvasMessage/Dialog").ActiveInHierarchy));
        rig.UI.Click("CanvasList/Header/ShowPlayer");
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player));
        rig.Frames(5);
        Assert.Equal(AppState.Status.Player, rig.State);
        // The refused id must not have taken the place of the piece loaded before it.
        Assert.Equal(PlayerServerFixture.Plain, rig.Player.CurrentPiece!.id);
        // No second refusal waits behind the one closed.
        Assert.Null(UIMessage.Instance!._current);
        Assert.Empty(UIMessage.Instance._items);
    }

    [Fact]
    public void Logging_out_in_the_settings_reloads_the_catalogue_once_it_is_shown()
    {
        using var rig = Rig();
        AccountManager.Signup("screens-" + Guid.NewGuid().ToString("N")[..8] + "@example.org", "Correct-Horse-9");
        // Signing up also logs in. The wait includes the list, so that the requests this causes
        // are over before any are counted.
        Assert.True(rig.Until(() => AccountManager.IsLoggedIn() && rig.State == AppState.Status.PieceSelection && UIPieceListAvailable()));
        rig.Key(Key.Comma, KeyModifiers.Control);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Settings));
        // With 3 requests at this point, there must still be 3 after the logout and 4 once the
        // catalogue is shown again.
        var requests = CatalogueRequests(rig);
        rig.UI.Click("CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Account/Row/AccountButton");
        Assert.True(rig.Until(() => !AccountManager.IsLoggedIn()));
        rig.Frames(5);
        Assert.Equal(AppState.Status.Settings, rig.State);
        // Logging out behind the settings must not fetch a list that nobody sees.
        Assert.Equal(requests, CatalogueRequests(rig));
        rig.Key(Key.Escape);
        // Exactly one more request is accepted; a second reload would break the equality.
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection && CatalogueRequests(rig) == requests + 1 && UIPieceListAvailable()));
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("Transition not available"));
    }

    /// <summary>
    /// False while there is no message box or no current message, because null does not equal the
    /// key.
    /// </summary>
    private static bool Showing(string key) => UIMessage.Instance?._current?.textItem.key == key;

    private static bool UIPieceListAvailable() => App.UI.Catalogue.UIPieceList.IsAvailable();

    /// <summary>
    /// Counts over the whole log of the rig, so only the difference between two calls means
    /// anything.
    /// </summary>
    private static int CatalogueRequests(PlayerRig rig) => rig.Log.Texts.Count(t => t.StartsWith("NetRequest GET ") && t.Contains("/piece/many/"));
}
