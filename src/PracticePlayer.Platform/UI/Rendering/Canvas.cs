using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// Marks a root object as a UI surface covering the whole window. Canvases draw in the order of
/// their <see cref="SortOrder"/> and then of the scene's roots; later ones lie on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    // Sized at once, so that code reading rectangles before the first layout pass sees the window's size.
    protected override void OnCreated()
    {
        if (Engine.GetSystem<UISystem>() is { } ui) Fit(ui.CanvasSize);
    }

    /// <summary>Stretches the root over the canvas area (called by the layout pass).</summary>
    internal void Fit(Vector2 size)
    {
        var r = Owner.Rect;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = size;
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask : Component
{
    /// <summary>Skip children that lie wholly outside the mask (assumes children stay inside their own parents).</summary>
    public bool CullChildren = true;
}
