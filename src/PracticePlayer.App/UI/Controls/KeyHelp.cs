using System.Numerics;
using PracticePlayer.App.Language;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>
/// The help overlay's list of keys, in the user's language: the keys of every screen, of the
/// catalogue and of the player. A text is looked up by its English wording, so a key the player
/// adds shows in English until its translation is in the tables.
/// </summary>
public static class KeyHelp
{
    /// <summary>Keys that act on every screen.</summary>
    public static readonly (string keys, string what)[] Everywhere =
    [
        ("F1", "show / hide these keys"),
        ("Ctrl+,", "settings (again: back)"),
        ("Ctrl+=  /  Ctrl+-  /  Ctrl+0", "everything larger / smaller / as the display has it"),
        ("F12", "save a screenshot in the data folder"),
        ("Ctrl+Q", "quit (settings are saved)"),
    ];

    /// <summary>The catalogue's keys.</summary>
    public static readonly (string keys, string what)[] Catalogue =
    [
        ("Ctrl+F", "search the pieces"),
        ("Up / Down", "pick a piece"),
        ("PageUp / PageDown", "a page up / down"),
        ("Home / End", "the first / last piece"),
        ("Enter", "open the piece"),
    ];

    /// <summary>The groups as shown: a heading, then its keys. The player's come from its own key map.</summary>
    public static IEnumerable<(string heading, (string keys, string what)[] rows)> Groups(IEnumerable<(string keys, string what)> player)
    {
        var everywhere = Everywhere.Select(e => e.keys).ToHashSet(StringComparer.Ordinal);
        yield return ("help.everywhere", Everywhere);
        yield return ("help.catalogue", Catalogue);
        // The player's list names some global keys too; they are listed once, above.
        yield return ("help.player", player.Where(p => !everywhere.Contains(p.keys) && !p.keys.StartsWith("F1", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>A row's key combination and its text in the user's language.</summary>
    public static (string keys, string what) Localized((string keys, string what) row) =>
        (LanguageFormat.Keys(row.keys), Localization.StringForKey(row.what));

    /// <summary>The overlay: a card over the window that lists the groups and scrolls where the window is short.</summary>
    public static SceneObject Build(Engine engine, IEnumerable<(string keys, string what)> player, Action close)
    {
        var root = Widgets.Canvas(engine, "CanvasHelp", 35, Theme.Overlay);
        root.AddComponent<Button>().OnClick.Add(close);
        var groups = Groups(player).ToList();
        var card = Widgets.Panel(root, "Card", Theme.SurfaceRaised, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        var rows = groups.Sum(g => g.rows.Length);
        card.Owner.AddComponent<UI.Player.UIFitInside>(f => { f.MaxWidth = 760; f.MaxHeight = 110 + rows * 32 + groups.Count * 40; });
        var title = Widgets.Label(card.Owner, "Title", "", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(44, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        LocalizedLabels.Follow(title, "help.title");
        var hint = Widgets.Label(card.Owner, "Close", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Rect.TopStrip(44, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        LocalizedLabels.Follow(hint, () => Localization.StringForKey("help.close", LanguageFormat.Keys("Esc"), "F1"));
        var scroll = Widgets.ScrollView(card.Owner, "List", spacing: 2, padding: new Padding(0, Theme.SpaceM, 0, Theme.SpaceS));
        scroll.Owner.Rect.Fill(Theme.SpaceXL, Theme.SpaceL, 76, Theme.SpaceL);
        if (scroll.Owner.GetComponent<Image>() is { } bg) bg.Color = Color.Transparent;
        var list = scroll.Content!.Owner;
        foreach (var (heading, entries) in groups)
        {
            var h = Widgets.Label(list, "Group", "", Theme.FontBody, bold: true, color: Theme.TextMuted);
            h.Owner.AddComponent<LayoutElement>(le => le.PreferredHeight = 36);
            h.VerticalAlign = VerticalAlign.Bottom;
            LocalizedLabels.Follow(h, heading);
            foreach (var entry in entries)
            {
                var row = new SceneObject("Row", list);
                row.AddComponent<LayoutElement>(le => le.PreferredHeight = 30);
                row.Rect.SizeDelta = new Vector2(100, 30);
                var k = Widgets.Label(row, "Keys", "", Theme.FontBody, bold: true, color: Theme.Accent);
                k.Wrap = false;
                k.Ellipsis = true;
                k.Markup = false;
                k.Rect.Fill(0, 0, 0, 0);
                k.Rect.AnchorMax = new Vector2(0, 1);
                k.Rect.Pivot = new Vector2(0, 0.5f);
                k.Rect.SizeDelta = new Vector2(250, 0);
                k.Rect.AnchoredPosition = Vector2.Zero;
                var e = entry;
                LocalizedLabels.Follow(k, () => Localized(e).keys);
                var w = Widgets.Label(row, "What", "", Theme.FontBody);
                w.Wrap = false;
                w.Ellipsis = true;
                w.Markup = false;
                w.Rect.Fill(260, 0, 0, 0);
                LocalizedLabels.Follow(w, () => Localized(e).what);
            }
        }
        return root;
    }

    /// <summary>The player's hint bar: its one line of the most used keys, in the user's language.</summary>
    public static string ShortHint(string english) => Localization.StringForKey(english);
}
