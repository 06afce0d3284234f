using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>A component that draws inside its object's rectangle and may catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers of its object and parents).</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by the selectable whose looks this graphic shows.</summary>
    internal Selectable? LookSource;

    public RectTransform Rect => Owner.Rect;

    /// <summary>The colour to draw with now: the selectable's hover, pressed or disabled look over <see cref="Color"/>.</summary>
    public Color EffectiveColor => LookSource is { } s ? s.LookFor(Color) : Color;

    /// <summary>The colour to draw with in a frame: the effective colour at the frame's opacity.</summary>
    protected Color DrawColor(DrawContext ctx) => ctx.Apply(EffectiveColor);

    public abstract void Draw(DrawContext ctx);

    /// <summary>Whether a canvas-space point hits this graphic; shapes narrower than their rectangle override it.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}
