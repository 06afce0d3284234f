using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Messages;

namespace PracticePlayer.App.UI.Dialogs;

/// <summary>
/// Lays out a dialog (that of <see cref="UIMessage"/>, the error screen) over the whole window: a frame centred in it, as wide
/// as the text wants up to a limit, as high as the text needs up to the window's height less a margin
/// (a long text then scrolls), with the button row at its lower right and the button Enter presses marked.
/// </summary>
public sealed class UIDialogLayout : LayoutGroup
{
    public RectTransform? Frame;
    public RectTransform? LongText;
    public RectTransform? Centered;
    public RectTransform? Buttons;
    /// <summary>The queue whose chosen button is drawn as the default.</summary>
    public UIMessage? Queue;
    public float MaxWidthLong = 720;
    public float MaxWidthCentered = 520;
    public float Margin = Theme.SpaceXL;
    public float Inset = Theme.SpaceL + 4;
    public float MinButtonWidth = 112;
    public float MinTextHeight = 48;

    public override float PreferredHeight(float width) => Rect.Height;

    public override float PreferredWidth(float height) => Rect.Width;

    public override void Arrange()
    {
        if (Frame is null || Buttons is null) return;
        var size = Rect.Size;
        var longText = LongText is { Owner.ActiveSelf: true };
        var area = longText ? LongText : Centered;
        var width = Math.Max(200, Math.Min(longText ? MaxWidthLong : MaxWidthCentered, size.X - 2 * Margin));
        var inner = width - 2 * Inset;

        var buttons = ArrangeButtons(out var rowWidth);
        var textHeight = MinTextHeight;
        // A scrolling area asks for all of its content (with its padding); a plain one for its label and some air.
        if (area?.Owner.GetComponentInChildren<ScrollView>(includeInactive: true)?.Content is { } content)
            textHeight = Math.Max(MinTextHeight, LayoutPass.PreferredHeight(content.Owner, inner));
        else if (area?.Owner.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            textHeight = Math.Max(MinTextHeight, label.PreferredHeight(inner) + 2 * Theme.SpaceM);
        var chrome = 2 * Inset + Theme.SpaceL + Theme.ControlHeight;
        var height = Math.Min(chrome + textHeight, Math.Max(chrome + MinTextHeight, size.Y - 2 * Margin));

        Frame.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        if (area is not null) PlaceTopLeft(area.Owner, Inset, Inset, inner, height - chrome);
        if (buttons > 0) PlaceTopLeft(Buttons.Owner, width - Inset - rowWidth, height - Inset - Theme.ControlHeight, rowWidth, Theme.ControlHeight);
    }

    /// <summary>Sizes each button to its label and marks the one Enter presses; returns their number.</summary>
    private int ArrangeButtons(out float rowWidth)
    {
        var spacing = Buttons!.Owner.GetComponent<HorizontalLayout>()?.Spacing ?? Theme.SpaceS;
        rowWidth = 0;
        var n = 0;
        foreach (var b in Buttons.Owner.Children)
        {
            if (b.IsDestroyed || !b.ActiveSelf) continue;
            var label = b.GetComponentInChildren<Label>(includeInactive: true);
            var w = Math.Max(MinButtonWidth, (label?.PreferredWidth ?? 0) + 2 * Theme.SpaceL);
            b.GetComponent<Button>()?.Sized(width: w, height: Theme.ControlHeight);
            if (b.GetComponent<Image>() is { } bg) bg.Color = n == (Queue?._selected ?? 0) ? Theme.AccentMuted : Theme.Control;
            rowWidth += (n > 0 ? spacing : 0) + w;
            n++;
        }
        return n;
    }
}
