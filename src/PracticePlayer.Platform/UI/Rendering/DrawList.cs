using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// A frame's drawing, recorded rather than drawn, so that it can be compared with the frame before
/// and handed to the real renderer only when the picture would differ. Whatever a widget shows
/// (a new text, a colour, a moved caret, a turning spinner, a meter) changes the recording, so
/// widgets need not say that they changed.
/// </summary>
public sealed class DrawList : IRenderer
{
    private enum Op : byte { Rect, RotatedRect, Stroke, Arc, Circle, Text, PushClip, PopClip }

    private readonly record struct Command(Op Op, RectF Rect, Color Color, Vector2 Point = default,
        float A = 0, float B = 0, float C = 0, float D = 0, string? Text = null, bool Bold = false);

    private readonly List<Command> _commands = new();
    private (int width, int height, Color clear) _frame;

    public int Count => _commands.Count;

    public void BeginFrame(int width, int height, Color clear)
    {
        _commands.Clear();
        _frame = (width, height, clear);
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => _commands.Add(new(Op.Rect, rect, color, A: cornerRadius));
    public void FillRotatedRect(RectF rect, Color color, float degrees) => _commands.Add(new(Op.RotatedRect, rect, color, A: degrees));
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) =>
        _commands.Add(new(Op.Stroke, rect, color, A: thickness, B: cornerRadius));
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        _commands.Add(new(Op.Arc, default, color, center, innerRadius, outerRadius, startDegrees, endDegrees));
    public void FillCircle(Vector2 center, float radius, Color color) => _commands.Add(new(Op.Circle, default, color, center, radius));
    public void DrawText(string text, Vector2 position, float size, bool bold, Color color) =>
        _commands.Add(new(Op.Text, default, color, position, size, Text: text, Bold: bold));
    public void PushClip(RectF rect) => _commands.Add(new(Op.PushClip, rect, default));
    public void PopClip() => _commands.Add(new(Op.PopClip, default, default));
    public void EndFrame() { }

    /// <summary>Whether both frames would put the same pixels on the screen: the same calls, in the same order, with the same values.</summary>
    public bool SameAs(DrawList other)
    {
        if (_frame != other._frame || _commands.Count != other._commands.Count) return false;
        for (var i = 0; i < _commands.Count; i++)
            if (!_commands[i].Equals(other._commands[i])) return false;
        return true;
    }

    /// <summary>Draws the recorded frame with <paramref name="renderer"/>, from its begin to its end.</summary>
    public void Replay(IRenderer renderer)
    {
        renderer.BeginFrame(_frame.width, _frame.height, _frame.clear);
        try
        {
            foreach (var c in _commands)
            {
                switch (c.Op)
                {
                    case Op.Rect: renderer.FillRect(c.Rect, c.Color, c.A); break;
                    case Op.RotatedRect: renderer.FillRotatedRect(c.Rect, c.Color, c.A); break;
                    case Op.Stroke: renderer.StrokeRect(c.Rect, c.Color, c.A, c.B); break;
                    case Op.Arc: renderer.FillArc(c.Point, c.A, c.B, c.C, c.D, c.Color); break;
                    case Op.Circle: renderer.FillCircle(c.Point, c.A, c.Color); break;
                    case Op.Text: renderer.DrawText(c.Text!, c.Point, c.A, c.Bold, c.Color); break;
                    case Op.PushClip: renderer.PushClip(c.Rect); break;
                    case Op.PopClip: renderer.PopClip(); break;
                }
            }
        }
        finally { renderer.EndFrame(); }
    }
}
