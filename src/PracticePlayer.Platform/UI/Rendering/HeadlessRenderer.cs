/*
 * Keeps a frame's draw calls as plain records that can be read back without a window. BeginFrame
 * sets the window size and empties the call list and clip stack, the drawing methods turn each
 * shape into a bounding rectangle, and Add decides whether it is recorded. The clip stack is
 * shared state, so a draw is judged by the clips pushed before it, and EndFrame checks that none
 * are left.
 */
using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>One recorded draw call of the <see cref="HeadlessRenderer"/>.</summary>
public readonly record struct DrawCall(DrawCall.Kinds Kind, RectF Rect, Color Color, string? Text = null, float Size = 0,
    bool Bold = false, float Start = 0, float End = 0)
{
    public enum Kinds { Rect, RotatedRect, Stroke, Arc, Circle, Text }
}

/// <summary>
/// Draws nothing and records what would be drawn in the last frame, with clipping applied the way
/// a window would (calls wholly outside the clip are dropped), so tests can see what a user sees.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawCall> _calls = new();
    private readonly Stack<RectF> _clips = new();

    /// <summary>
    /// The live list, not a copy: the next BeginFrame empties it, so read it before another frame
    /// starts.
    /// </summary>
    public IReadOnlyList<DrawCall> Calls => _calls;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Frames { get; private set; }
    /// <summary>Whether every clip pushed in the last frame was popped.</summary>
    public bool Balanced { get; private set; } = true;

    public IEnumerable<string> Texts => _calls.Where(c => c.Kind == DrawCall.Kinds.Text).Select(c => c.Text!);

    public void BeginFrame(int width, int height, Color clear)
    {
        Width = width;
        Height = height;
        _calls.Clear();
        _clips.Clear();
    }

    private RectF Clip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, Width, Height);

    private void Add(DrawCall c)
    {
        // Only calls with a positive area can be dropped; an empty text, whose width is 0, is
        // recorded wherever it lies.
        if (c.Rect.Width > 0 && c.Rect.Height > 0 && !Clip.Overlaps(c.Rect)) return;
        _calls.Add(c);
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Add(new(DrawCall.Kinds.Rect, rect, color, Size: cornerRadius));

    public void FillRotatedRect(RectF rect, Color color, float degrees) => Add(new(DrawCall.Kinds.RotatedRect, rect, color, Start: degrees));

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Add(new(DrawCall.Kinds.Stroke, rect, color, Size: thickness));

    /// <summary>
    /// Size carries the inner radius here. A centre of (50, 50) with outer radius 10 is tested
    /// against the clip as the square from (40, 40) to (60, 60), whatever the angles.
    /// </summary>
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Add(new(DrawCall.Kinds.Arc, new RectF(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2), color,
            Size: innerRadius, Start: startDegrees, End: endDegrees));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new(DrawCall.Kinds.Circle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), color));

    public void DrawText(string text, Vector2 position, float size, bool bold, Color color) =>
        Add(new(DrawCall.Kinds.Text, new RectF(position.X, position.Y, text.Length * size * 0.5f, size), color, text, size, bold));

    /// <summary>
    /// Storing the intersection lets the top entry alone stand for all nested clips.
    /// </summary>
    public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    public void PopClip()
    {
        // Popping an empty stack would throw, so the mismatch is only noted.
        if (_clips.Count == 0) { Balanced = false; return; }
        _clips.Pop();
    }

    public void EndFrame()
    {
        if (_clips.Count != 0) Balanced = false;
        Frames++;
    }
}
