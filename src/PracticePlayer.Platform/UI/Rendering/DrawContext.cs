using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>What a graphic needs to draw itself: the renderer, the metrics and the mapping from canvas units to window pixels.</summary>
public sealed class DrawContext
{
    public DrawContext(IRenderer renderer, ITextMeasurer measurer, float scale, float screenHeight)
    {
        Renderer = renderer;
        Measurer = measurer;
        Scale = scale;
        ScreenHeight = screenHeight;
    }

    /// <summary>Points a context kept from frame to frame at this frame's target, so a frame allocates none.</summary>
    internal void Reset(IRenderer renderer, ITextMeasurer measurer, float scale, float screenHeight)
    {
        Renderer = renderer;
        Measurer = measurer;
        Scale = scale;
        ScreenHeight = screenHeight;
        Alpha = 1;
    }

    public IRenderer Renderer { get; private set; }
    public ITextMeasurer Measurer { get; private set; }
    /// <summary>Window pixels per UI unit.</summary>
    public float Scale { get; private set; }
    public float ScreenHeight { get; private set; }
    /// <summary>The clip in force, in window pixels.</summary>
    public RectF Clip { get; internal set; }
    /// <summary>Opacity applied to everything drawn now (below 1 inside a disabled control).</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>A colour with the current opacity applied.</summary>
    public Color Apply(Color c) => Alpha >= 1 ? c : c with { A = (byte)(c.A * Alpha) };

    /// <summary>Real seconds, for blinking carets.</summary>
    public double Time { get; internal set; }

    /// <summary>A canvas rectangle (y up) as window pixels (y down).</summary>
    public RectF ToScreen(RectF canvas) =>
        new(canvas.X * Scale, ScreenHeight - canvas.YMax * Scale, canvas.Width * Scale, canvas.Height * Scale);

    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);
}
