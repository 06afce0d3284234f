using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The rectangle of a scene object: anchors and pivot as fractions of the parent's rectangle,
/// offsets in pixels, in a y-up local space.
/// </summary>
public sealed class RectTransform
{
    public RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span.</summary>
    public Vector2 SizeDelta = new(100, 100);
}
