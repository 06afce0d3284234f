using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>A component that places the children of its object; switch it off with <c>Enabled</c>.</summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;
    public Padding Padding { get => _padding; set => SetLayout(ref _padding, value); }
    public RectTransform Rect => Owner.Rect;

    /// <summary>Puts the active children in place inside the object's rectangle.</summary>
    public abstract void Arrange();

    /// <summary>The height the children need at the object's current width.</summary>
    public abstract float PreferredHeight(float width);

    public abstract float PreferredWidth(float height);

    /// <summary>
    /// Places switched-off children too, each in its own slot, so a long list can switch rows off
    /// and on without moving the others.
    /// </summary>
    private bool _layoutInactive;
    public bool LayoutInactive { get => _layoutInactive; set => SetLayout(ref _layoutInactive, value); }
    private readonly List<SceneObject> _laidOut = new();

    /// <summary>
    /// The children the layout places: active (or all, with <see cref="LayoutInactive"/>), not destroyed,
    /// not opted out. One list, refilled at each call, so that a frame's layout allocates nothing.
    /// </summary>
    protected List<SceneObject> LaidOutChildren()
    {
        _laidOut.Clear();
        foreach (var c in Owner.Children)
        {
            if (!(c.ActiveSelf || LayoutInactive) || c.IsDestroyed) continue;
            if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            _laidOut.Add(c);
        }
        return _laidOut;
    }

    /// <summary>Places a child by its top-left corner relative to the parent's top-left corner (y down).</summary>
    protected static void PlaceTopLeft(SceneObject child, float x, float y, float w, float h)
    {
        var r = child.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x + w * r.Pivot.X, -y - h * (1 - r.Pivot.Y));
    }
}

/// <summary>Children in a column (or a row), top to bottom (left to right), with spacing and padding.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private float _spacing;
    public float Spacing { get => _spacing; set => SetLayout(ref _spacing, value); }
    /// <summary>Stretch each child across the layout (width for a column, height for a row).</summary>
    private bool _controlCrossSize = true;
    public bool ControlCrossSize { get => _controlCrossSize; set => SetLayout(ref _controlCrossSize, value); }
    /// <summary>Take each child's main size from its preferred size rather than its current one.</summary>
    private bool _controlMainSize = true;
    public bool ControlMainSize { get => _controlMainSize; set => SetLayout(ref _controlMainSize, value); }
    /// <summary>Where children that do not fill the cross axis sit: 0 start, 0.5 centre, 1 end.</summary>
    private float _crossAlignment;
    public float CrossAlignment { get => _crossAlignment; set => SetLayout(ref _crossAlignment, value); }
    protected abstract bool Vertical { get; }

    private float[] _mains = [];

    public override void Arrange()
    {
        var size = Owner.Rect.Size;
        var children = LaidOutChildren();
        var crossRoom = Vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var mainRoom = Vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        if (_mains.Length < children.Count) _mains = new float[children.Count * 2];
        var mains = _mains;
        float used = 0, flexTotal = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            mains[i] = Vertical
                ? (ControlMainSize ? LayoutPass.PreferredHeight(c, ControlCrossSize ? crossRoom : c.Rect.Width) : c.Rect.Height)
                : (ControlMainSize ? LayoutPass.PreferredWidth(c) : c.Rect.Width);
            used += mains[i];
            var le = c.GetComponent<LayoutElement>();
            flexTotal += le is null ? 0 : (Vertical ? le.FlexibleHeight : le.FlexibleWidth);
        }
        used += Spacing * Math.Max(0, children.Count - 1);
        var extra = Math.Max(0, mainRoom - used);
        var pos = Vertical ? Padding.Top : Padding.Left;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var le = c.GetComponent<LayoutElement>();
            var flex = le is null ? 0 : (Vertical ? le.FlexibleHeight : le.FlexibleWidth);
            var main = mains[i] + (flexTotal > 0 ? extra * flex / flexTotal : 0);
            var cross = ControlCrossSize ? crossRoom : (Vertical ? c.Rect.Width : c.Rect.Height);
            var crossPos = (crossRoom - cross) * CrossAlignment;
            if (Vertical) PlaceTopLeft(c, Padding.Left + crossPos, pos, cross, main);
            else PlaceTopLeft(c, pos, Padding.Top + crossPos, main, cross);
            pos += main + Spacing;
        }
    }

    public override float PreferredHeight(float width)
    {
        var children = LaidOutChildren();
        if (!Vertical)
        {
            float max = 0;
            foreach (var c in children) max = Math.Max(max, LayoutPass.PreferredHeight(c, LayoutPass.PreferredWidth(c)));
            return max + Padding.Vertical;
        }
        var inner = width - Padding.Horizontal;
        float sum = 0;
        foreach (var c in children) sum += LayoutPass.PreferredHeight(c, ControlCrossSize ? inner : c.Rect.Width);
        return sum + Spacing * Math.Max(0, children.Count - 1) + Padding.Vertical;
    }

    public override float PreferredWidth(float height)
    {
        var children = LaidOutChildren();
        if (Vertical)
        {
            float max = 0;
            foreach (var c in children) max = Math.Max(max, LayoutPass.PreferredWidth(c));
            return max + Padding.Horizontal;
        }
        float sum = 0;
        foreach (var c in children) sum += LayoutPass.PreferredWidth(c);
        return sum + Spacing * Math.Max(0, children.Count - 1) + Padding.Horizontal;
    }
}

public sealed class VerticalLayout : LinearLayout
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayout : LinearLayout
{
    protected override bool Vertical => false;
}

/// <summary>Children in cells of one size, left to right and then down, with spacing and padding.</summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize { get => _cellSize; set => SetLayout(ref _cellSize, value); }
    /// <summary>Horizontal and vertical gap between cells.</summary>
    private Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set => SetLayout(ref _spacing, value); }
    /// <summary>A fixed number of columns; 0 fits as many as the width allows.</summary>
    private int _columns;
    public int Columns { get => _columns; set => SetLayout(ref _columns, value); }
    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var room = width - Padding.Horizontal + Spacing.X;
        // A hair of slack, so cells computed to fit exactly are not lost to rounding.
        return Math.Max(1, (int)Math.Floor(room / Math.Max(1, CellSize.X + Spacing.X) + 1e-3));
    }

    public override void Arrange()
    {
        var cols = ColumnsFor(Owner.Rect.Width);
        var i = 0;
        foreach (var c in LaidOutChildren())
        {
            var col = i % cols;
            var row = i / cols;
            PlaceTopLeft(c, Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            i++;
        }
    }

    public override float PreferredHeight(float width)
    {
        var n = LaidOutChildren().Count;
        if (n == 0) return Padding.Vertical;
        var rows = (n + ColumnsFor(width) - 1) / ColumnsFor(width);
        return Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y;
    }

    public override float PreferredWidth(float height)
    {
        var n = LaidOutChildren().Count;
        var cols = Columns > 0 ? Math.Min(Columns, n) : n;
        return cols == 0 ? Padding.Horizontal : Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
    }
}
