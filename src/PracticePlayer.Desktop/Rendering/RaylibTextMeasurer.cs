/*
 * Supplies the UI's text widths and line heights in window units, with RaylibRenderer's letter
 * spacing so measured and drawn widths agree.
 */
using PracticePlayer.Platform.UI;
using Raylib_cs;

namespace PracticePlayer.Desktop.Rendering;

/// <summary>Measures with the same fonts the renderer draws with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public float MeasureWidth(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        // Get may upload a texture, so call this on the window's thread.
        return Raylib.MeasureTextEx(_fonts.Get(size, bold), text, size, RaylibRenderer.Spacing(size, _fonts)).X;
    }

    public float LineHeight(float size) => size * Theme.LineSpacing;
}
