using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.UI;
using Raylib_cs;
using Color = PracticePlayer.Platform.UI.Color;
using RlColor = Raylib_cs.Color;

namespace PracticePlayer.Desktop.Rendering;

/// <summary>Draws the UI into the Raylib window.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly RaylibFonts _fonts;
    private readonly Stack<RectF> _clips = new();
    private string? _capturePath;

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts;

    /// <summary>Result of the last capture: true when the PNG was written.</summary>
    public bool? CaptureResult { get; private set; }

    /// <summary>Saves the next frame, as drawn, to a PNG file before it is shown.</summary>
    public void CaptureNextFrame(string path)
    {
        _capturePath = path;
        CaptureResult = null;
    }

    /// <summary>The pixel font spaces its letters; TrueType faces carry their own spacing.</summary>
    internal static float Spacing(float size, RaylibFonts fonts) => fonts.HasTrueType ? 0 : Math.Max(1, size / 10);

    private static RlColor C(Color c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void BeginFrame(int width, int height, Color clear)
    {
        _clips.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var shortSide = Math.Min(rect.Width, rect.Height);
        if (cornerRadius <= 0.5f || shortSide <= 1)
        {
            Raylib.DrawRectangleRec(R(rect), C(color));
            return;
        }
        var roundness = Math.Clamp(cornerRadius * 2 / shortSide, 0, 1);
        Raylib.DrawRectangleRounded(R(rect), roundness, Segments(cornerRadius), C(color));
    }

    public void FillRotatedRect(RectF rect, Color color, float degrees)
    {
        var c = rect.Center;
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, rect.Width, rect.Height), new Vector2(rect.Width / 2, rect.Height / 2), degrees, C(color));
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var shortSide = Math.Min(rect.Width, rect.Height);
        if (cornerRadius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));
            return;
        }
        var roundness = Math.Clamp(cornerRadius * 2 / shortSide, 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(R(rect), roundness, Segments(cornerRadius), thickness, C(color));
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 1.5f), 6, 24);

    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        if (outerRadius <= 0 || endDegrees <= startDegrees) return;
        // Raylib measures from the +x axis clockwise on screen; the UI measures from the top.
        var segments = Math.Clamp((int)((endDegrees - startDegrees) / 4), 4, 128);
        Raylib.DrawRing(center, innerRadius, outerRadius, startDegrees - 90, endDegrees - 90, segments, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleV(center, radius, C(color));
    }

    public void DrawText(string text, Vector2 position, float size, bool bold, Color color)
    {
        if (text.Length == 0) return;
        var font = _fonts.Get(size, bold);
        // The glyphs fill the top of a line box that is LineSpacing sizes high; centre them in it.
        var y = position.Y + size * (Theme.LineSpacing - 1) * 0.5f;
        Raylib.DrawTextEx(font, text, new Vector2(position.X, MathF.Round(y)), size, Spacing(size, _fonts), C(color));
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    private static void Scissor(RectF r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            CaptureResult = Capture(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Reads the frame back before it is presented (TakeScreenshot would drop the folder of the path).</summary>
    private static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Draws wait in a batch until the frame ends; read the pixels only after it is flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try { return Raylib.ExportImage(image, Path.GetFullPath(path)); }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot write {path}: {ex.Message}");
            return false;
        }
    }
}
