using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The catalogue, the first screen: a header with the search field and the account button, the
/// filter groups on the left, the list of pieces on the right, and the account panel over it all.
/// </summary>
public static class CatalogueScene
{
    public const float HeaderHeight = 72;
    public const float SidebarWidth = 320;
    public const float RowHeight = 116;
    public const float RowSpacing = 6;
    public const float ItemTitleSize = 30;
    public const float SettingsButtonWidth = 150;

    /// <summary>One list item: the piece's lines, its highlight while it is in the player, the keyboard cursor.</summary>
    public static readonly Template PieceItemPrefab = new("PieceItem", parent =>
    {
        var o = new SceneObject("PieceItem", parent);
        // Made switched off, as the list keeps all but the rows near its window: the list's layout
        // places it all the same, and nothing below it starts until the row is shown.
        o.SetActive(false);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.SizeDelta = new Vector2(400, RowHeight);
        o.AddComponent<LayoutElement>(l => l.PreferredHeight = RowHeight);
        var bg = o.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.Radius; i.RaycastTarget = true; });
        var hilite = Widgets.Image(o, "Hilite", Theme.AccentMuted, Theme.Radius);
        hilite.Rect.Fill();
        var cursor = Widgets.Image(o, "Cursor", Color.Transparent, Theme.Radius);
        cursor.Rect.Fill();
        cursor.Border = Theme.Accent;
        cursor.BorderWidth = 2;
        var title = Widgets.Label(o, "Title", "", ItemTitleSize);
        title.Rect.Fill(Theme.SpaceL + 4, Theme.SpaceL, Theme.SpaceS, Theme.SpaceS);
        title.Wrap = false;
        title.ClipToRect = true;
        title.RaycastTarget = false;
        var button = o.AddComponent<Button>(b => b.TargetGraphic = bg);
        var item = o.AddComponent<UIPiece>(p => { p.title = title; p.hilite = hilite.Owner; p.cursor = cursor.Owner; });
        button.OnClick.Add(item.Click);
        return o;
    });

    /// <summary>One filter group: its heading in the first cell, then a radio button per value, two to a row.</summary>
    public static readonly Template FilterGroupPrefab = new("FilterGroup", parent =>
        Templates.RadioGroup(parent, "FilterGroup", "", new Vector2(132, 38), spacing: 6).Owner);

    public static UIPieceList Build(SceneObject root)
    {
        if (root.GetComponent<Canvas>() is null) root.AddComponent<Canvas>();
        root.AddComponent<Image>(i => { i.Color = Theme.Background; i.RaycastTarget = true; });
        root.AddComponent<UIScreenController>();

        var header = new SceneObject("Header", root);
        header.Rect.TopStrip(HeaderHeight, top: 0, left: Theme.SpaceL, right: Theme.SpaceL);
        var title = Widgets.Label(header, "Title", "PracticePlayer", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SidebarWidth - Theme.SpaceL, 40));

        var search = Widgets.InputField(header, "Search", Localization.StringForKey("ui.search") + "  (Ctrl+F)");
        // From the sidebar's edge to the account button.
        search.Rect.AnchorMin = new Vector2(0, 0.5f);
        search.Rect.AnchorMax = new Vector2(1, 0.5f);
        search.Rect.Pivot = new Vector2(0, 0.5f);
        search.Rect.SizeDelta = new Vector2(-(SidebarWidth - Theme.SpaceL) - 200 - Theme.SpaceL - 2 * (SettingsButtonWidth + Theme.SpaceM), 40);
        LocalizedLabels.Follow(search.Placeholder!, () => Localization.StringForKey("ui.search") + "  (Ctrl+F)");
        search.Rect.AnchoredPosition = new Vector2(SidebarWidth - Theme.SpaceL, 0);
        var clear = Widgets.Button(search.Owner, "Clear", "×");
        clear.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(32, 32));
        var textFilter = search.Owner.AddComponent<UITextFilter>(t => { t.tmpIn = search; t.clearButton = clear.Owner; });
        search.OnValueChanged.Add(_ => textFilter.onChange());
        clear.OnClick.Add(textFilter.clear);

        var accountButton = Widgets.Button(header, "AccountButton", Localization.StringForKey("ui.login") + " / " + Localization.StringForKey("ui.signup"));
        accountButton.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 40));
        var accountLabel = accountButton.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        // A long address stays on its line, cut at the button's edge.
        accountLabel.Wrap = false;
        accountLabel.ClipToRect = true;
        accountButton.Owner.AddComponent<UIAccountButton>(b => b.label = accountLabel);
        var settingsButton = Widgets.Button(header, "SettingsButton", "", () => AppState.Execute(AppState.Action.ShowSettings));
        settingsButton.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200 - Theme.SpaceM, 0), new Vector2(SettingsButtonWidth, 40));
        LocalizedLabels.Follow(settingsButton.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.settings");
        // Back to the piece in the player, while there is one.
        var toPlayer = Widgets.Button(header, "ShowPlayer", "");
        toPlayer.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200 - SettingsButtonWidth - 2 * Theme.SpaceM, 0), new Vector2(SettingsButtonWidth, 40));
        LocalizedLabels.Follow(toPlayer.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.show-player");
        var showPlayer = header.AddComponent<UIButton_ShowPlayer>(b => b.Button = toPlayer.Owner);
        toPlayer.OnClick.Add(showPlayer.Click);

        var filters = Widgets.ScrollView(root, "Filters", spacing: Theme.SpaceL, padding: new Padding(Theme.SpaceM, Theme.SpaceM, Theme.SpaceM, Theme.SpaceM));
        filters.Owner.Rect.AnchorMin = new Vector2(0, 0);
        filters.Owner.Rect.AnchorMax = new Vector2(0, 1);
        filters.Owner.Rect.Pivot = new Vector2(0, 1);
        filters.Owner.Rect.SizeDelta = new Vector2(SidebarWidth - Theme.SpaceL, -HeaderHeight - Theme.SpaceL);
        filters.Owner.Rect.AnchoredPosition = new Vector2(Theme.SpaceL, -HeaderHeight);
        var uiFilter = filters.Owner.AddComponent<UIPieceFilter>(f => { f.Parent = filters.Content!.Owner; f.FilterGroupPrefab = FilterGroupPrefab; });
        GrabbableBar(filters);

        var list = Widgets.ScrollView(root, "List", spacing: RowSpacing, padding: new Padding(Theme.SpaceS, Theme.SpaceL, Theme.SpaceS, Theme.SpaceS));
        list.Owner.Rect.Fill(SidebarWidth + Theme.SpaceS, Theme.SpaceL, HeaderHeight, Theme.SpaceL);
        list.Content!.Owner.GetComponent<VerticalLayout>()!.LayoutInactive = true;
        GrabbableBar(list);
        var empty = Widgets.Label(list.Owner, "Empty", Localization.StringForKey("ui.no-pieces"), Theme.FontLarge, align: TextAlign.Center, color: Theme.TextMuted);
        empty.Rect.TopStrip(80, top: Theme.SpaceXL);
        LocalizedLabels.Follow(empty, "ui.no-pieces");
        var pieces = list.Owner.AddComponent<UIPieceList>(l =>
        {
            l.itemPrefab = PieceItemPrefab;
            l.uiFilter = uiFilter;
            l.textFilter = textFilter;
            l.emptyMessage = empty.Owner;
            // One row beyond each edge, so a row that is partly in view is drawn whole.
            l.scrollPrerollRows = 1;
            l.scrollPostrollRows = 1;
        });

        var overlay = Widgets.Panel(root, "Account", Theme.Overlay, 0, modal: true);
        overlay.Rect.Fill();
        var card = Widgets.Panel(overlay.Owner, "Card", Theme.Surface, Theme.RadiusLarge);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 360));
        var account = AccountScene.Build(card.Owner);
        var close = Widgets.Button(card.Owner, "Close", "×");
        close.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), new Vector2(36, 36));
        close.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        var panel = overlay.Owner.AddComponent<UIOverlay>(o =>
        {
            o.focusOnShow = account.Email;
            // A login or logout reloads the catalogue, whose loading screen stays behind the open panel.
            o.sortOrderWhileShown = AppScene.SortOrderOf("CanvasLoader") + 1;
        });
        close.OnClick.Add(panel.Hide);
        accountButton.OnClick.Add(panel.Show);
        overlay.Owner.SetActive(false);
        return pieces;
    }

    /// <summary>A bar wide enough to take hold of, which drags the list.</summary>
    private static void GrabbableBar(ScrollView scroll)
    {
        if (scroll.Scrollbar is not { } bar) return;
        bar.SizeDelta = bar.SizeDelta with { X = 10 };
        if (bar.Owner.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        bar.Owner.AddComponent<UIScrollbarDrag>(d => d.scroll = scroll);
    }
}
