using Raylib_cs;

namespace PracticePlayer.Desktop.Rendering;

/// <summary>
/// The fonts at the pixel sizes the UI asks for, loaded on first use with the app's characters.
/// On a high-DPI screen each size is rasterised at its physical size so text stays sharp.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private readonly FontLocator.FontFiles _files;
    private readonly int[] _codePoints = FontLocator.CodePoints();
    private readonly Dictionary<(int size, bool bold), Font> _cache = new();

    public RaylibFonts(FontLocator.FontFiles files) => _files = files;

    /// <summary>Physical pixels per window unit (the window's DPI scale).</summary>
    public float DpiScale { get; set; } = 1;

    public bool HasTrueType => _files.Regular is not null;

    public Font Get(float size, bool bold)
    {
        var px = Math.Clamp((int)MathF.Round(size * DpiScale), 6, 256);
        if (_cache.TryGetValue((px, bold), out var font)) return font;
        var path = bold ? _files.Bold : _files.Regular;
        font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, px, _codePoints, _codePoints.Length);
        if (path is not null && !Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();
        if (path is not null) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _cache[(px, bold)] = font;
        return font;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in _cache.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _cache.Clear();
    }
}
