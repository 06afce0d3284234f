using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Dialogs;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The contents of the three panels every screen reaches: the dialog queue, the error screen and the
/// loading screen. Each lies over the screens below it and takes the pointer and the keys from them.
/// </summary>
public static class StatusPanels
{
    /// <summary>The panels this file dresses, by their names in the app's scene.</summary>
    public static readonly string[] Names = ["CanvasMessage", "CanvasError", "CanvasLoader"];

    /// <summary>Dresses the panels named in <see cref="Names"/>; the error screen's way out goes back to the catalogue.</summary>
    public static void Build(IReadOnlyDictionary<string, SceneObject> panels)
    {
        Message(panels["CanvasMessage"]);
        Error(panels["CanvasError"], () => AppState.Execute(AppState.Action.ShowSelection));
        Loader(panels["CanvasLoader"]);
    }

    /// <summary>A see-through modal layer over the whole window.</summary>
    private static Panel Scrim(SceneObject canvas, Color color)
    {
        if (canvas.GetComponent<Canvas>() is null) canvas.AddComponent<Canvas>();
        var scrim = Widgets.Panel(canvas, "Scrim", color, 0, modal: true);
        scrim.Rect.Fill();
        return scrim;
    }

    private static Panel Card(SceneObject parent, string name)
    {
        var card = Widgets.Panel(parent, name, Theme.Surface, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        return card;
    }

    /// <summary>The dialog: a modal scrim with a centred frame holding a long (scrolling) or a centred text and the buttons.</summary>
    public static UIMessage Message(SceneObject canvas)
    {
        var root = Scrim(canvas, Theme.Overlay);
        root.Owner.Name = "Dialog";
        var frame = Card(root.Owner, "Frame");

        var longText = new SceneObject("LongText", frame.Owner);
        var scroll = Widgets.ScrollView(longText, "Scroll", padding: new Padding(0, Theme.SpaceM, Theme.SpaceS, Theme.SpaceS));
        scroll.Owner.Rect.Fill();
        scroll.GetComponent<Image>()!.Color = Color.Transparent;
        var longLabel = TextLabel(scroll.Content!.Owner, TextAlign.Left);
        longLabel.VerticalAlign = VerticalAlign.Top;

        var centered = new SceneObject("Centered", frame.Owner);
        var centeredLabel = TextLabel(centered, TextAlign.Center);
        centeredLabel.Rect.Fill();

        var buttons = Widgets.Row(canvas, "Buttons", spacing: Theme.SpaceS);
        buttons.Owner.SetParent(frame.Owner);

        var layout = root.Owner.AddComponent<UIDialogLayout>(l =>
        {
            l.Frame = frame.Rect;
            l.LongText = longText.Rect;
            l.Centered = centered.Rect;
            l.Buttons = buttons.Rect;
        });
        root.Owner.SetActive(false);
        longText.SetActive(false);
        centered.SetActive(false);
        var queue = canvas.AddComponent<UIMessage>(m =>
        {
            m.RootPanel = root.Owner;
            m.ButtonPrefab = Templates.ButtonPrefab;
            m.Buttons = buttons.Owner;
            m.LongText = longText;
            m.Centered = centered;
        });
        layout.Queue = queue;
        return queue;
    }

    /// <summary>The rich-text label of a dialog; its links open in the browser with the installation's identification.</summary>
    private static Label TextLabel(SceneObject parent, TextAlign align)
    {
        var label = Widgets.Label(parent, "Text", "", Theme.FontBody + 1, align: align);
        label.RaycastTarget = true;
        label.Owner.AddComponent<OpenHyperlink>();
        return label;
    }

    /// <summary>The error screen: a heading, the collected lines (scrolling when there are many) and one way out (<paramref name="back"/>).</summary>
    public static UIError Error(SceneObject canvas, Action back)
    {
        var scrim = Scrim(canvas, Theme.Background.WithAlpha(0.92f));
        var card = Card(scrim.Owner, "Card");
        var body = new SceneObject("Body", card.Owner);
        var scroll = Widgets.ScrollView(body, "Scroll", spacing: Theme.SpaceM, padding: new Padding(0, Theme.SpaceM, Theme.SpaceXS, Theme.SpaceS));
        scroll.Owner.Rect.Fill();
        scroll.GetComponent<Image>()!.Color = Color.Transparent;
        var title = Widgets.Label(scroll.Content!.Owner, "Title", "", Theme.FontTitle, bold: true, color: Theme.Danger);
        title.Owner.AddComponent<LocalizeMe>(l => l.key = "ui.error-title");
        var lines = Widgets.Label(scroll.Content.Owner, "Lines", "", Theme.FontBody + 1);
        lines.VerticalAlign = VerticalAlign.Top;
        var buttons = Widgets.Row(card.Owner, "Buttons", spacing: Theme.SpaceS);
        var button = Widgets.Button(buttons.Owner, "Back", "", back);
        button.Owner.GetComponentInChildren<Label>(includeInactive: true)!.Owner.AddComponent<LocalizeMe>(l => l.key = "ui.back-to-catalogue");
        scrim.Owner.AddComponent<UIDialogLayout>(l =>
        {
            l.Frame = card.Rect;
            l.LongText = body.Rect;
            l.Buttons = buttons.Rect;
            l.MaxWidthLong = 600;
        });
        scrim.Owner.AddComponent<UIKeyButton>(k => k.Target = button);
        return canvas.AddComponent<UIError>(e => e.textObject = lines);
    }

    /// <summary>The loading screen: a busy ring, or the progress dial while a download is under way, above the text.</summary>
    public static UILoadingInfo Loader(SceneObject canvas)
    {
        var scrim = Scrim(canvas, Theme.Background.WithAlpha(0.88f));
        scrim.Owner.AddComponent<UICenteredLayout>(c => c.MaxWidth = 480);
        var box = new SceneObject("Box", scrim.Owner);
        box.AddComponent<LayoutElement>(e => e.PreferredHeight = 180);
        var progress = Templates.RadialProgress(box, "Progress", "", 88);
        progress.Owner.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(104, 114));
        var spinner = Templates.Spinner(box, "Busy", 56);
        spinner.Owner.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(56, 56));
        var text = Widgets.Label(box, "Text", "", Theme.FontLarge, align: TextAlign.Center);
        text.Rect.AnchorMin = Vector2.Zero;
        text.Rect.AnchorMax = new Vector2(1, 0);
        text.Rect.Pivot = new Vector2(0.5f, 0);
        text.Rect.SizeDelta = new Vector2(0, 56);
        return canvas.AddComponent<UILoadingInfo>(l =>
        {
            l.loadingInfo = text;
            l.radialProgress = progress;
            l.BusyIndicator = spinner.Owner;
        });
    }
}
