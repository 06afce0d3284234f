/*
 * Builds the settings panel: a background on the given root, a centred card with a fixed header,
 * and a scrolling list of sections below it. The controls are made first and then passed to a
 * UISettings component on the root. Their handlers are attached after that, because they are
 * methods of that component. A separate object listens for the keys, and loading the settings is
 * the last step before Build returns. The small helpers at the end give sections, text lines and
 * keyboard frames a uniform shape.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.UI.SettingsPanel;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The settings panel ("Panel_SettingsScene"): a card of sections over the window's background,
/// scrolling when the window is small. Ctrl+, opens and closes it from anywhere; Escape closes it;
/// the arrow keys move between its rows and change a choice, Enter or Space acts.
/// </summary>
public static class SettingsScene
{
    /// <summary>
    /// The card's object name, public so that other code can refer to the panel by the same string.
    /// </summary>
    public const string PanelName = "Panel_SettingsScene";
    public const float CardWidth = 720;
    /// <summary>
    /// The width for a section's content: the card's 720 less the scroll view's padding on both
    /// sides and 16 more. The cell sizes below are derived from it, so they follow a change to the
    /// card.
    /// </summary>
    public const float SectionWidth = CardWidth - 2 * Theme.SpaceXL - 16;
    public const float RowHeight = 40;

    public static UISettings Build(SceneObject root)
    {
        // The root may already carry a canvas, in which case that one is kept.
        if (root.GetComponent<Canvas>() is null) root.AddComponent<Canvas>();
        root.AddComponent<Image>(i => { i.Color = Theme.Background; i.RaycastTarget = true; });

        var card = Widgets.Panel(root, PanelName, Theme.Surface, Theme.RadiusLarge);
        card.Rect.AnchorMin = new Vector2(0.5f, 0);
        card.Rect.AnchorMax = new Vector2(0.5f, 1);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Horizontally both anchors are at the middle, so 720 is the actual width. Vertically they
        // span the window, so the height is the window's less SpaceL at the top and bottom.
        card.Rect.SizeDelta = new Vector2(CardWidth, -2 * Theme.SpaceL);

        var header = new SceneObject("Header", card.Owner);
        header.Rect.TopStrip(64, top: Theme.SpaceM, left: Theme.SpaceXL, right: Theme.SpaceL);
        var title = Widgets.Label(header, "Title", "", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(360, 40));
        LocalizedLabels.Follow(title, "ui.settings");
        var back = Widgets.Button(header, "Back", "");
        back.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, RowHeight));
        // Named after where it leads (the catalogue or the player) each time the panel shows.
        CaptionOf(back).Text = Localization.StringForKey("ui.back-to-catalogue");

        var scroll = Widgets.ScrollView(card.Owner, "Sections", spacing: Theme.SpaceL,
            padding: new Padding(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceS, Theme.SpaceL));
        scroll.Owner.GetComponent<Image>()!.Color = Theme.Surface;
        // The top inset matches the header, which is 64 tall and starts at SpaceM, so the sections
        // scroll beneath it without covering it.
        scroll.Owner.Rect.Fill(0, 0, 64 + Theme.SpaceM, Theme.SpaceM);
        var sections = scroll.Content!.Owner;

        // Language: each name in its own language, so anyone finds theirs.
        var language = Section(sections, "Language", "ui.settings.language");
        // Three cells and the two gaps between them add up to exactly SectionWidth.
        var languages = Templates.RadioGroup(language, "Choices", null, new Vector2((SectionWidth - 2 * Theme.SpaceS) / 3, RowHeight), spacing: Theme.SpaceS);

        var logReport = Section(sections, "LogReport", "ui.settings.logreport");
        var send = Widgets.Toggle(logReport, "SendLogReport", "").Sized(width: SectionWidth, height: 32);
        LocalizedLabels.Follow(send.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.settings.logreport.send");
        LocalizedLabels.Follow(Line(logReport, "Hint"), "ui.settings.logreport.hint");

        var sound = Section(sections, "Sound", "ui.settings.sound");
        // Two cells and one gap fill SectionWidth here.
        var outputs = Templates.RadioGroup(sound, "Choices", null, new Vector2((SectionWidth - Theme.SpaceS) / 2, RowHeight), spacing: Theme.SpaceS);
        var latency = Line(sound, "Latency");

        var cache = Section(sections, "Cache", "ui.settings.cache");
        var cacheRow = Widgets.Row(cache, "Row", Theme.SpaceM).Sized(width: SectionWidth, height: RowHeight);
        // The flexible share makes the text take what the fixed 240 of the button leaves, which
        // pushes the button to the right end of the row.
        var cacheLine = Widgets.Label(cacheRow.Owner, "CacheSize", "", Theme.FontBody).Sized(height: RowHeight, flexibleWidth: 1);
        cacheLine.Wrap = false;
        var clear = Widgets.Button(cacheRow.Owner, "ClearCache", "").Sized(width: 240, height: RowHeight);
        // The button names the cache's size itself, and shows again with the new size after clearing.
        var cacheButton = clear.Owner.AddComponent<UIClearCacheButton>();
        // The Delegate is the button's object, the one that holds the UIClearCacheButton added
        // above, so both must stay on the same object.
        CaptionOf(clear).Owner.AddComponent<LocalizeMe>(l => { l.key = "ui.settings.cache.clear"; l.Delegate = clear.Owner; l.TriggerOnEnable = true; });

        var account = Section(sections, "Account", "ui.settings.account");
        var accountRow = Widgets.Row(account, "Row", Theme.SpaceM).Sized(width: SectionWidth, height: 48);
        var accountLine = Widgets.Label(accountRow.Owner, "AccountLine", "", Theme.FontBody, color: Theme.TextMuted).Sized(height: 48, flexibleWidth: 1);
        var accountButton = Widgets.Button(accountRow.Owner, "AccountButton", "").Sized(width: 200, height: RowHeight);

        var aboutSection = Section(sections, "About", "ui.settings.about");
        // The version and its build, as a bug report names them, then the install id.
        var build = Line(aboutSection, "Build");
        // No text is set for this line here; that is left to VersionInformation.
        build.Owner.AddComponent<VersionInformation>();
        var about = Line(aboutSection, "Version");

        // Rows also creates the frames, as each Cursor call adds one to its control. Its order is
        // the order of keyboard movement, so a new control has to be inserted at its place on
        // screen. Back comes last although it is drawn in the header.
        var ui = root.AddComponent<UISettings>(s =>
        {
            s.LanguageGroup = languages;
            s.SendLogReport = send;
            s.OutputGroup = outputs;
            s.LatencyLine = latency;
            s.CacheLine = cacheLine;
            s.ClearCacheButton = clear;
            s.AccountLine = accountLine;
            s.AccountButton = accountButton;
            s.AccountButtonLabel = CaptionOf(accountButton);
            s.BackButton = back;
            s.BackButtonLabel = CaptionOf(back);
            s.AboutLine = about;
            s.Scroll = scroll;
            // The keyboard's rows, top to bottom, each with the frame that marks it.
            s.Rows = [Cursor(languages.Owner), Cursor(send.Owner), Cursor(outputs.Owner), Cursor(clear.Owner), Cursor(accountButton.Owner), Cursor(back.Owner)];
        });
        // The groups are set up only now because their handlers belong to ui. Setup comes before
        // any buttons are added, both here and for the outputs.
        languages.Setup(ui.SelectLanguage, columns: 1);
        ui.FillLanguages();
        outputs.Setup(ui.SelectOutput, columns: 1);
        // FollowLast binds the text to the button added most recently, so each AddButton must be
        // followed directly by its own call. The device comes first and "none" second.
        outputs.AddButton("");
        LocalizedLabels.FollowLast(outputs, "ui.settings.sound.device");
        outputs.AddButton("");
        LocalizedLabels.FollowLast(outputs, "ui.settings.sound.none");
        send.OnValueChanged.Add(ui.SetSendLogReport);
        clear.OnClick.Add(ui.ClearCache);
        accountButton.OnClick.Add(ui.AccountClick);
        back.OnClick.Add(ui.Back);

        // Has no parent, which is why the engine is passed explicitly. Being outside the root, it
        // is not switched off along with the panel, and the shortcut that opens the panel depends
        // on that.
        var keys = new SceneObject("SettingsKeys", null, root.Engine);
        keys.AddComponent<SettingsKeys>();
        // Runs once the component, its rows and its handlers are in place, so whatever reacts to
        // the loaded values finds a complete panel.
        Settings.Load();
        return ui;
    }

    /// <summary>
    /// Includes inactive labels, so the caption is found even when the button is hidden.
    /// </summary>
    private static Label CaptionOf(Button b) => b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>A section: its heading, then its controls, closer to each other than to the next section.</summary>
    private static SceneObject Section(SceneObject parent, string name, string key)
    {
        var column = Widgets.Column(parent, name, Theme.SpaceS);
        // Lets the column take the height of its contents, so a section grows with the number of
        // buttons in it and pushes the next one down.
        column.Owner.AddComponent<SizeFitter>();
        var h = Widgets.Label(column.Owner, "Heading", "", Theme.FontLarge, bold: true).Sized(width: SectionWidth, height: 28);
        h.Wrap = false;
        LocalizedLabels.Follow(h, key);
        return column.Owner;
    }

    /// <summary>
    /// A single line of fixed size: text that is too long is cut off at the edge instead of
    /// wrapping into the control below.
    /// </summary>
    private static Label Line(SceneObject parent, string name)
    {
        var l = Widgets.Label(parent, name, "", Theme.FontBody, color: Theme.TextMuted).Sized(width: SectionWidth, height: 24);
        l.Wrap = false;
        l.ClipToRect = true;
        return l;
    }

    /// <summary>A frame around <paramref name="row"/> that shows where the keyboard is; hidden until then.</summary>
    private static SceneObject Cursor(SceneObject row)
    {
        // The fill is transparent and the frame lies 4 outside the row, so the control stays
        // visible inside it. Some rows are radio groups that arrange their children; without
        // IgnoreLayout the frame would be placed among the buttons.
        var frame = Widgets.Image(row, "KeyCursor", Color.Transparent, Theme.Radius + 2);
        frame.Rect.Fill(-4, -4, -4, -4);
        frame.Border = Theme.Accent;
        frame.BorderWidth = 2;
        frame.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        frame.Owner.SetActive(false);
        return frame.Owner;
    }
}
