using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>A coloured shape: a (rounded) rectangle, a disc or a ring, optionally filled only in part.</summary>
public class Image : Graphic
{
    public enum Shapes { Rectangle, Circle, Ring }
    public enum FillMethods { None, Radial, Horizontal, Vertical }

    public Shapes Shape = Shapes.Rectangle;
    public float CornerRadius;
    /// <summary>Width of a ring, in UI units.</summary>
    public float RingThickness = Theme.DialRing;
    public FillMethods FillMethod = FillMethods.None;
    /// <summary>Where a radial fill starts, degrees clockwise from the top.</summary>
    public float FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Degrees a full radial fill spans (360 for a whole ring, less for a dial's arc).</summary>
    public float FillSpan = 360;
    /// <summary>An outline drawn over the shape (rectangles only), or transparent for none.</summary>
    public Color Border = Color.Transparent;
    public float BorderWidth = 1;

    private float _fill = 1;

    /// <summary>How much of the shape is drawn, clamped to 0–1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public override void Draw(DrawContext ctx)
    {
        var color = DrawColor(ctx);
        var r = ctx.ToScreen(Rect.WorldRect);
        var turn = -Rect.Rotation; // y-up counter-clockwise is clockwise on screen
        var radius = CornerRadius * ctx.Scale;
        switch (Shape)
        {
            case Shapes.Rectangle when FillMethod == FillMethods.Horizontal:
                if (color.A > 0 && _fill > 0) ctx.Renderer.FillRect(r with { Width = r.Width * _fill }, color, Math.Min(radius, r.Width * _fill * 0.5f));
                break;
            case Shapes.Rectangle when FillMethod == FillMethods.Vertical:
                if (color.A > 0 && _fill > 0) ctx.Renderer.FillRect(new RectF(r.X, r.YMax - r.Height * _fill, r.Width, r.Height * _fill), color, Math.Min(radius, r.Height * _fill * 0.5f));
                break;
            case Shapes.Rectangle when FillMethod == FillMethods.Radial:
                DrawArc(ctx, r, 0, color, turn);
                break;
            case Shapes.Rectangle:
                if (color.A > 0)
                {
                    if (Math.Abs(turn % 360) > 0.01f) ctx.Renderer.FillRotatedRect(r, color, turn);
                    else ctx.Renderer.FillRect(r, color, radius);
                }
                if (Border.A > 0) ctx.Renderer.StrokeRect(r, ctx.Apply(Border), BorderWidth * ctx.Scale, radius);
                break;
            case Shapes.Circle:
                DrawArc(ctx, r, 0, color, turn);
                break;
            case Shapes.Ring:
                DrawArc(ctx, r, RingThickness * ctx.Scale, color, turn);
                break;
        }
    }

    private void DrawArc(DrawContext ctx, RectF r, float thickness, Color color, float turn)
    {
        if (color.A == 0) return;
        var outer = Math.Min(r.Width, r.Height) * 0.5f;
        var inner = thickness > 0 ? Math.Max(0, outer - thickness) : 0;
        var fill = FillMethod == FillMethods.None ? 1f : _fill;
        if (fill <= 0) return;
        if (fill >= 1 && inner == 0 && FillSpan >= 360) { ctx.Renderer.FillCircle(r.Center, outer, color); return; }
        var start = FillOrigin + turn;
        var sweep = Math.Clamp(FillSpan, 0, 360) * fill;
        if (FillClockwise) ctx.Renderer.FillArc(r.Center, inner, outer, start, start + sweep, color);
        else ctx.Renderer.FillArc(r.Center, inner, outer, start - sweep, start, color);
    }

    public override bool HitTest(Vector2 canvasPoint)
    {
        if (Shape == Shapes.Rectangle) return base.HitTest(canvasPoint);
        var w = Rect.WorldRect;
        return Vector2.Distance(canvasPoint, w.Center) <= Math.Min(w.Width, w.Height) * 0.5f;
    }
}
