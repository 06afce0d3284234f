using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// Children left to right, each as wide as its text asks (a chip), wrapping to a new row when the
/// next does not fit. A child whose layout element has a flexible width takes a row of its own (a heading).
/// </summary>
public sealed class FlowLayout : LayoutGroup
{
    /// <summary>Horizontal and vertical gap between chips.</summary>
    private System.Numerics.Vector2 _spacing = new(6, 6);
    public System.Numerics.Vector2 Spacing { get => _spacing; set => SetLayout(ref _spacing, value); }
    private float _itemHeight = Theme.ControlHeight;
    public float ItemHeight { get => _itemHeight; set => SetLayout(ref _itemHeight, value); }
    /// <summary>Room on each side of a chip's text.</summary>
    private float _itemPadding = Theme.SpaceM;
    public float ItemPadding { get => _itemPadding; set => SetLayout(ref _itemPadding, value); }
    private float _minItemWidth = 48;
    public float MinItemWidth { get => _minItemWidth; set => SetLayout(ref _minItemWidth, value); }
    public override void Arrange() => Flow(Owner.Rect.Width, place: true);

    public override float PreferredHeight(float width) => Flow(width, place: false);

    public override float PreferredWidth(float height)
    {
        var w = 0f;
        foreach (var c in LaidOutChildren()) w += WidthOf(c, float.PositiveInfinity) + Spacing.X;
        return Padding.Horizontal + Math.Max(0, w - Spacing.X);
    }

    /// <summary>Places (or only measures) the children; returns the height they take.</summary>
    private float Flow(float width, bool place)
    {
        var room = Math.Max(1, width - Padding.Horizontal);
        float x = 0, y = 0, rowHeight = 0;
        var any = false;
        foreach (var c in LaidOutChildren())
        {
            var fullRow = c.GetComponent<LayoutElement>() is { FlexibleWidth: > 0 };
            var w = fullRow ? room : WidthOf(c, room);
            var h = HeightOf(c, w);
            if (x > 0 && (fullRow || x + w > room + 0.5f))
            {
                x = 0;
                y += rowHeight + Spacing.Y;
                rowHeight = 0;
            }
            if (place) PlaceTopLeft(c, Padding.Left + x, Padding.Top + y, w, h);
            rowHeight = Math.Max(rowHeight, h);
            x += w + Spacing.X;
            any = true;
            if (fullRow)
            {
                x = room + 1; // the next child starts a row
            }
        }
        return Padding.Vertical + (any ? y + rowHeight : 0);
    }

    private float WidthOf(SceneObject c, float room)
    {
        var le = c.GetComponent<LayoutElement>();
        float w;
        if (le is { PreferredWidth: >= 0 }) w = le.PreferredWidth;
        else if (c.GetComponentInChildren<Label>(includeInactive: true) is { } label) w = label.PreferredWidth + 2 * ItemPadding;
        else w = c.Rect.Width;
        return Math.Min(room, Math.Max(MinItemWidth, MathF.Ceiling(w)));
    }

    private float HeightOf(SceneObject c, float width)
    {
        var le = c.GetComponent<LayoutElement>();
        if (le is { PreferredHeight: >= 0 }) return le.PreferredHeight;
        if (le is { FlexibleWidth: > 0 } && c.GetComponent<Label>() is { } label) return Math.Max(label.PreferredHeight(width), 1);
        return ItemHeight;
    }
}
