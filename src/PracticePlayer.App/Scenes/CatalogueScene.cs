using PracticePlayer.App.UI.Controls;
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
    public const float RowHeight = 62;
    public const float RowSpacing = 4;
    public const float ItemTitleSize = Theme.FontLarge;
    public const float ItemDetailSize = 15;
    public const float SettingsButtonWidth = 150;
    public const float BannerHeight = 68;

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
        // The title prominent on the first line; instrument, composer, level and length on the second.
        var title = Widgets.Label(o, "Title", "", ItemTitleSize, bold: true);
        title.Rect.Fill(Theme.SpaceL, Theme.SpaceL, 8, RowHeight * 0.5f);
        Line(title);
        var detail = Widgets.Label(o, "Detail", "", ItemDetailSize, color: Theme.TextMuted);
        detail.Rect.Fill(Theme.SpaceL, Theme.SpaceL, RowHeight * 0.5f + 2, 8);
        Line(detail);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = bg);
        var item = o.AddComponent<UIPiece>(p => { p.title = title; p.detail = detail; p.hilite = hilite.Owner; p.cursor = cursor.Owner; });
        button.OnClick.Add(item.Click);
        return o;
    });

    /// <summary>A one-line label of text from the catalogue: no markup, "…" where it is too long.</summary>
    private static void Line(Label l)
    {
        l.Wrap = false;
        l.Ellipsis = true;
        l.Markup = false;
        l.ClipToRect = true;
        l.RaycastTarget = false;
    }

    /// <summary>One filter group: its heading on a row of its own, then a chip per value, each as wide as its text.</summary>
    public static readonly Template FilterGroupPrefab = new("FilterGroup", parent =>
    {
        var o = new SceneObject("FilterGroup", parent);
        o.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        o.AddComponent<FlowLayout>(f => { f.Spacing = new Vector2(6, 6); f.ItemHeight = 34; });
        o.AddComponent<SizeFitter>();
        var h = Widgets.Label(o, "Heading", "", Theme.FontBody, bold: true, color: Theme.TextMuted);
        h.Wrap = false;
        h.Owner.AddComponent<LayoutElement>(l => { l.FlexibleWidth = 1; l.PreferredHeight = 24; });
        return o.AddComponent<UIRadioGroup>(r => r.ButtonPrefab = ChipPrefab).Owner;
    });

    /// <summary>A filter value: a radio button as wide as its text.</summary>
    public static readonly Template ChipPrefab = new("Chip", parent =>
    {
        var o = Templates.RadioButtonPrefab.Instantiate(parent);
        if (o.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Wrap = false;
            label.Ellipsis = true;
            label.FontSize = 15;
        }
        return o;
    });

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

        var search = Widgets.InputField(header, "Search", SearchHint());
        // Placed with the buttons by the layout below, from the sidebar's edge to the first button.
        search.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(SidebarWidth - Theme.SpaceL, 0), new Vector2(400, 40));
        LocalizedLabels.Follow(search.Placeholder!, SearchHint);
        if (search.Placeholder is { } hint) { hint.Wrap = false; hint.Ellipsis = true; }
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
        accountLabel.Ellipsis = true;
        accountLabel.ClipToRect = true;
        accountButton.Owner.AddComponent<UIAccountButton>(b => b.label = accountLabel);
        var settingsButton = Widgets.Button(header, "SettingsButton", "", () => AppState.Execute(AppState.Action.ShowSettings));
        settingsButton.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200 - Theme.SpaceM, 0), new Vector2(SettingsButtonWidth, 40));
        LocalizedLabels.Follow(settingsButton.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.settings");
        // Back to the piece in the player, while there is one.
        var toPlayer = Widgets.Button(header, "ShowPlayer", "");
        toPlayer.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200 - 2 * SettingsButtonWidth - 3 * Theme.SpaceM, 0), new Vector2(SettingsButtonWidth, 40));
        LocalizedLabels.Follow(toPlayer.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.show-player");
        var showPlayer = header.AddComponent<UIButton_ShowPlayer>(b => b.Button = toPlayer.Owner);
        toPlayer.OnClick.Add(showPlayer.Click);
        foreach (var b in new[] { settingsButton, toPlayer })
            if (b.Owner.GetComponentInChildren<Label>(includeInactive: true) is { } l) { l.Wrap = false; l.Ellipsis = true; }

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
        GrabbableBar(list);

        // Over the list while the server is not reached; the list moves down under it.
        var banner = Widgets.Panel(root, "Offline", Theme.Warning.WithAlpha(0.16f), Theme.Radius);
        banner.Border = Theme.Warning;
        banner.Rect.TopStrip(BannerHeight, top: HeaderHeight, left: SidebarWidth + Theme.SpaceS, right: Theme.SpaceL);
        var bannerText = Widgets.Label(banner.Owner, "Message", "", Theme.FontBody);
        bannerText.Rect.Fill(Theme.SpaceM, 160 + Theme.SpaceM, 4, 4);
        var retry = Widgets.Button(banner.Owner, "Retry", Localization.StringForKey("button.retry"), color: Theme.AccentMuted);
        retry.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SpaceS, 0), new Vector2(150, 38));
        LocalizedLabels.Follow(retry.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "button.retry");
        var offline = banner.Owner.AddComponent<UIOfflineBanner>(b => { b.message = bannerText; b.retry = retry; b.below = list.Owner.Rect; b.height = BannerHeight; });
        var empty = Widgets.Label(list.Owner, "Empty", Localization.StringForKey("ui.no-pieces"), Theme.FontLarge, align: TextAlign.Center, color: Theme.TextMuted);
        empty.Rect.TopStrip(80, top: Theme.SpaceXL);
        LocalizedLabels.Follow(empty, "ui.no-pieces");
        var pieces = list.Owner.AddComponent<UIPieceList>(l =>
        {
            l.itemPrefab = PieceItemPrefab;
            l.uiFilter = uiFilter;
            l.textFilter = textFilter;
            l.emptyMessage = empty.Owner;
            l.offlineBanner = offline;
            l.rowHeight = RowHeight;
            // One row beyond each edge, so a row that is partly in view is drawn whole.
            l.scrollPrerollRows = 1;
            l.scrollPostrollRows = 1;
        });

        retry.OnClick.Add(pieces.Reload);
        var layout = root.AddComponent<UICatalogueLayout>(c =>
        {
            c.header = header.Rect;
            c.title = title;
            c.search = search.Rect;
            c.buttons = [accountButton, settingsButton, toPlayer];
            c.filters = filters.Owner.Rect;
            c.list = list.Owner.Rect;
            c.banner = banner.Rect;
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

        var import = MusicImportScene.Build(root);
        layout.AddButton("ImportMusic", "ui.add-music", import.Show);
        return pieces;
    }

    private static string SearchHint() => Localization.StringForKey("ui.search") + "  (" + LanguageFormat.Keys("Ctrl+F") + ")";

    /// <summary>A bar wide enough to take hold of, which drags the list.</summary>
    private static void GrabbableBar(ScrollView scroll)
    {
        if (scroll.Scrollbar is not { } bar) return;
        bar.SizeDelta = bar.SizeDelta with { X = 10 };
        if (bar.Owner.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        bar.Owner.AddComponent<UIScrollbarDrag>(d => d.scroll = scroll);
    }
}
