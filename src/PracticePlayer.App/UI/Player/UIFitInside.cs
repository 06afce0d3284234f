using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.UI.Player;

/// <summary>Keeps its object centred in its parent at a largest size, smaller where the parent is.</summary>
public sealed class UIFitInside : Component
{
    public float MaxWidth = 800;
    public float MaxHeight = 600;
    /// <summary>Room kept free on every side when the parent is small.</summary>
    public float Margin = 16;

    protected override void OnCreated() => Fit();

    // Before the layout of every frame, so a resized window is followed at once.
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var parent = Owner.Parent?.Rect.Size ?? Vector2.Zero;
        var r = Owner.Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(Math.Max(0, Math.Min(MaxWidth, parent.X - 2 * Margin)), Math.Max(0, Math.Min(MaxHeight, parent.Y - 2 * Margin)));
    }
}
