/*
 * Builds the hidden dialog through which a user imports a music file and sees their own pieces.
 * Build creates the widgets from the outside in, then adds two components: UIOverlay on the
 * overlay, for showing and hiding, and UIMusicImport on the overlay's parent, which receives the
 * widgets it works with. The handlers that need those components are attached after them, and the
 * overlay is switched off last. The caller gets the UIMusicImport back as its handle on the
 * dialog.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

using PracticePlayer.App.Language;
using PracticePlayer.App.UI.Catalogue;
namespace PracticePlayer.App.Scenes;

/// <summary>The "Add music" panel: a path and its import button, the progress and outcome, and the user's own pieces.</summary>
public static class MusicImportScene
{
    public const float Width = 720;
    public const float Height = 560;

    public static UIMusicImport Build(SceneObject root)
    {
        var overlay = Widgets.Panel(root, "AddMusic", Theme.Overlay, 0, modal: true);
        overlay.Rect.Fill();
        var card = Widgets.Panel(overlay.Owner, "Card", Theme.Surface, Theme.RadiusLarge);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        var column = Widgets.Column(card.Owner, "Column", Theme.SpaceM, new Padding(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL));
        column.Rect.Fill();

        var title = Widgets.Label(column.Owner, "Title", Localization.StringForKey("ui.add-music"), Theme.FontTitle, bold: true).Sized(height: 40);
        title.Wrap = false;
        LocalizedLabels.Follow(title, "ui.add-music");

        var row = Widgets.Row(column.Owner, "PathRow", Theme.SpaceS);
        row.Sized(height: 40);
        var path = Widgets.InputField(row.Owner, "Path", Localization.StringForKey("ui.add-music.path")).Sized(height: 40, flexibleWidth: 1);
        LocalizedLabels.Follow(path.Placeholder!, "ui.add-music.path");
        var import = Widgets.Button(row.Owner, "Import", Localization.StringForKey("ui.add-music.import"), color: Theme.AccentMuted).Sized(width: 140, height: 40);
        LocalizedLabels.Follow(import.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.add-music.import");

        var track = Widgets.Image(column.Owner, "Progress", Theme.Track, Theme.Radius).Sized(height: 8);
        var bar = Widgets.Image(track.Owner, "Bar", Theme.Accent, Theme.Radius);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(0, 1);
        bar.Rect.Pivot = new Vector2(0, 0.5f);
        // Both x anchors are 0, so the width is this 4 alone, while the y anchors stretch the bar
        // to the track's height of 8.
        bar.Rect.SizeDelta = new Vector2(4, 0);
        bar.Owner.SetActive(false);

        var status = Widgets.Label(column.Owner, "Status", "", Theme.FontBody, color: Theme.TextMuted).Sized(height: 96);
        status.VerticalAlign = VerticalAlign.Top;
        // Markup is off so that characters in a status text, such as those of a file name, show as
        // written; text beyond the 96 units of height is clipped.
        status.Markup = false;
        status.ClipToRect = true;

        var heading = Widgets.Label(column.Owner, "MyMusic", Localization.StringForKey("ui.my-music"), Theme.FontLarge, bold: true).Sized(height: 30);
        LocalizedLabels.Follow(heading, "ui.my-music");
        var list = Widgets.ScrollView(column.Owner, "OwnPieces", spacing: Theme.SpaceS);
        // The other five children of the column have fixed heights, 40 + 40 + 8 + 96 + 30 = 214,
        // so the list takes up whatever height is left.
        list.Owner.AddComponent<LayoutElement>(l => { l.PreferredHeight = 200; l.FlexibleHeight = 1; });
        // The notice hangs on the scroll view itself, not on its Content, so it is not among the
        // children of ownList.
        var empty = Widgets.Label(list.Owner, "Empty", Localization.StringForKey("ui.my-music.none"), Theme.FontBody, color: Theme.TextMuted);
        empty.Rect.TopStrip(40, top: 0);
        LocalizedLabels.Follow(empty, "ui.my-music.none");

        // A child of the card rather than the column, so the column's layout does not move it out
        // of the corner.
        var close = Widgets.Button(card.Owner, "Close", "×");
        close.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), new Vector2(36, 36));
        var panel = overlay.Owner.AddComponent<UIOverlay>(o =>
        {
            o.focusOnShow = path;
            o.sortOrderWhileShown = AppScene.SortOrderOf("CanvasLoader") + 1;
        });
        close.OnClick.Add(panel.Hide);
        // Added to the parent because the overlay is switched off below; on the overlay itself the
        // component would be inactive with it.
        var component = overlay.Owner.Parent!.AddComponent<UIMusicImport>(u =>
        {
            u.panel = panel;
            u.path = path;
            u.importButton = import;
            u.status = status;
            u.progressBar = bar;
            u.ownList = list.Content!.Owner;
            u.ownEmpty = empty;
        });
        import.OnClick.Add(component.ImportTyped);
        // Submitting the field takes the same path as the button; the submitted text is ignored
        // here because the component holds the field.
        path.OnSubmit.Add(_ => component.ImportTyped());
        overlay.Owner.SetActive(false);
        return component;
    }
}
