using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The rectangle of a scene object: anchors and pivot as fractions of the parent's rectangle,
/// offsets in UI units, in a y-up local space. An object below its parent's top edge has a
/// negative local y; a scroll content that is scrolled down has a positive one.
/// Positions are worked out from the parent on demand, so they are never stale.
/// </summary>
public sealed class RectTransform
{
    public RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _eulerAngles;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    /// <summary>Size added to the anchors' span.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    /// <summary>Rotation about each axis in degrees; the view shows the turn about z (counter-clockwise positive).</summary>
    public Vector3 EulerAngles
    {
        get => _eulerAngles;
        set
        {
            if (value == _eulerAngles) return;
            _eulerAngles = value;
            Owner.Engine.LayoutChanged();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (value == field) return;
        field = value;
        Owner.Engine.LayoutChanged();
    }

    /// <summary>Rotation about the axis that faces the viewer, in degrees.</summary>
    public float Rotation
    {
        get => EulerAngles.Z;
        set => EulerAngles = EulerAngles with { Z = value };
    }

    private RectTransform? ParentRect => Owner.Parent?.Rect;

    /// <summary>The parent's local rectangle; a root stands in a zero-sized parent at the origin.</summary>
    private RectF ParentLocal => ParentRect?.Rect ?? RectF.Empty;

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentLocal;
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X,
                               (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y);
        }
    }

    /// <summary>This object's rectangle in its own space, relative to its pivot.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space, relative to the parent's pivot.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentLocal;
            var min = new Vector2(p.X + p.Width * AnchorMin.X, p.Y + p.Height * AnchorMin.Y);
            var max = new Vector2(p.X + p.Width * AnchorMax.X, p.Y + p.Height * AnchorMax.Y);
            return Vector2.Lerp(min, max, Pivot) + AnchoredPosition;
        }
    }

    /// <summary>The pivot in canvas space (y up, origin at the canvas's lower-left corner).</summary>
    public Vector2 WorldPivot
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? LocalPosition : parent.WorldPivot + LocalPosition;
        }
    }

    /// <summary>The rectangle in canvas space (y up).</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            var w = WorldPivot;
            return new RectF(w.X + r.X, w.Y + r.Y, r.Width, r.Height);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta -= shift;
            AnchoredPosition += shift * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta += shift;
            AnchoredPosition += shift * Pivot;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size by changing <see cref="SizeDelta"/>, whatever the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var p = ParentLocal;
        SizeDelta = new Vector2(width - (AnchorMax.X - AnchorMin.X) * p.Width,
                                height - (AnchorMax.Y - AnchorMin.Y) * p.Height);
    }

    public void SetWidth(float width) => SetSize(width, Height);
    public void SetHeight(float height) => SetSize(Width, height);

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public RectTransform Fill(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size box anchored at a fraction of the parent (e.g. (0,1) for the top-left corner).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>A strip along the parent's top edge, full width less the margins, <paramref name="height"/> high.</summary>
    public RectTransform TopStrip(float height, float top = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) * 0.5f, -top);
        return this;
    }

    /// <summary>Whether a canvas-space point lies inside.</summary>
    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    public override string ToString() => $"{Owner.Name} {WorldRect}";
}
