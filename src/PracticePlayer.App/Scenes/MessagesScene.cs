/*
 * Sets up the objects behind the server's messages and wires the version check to its widgets. The
 * message and news components share one object, while the version check has a canvas of its own,
 * created without a parent and so not beneath the returned object. VersionCheck comes last because
 * it needs the finished widgets and the news popup.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The server's messages to the user: the user messages after start, the news, and the version
/// check with its own message panel (a text, one action, a cancel button) and the beta badge.
/// </summary>
public static class MessagesScene
{
    public static SceneObject Build(Engine engine)
    {
        var obj = new SceneObject("Messages", null, engine);
        obj.AddComponent<RemoteMessage>();
        var news = obj.AddComponent<NewsPopup>();

        var canvas = new SceneObject("CanvasVersionCheck", null, engine);
        canvas.AddComponent<Canvas>(c => c.SortOrder = 45);
        // A child of the canvas rather than of the panel, so the badge can show while the panel is
        // hidden.
        var beta = Widgets.Label(canvas, "Beta", "BETA", Theme.FontSmall, bold: true, align: TextAlign.Center, color: Theme.Warning);
        beta.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceS, Theme.SpaceS), new Vector2(60, 20));

        // Covers the whole canvas and holds the card, so switching this one object shows or hides
        // the entire dialog.
        var scrim = Widgets.Panel(canvas, "Panel", Theme.Overlay, 0, modal: true);
        scrim.Rect.Fill();
        var card = Widgets.Panel(scrim.Owner, "Card", Theme.Surface, Theme.RadiusLarge);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 240));
        var text = Widgets.Label(card.Owner, "Text", "", Theme.FontLarge, align: TextAlign.Center);
        // The bottom inset is the buttons' height of 40 with SpaceL below and above them.
        text.Rect.Fill(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL, 40 + 2 * Theme.SpaceL);
        text.Owner.AddComponent<OpenHyperlink>();
        var action = Widgets.Button(card.Owner, "Action", "", color: Theme.AccentMuted);
        action.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceXL, Theme.SpaceL), new Vector2(200, 40));
        var cancel = Widgets.Button(card.Owner, "Cancel", "");
        // Stands left of the action button: its offset adds that button's width of 200 and a gap
        // of SpaceM.
        cancel.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceXL - 200 - Theme.SpaceM, Theme.SpaceL), new Vector2(160, 40));
        // This caption is tied to a translation key, while the action's label stays empty and is
        // handed to VersionCheck.
        LocalizedLabels.Follow(cancel.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.popup.feedback.later");

        canvas.AddComponent<VersionCheck>(v =>
        {
            v.Panel = scrim.Owner;
            v.tmp = text;
            v.newsPopup = news;
            v.button = action;
            v.buttonLabel = action.Owner.GetComponentInChildren<Label>(includeInactive: true);
            v.cancel = cancel;
            v.BetaInfo = beta.Owner;
        });
        return obj;
    }
}
