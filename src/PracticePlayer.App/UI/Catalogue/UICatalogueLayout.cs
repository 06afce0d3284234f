using System.Numerics;
using PracticePlayer.App.Language;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// Fits the catalogue to the window: the sidebar's width, and the header's title, search field and
/// buttons, each button as wide as its text. When the window is narrow the title gives way first,
/// then the buttons shrink (their texts end with "…"); the search field never drops under its least.
/// </summary>
public class UICatalogueLayout : Component
{
    public RectTransform? header;
    public Label? title;
    public RectTransform? search;
    /// <summary>The header's buttons, right to left.</summary>
    public Button[] buttons = [];
    public RectTransform? filters;
    public RectTransform? list;
    /// <summary>The offline banner's strip, as wide as the list.</summary>
    public RectTransform? banner;

    public const float MinSidebar = 232;
    public const float MaxSidebar = 320;
    public const float MinSearch = 180;
    public const float MinButton = 72;
    public const float MaxButton = 260;
    public const float Gap = Theme.SpaceM;
    public const float ButtonPadding = 2 * Theme.SpaceM;

    private (float width, string texts) _last = (-1, "");

    /// <summary>Where the header's parts go, in header coordinates from its left edge.</summary>
    public readonly record struct Arrangement(float Sidebar, float TitleWidth, float SearchX, float SearchWidth, float[] ButtonX, float[] ButtonWidth);

    /// <summary>
    /// The header's arrangement for a header <paramref name="width"/> wide (the window less its
    /// margins), a title and buttons that ask for the given widths (a hidden button asks for 0).
    /// </summary>
    public static Arrangement Arrange(float width, float titleWidth, IReadOnlyList<float> buttonWidths)
    {
        var sidebar = Math.Clamp(MathF.Round(width * 0.24f), MinSidebar, MaxSidebar);
        var shown = buttonWidths.Count(w => w > 0);
        var wants = buttonWidths.Select(w => w <= 0 ? 0 : Math.Clamp(MathF.Ceiling(w), MinButton, MaxButton)).ToArray();
        var buttonsTotal = wants.Sum() + shown * Gap;
        // The search starts where the list does, unless the title needs more room than the sidebar has.
        var searchX = sidebar;
        var titleShown = Math.Min(titleWidth, sidebar - Gap);
        var room = width - searchX - buttonsTotal;
        if (room < MinSearch)
        {
            // Narrow: the title goes, the search moves left, then the buttons give up width evenly.
            titleShown = 0;
            searchX = 0;
            room = width - buttonsTotal;
            if (room < MinSearch && shown > 0)
            {
                var each = Math.Max(MinButton * 0.5f, (width - MinSearch - shown * Gap) / shown);
                for (var i = 0; i < wants.Length; i++) if (wants[i] > 0) wants[i] = Math.Min(wants[i], each);
                buttonsTotal = wants.Sum() + shown * Gap;
                room = width - buttonsTotal;
            }
        }
        var xs = new float[wants.Length];
        var right = width;
        for (var i = 0; i < wants.Length; i++)
        {
            if (wants[i] <= 0) continue;
            right -= wants[i];
            xs[i] = right;
            right -= Gap;
        }
        return new Arrangement(sidebar, Math.Max(0, titleShown), searchX, Math.Max(0, room), xs, wants);
    }

    /// <summary>
    /// Puts another button into the header, left of the others, laid out with them (as wide as its
    /// text, shrinking first in a narrow window); for screens that add their own ways in, such as
    /// adding music of one's own.
    /// </summary>
    public Button AddButton(string name, string textKey, Action onClick)
    {
        if (header is null) throw new InvalidOperationException("the header is not set");
        var b = Widgets.Button(header.Owner, name, Localization.StringForKey(textKey), onClick);
        b.Rect.SizeDelta = new Vector2(MinButton, 40);
        if (b.Owner.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Wrap = false;
            label.Ellipsis = true;
            LocalizedLabels.Follow(label, textKey);
        }
        buttons = [.. buttons, b];
        _last = (-1, "");
        return b;
    }

    protected override void OnFrame()
    {
        if (header is null || search is null) return;
        var width = header.Width;
        var texts = string.Concat(buttons.Select(b => b.Owner.ActiveSelf ? LabelOf(b)?.Text + "|" : "-|")) + title?.Text;
        if (width == _last.width && texts == _last.texts) return;
        _last = (width, texts);
        var wants = buttons.Select(b => b.Owner.ActiveSelf ? (LabelOf(b)?.PreferredWidth ?? MinButton) + ButtonPadding : 0).ToArray();
        var a = Arrange(width, title?.PreferredWidth ?? 0, wants);
        Apply(a);
    }

    private void Apply(Arrangement a)
    {
        if (title is not null)
        {
            title.Owner.SetActive(a.TitleWidth >= 60);
            title.Rect.SizeDelta = title.Rect.SizeDelta with { X = a.TitleWidth };
        }
        Left(search!, a.SearchX, a.SearchWidth);
        for (var i = 0; i < buttons.Length; i++)
            if (a.ButtonWidth[i] > 0) Left(buttons[i].Owner.Rect, a.ButtonX[i], a.ButtonWidth[i]);
        var side = a.Sidebar;
        if (filters is not null) filters.SizeDelta = filters.SizeDelta with { X = side - Theme.SpaceL };
        if (list is not null) list.OffsetMin = list.OffsetMin with { X = side + Theme.SpaceS };
        if (banner is not null) banner.OffsetMin = banner.OffsetMin with { X = side + Theme.SpaceS };
    }

    /// <summary>Puts a part at x from the header's left edge, centred on its height.</summary>
    private static void Left(RectTransform r, float x, float w)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(x, 0);
        r.SizeDelta = r.SizeDelta with { X = w };
    }

    private static Label? LabelOf(Button b) => b.Owner.GetComponentInChildren<Label>(includeInactive: true);
}
