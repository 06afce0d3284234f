using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// What the UI draws with. Coordinates are window pixels with the origin at the top-left corner
/// and y pointing down; angles are degrees, clockwise from the top.
/// </summary>
public interface IRenderer
{
    void BeginFrame(int width, int height, Color clear);
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    /// <summary>A rectangle turned by <paramref name="degrees"/> about its centre.</summary>
    void FillRotatedRect(RectF rect, Color color, float degrees);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    /// <summary>A ring sector (a pie slice when <paramref name="innerRadius"/> is 0) from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>.</summary>
    void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>One run of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, bool bold, Color color);
    /// <summary>Limits drawing to <paramref name="rect"/> until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(RectF rect);
    void PopClip();
    void EndFrame();
}

/// <summary>Text metrics in pixels, for the same fonts the renderer draws with.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float size, bool bold);
    /// <summary>Distance between the tops of two lines of this size.</summary>
    float LineHeight(float size);
}
