using System.Collections.Concurrent;
using Raylib_cs;
using Theme = PracticePlayer.Platform.UI.Theme;

namespace PracticePlayer.Desktop.Rendering;

/// <summary>
/// The fonts at the pixel sizes the UI asks for, loaded on first use with the app's characters.
/// On a high-DPI screen each size is rasterised at its physical size so text stays sharp. The
/// theme's sizes can be rasterised ahead on another thread (<see cref="Prefetch"/>), which is most
/// of a font's cost; only the texture upload is left for the first frame.
/// </summary>
public sealed unsafe class RaylibFonts : IDisposable
{
    private const int GlyphPadding = 4;

    private readonly FontLocator.FontFiles _files;
    private readonly int[] _codePoints = FontLocator.CodePoints();
    private readonly Dictionary<(int size, bool bold), Font> _cache = new();
    private readonly ConcurrentDictionary<(int size, bool bold), Lazy<Atlas?>> _ahead = new();

    /// <summary>A rasterised font waiting for its texture: glyph metrics, their places and the atlas image.</summary>
    private sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
    }

    public RaylibFonts(FontLocator.FontFiles files) => _files = files;

    /// <summary>Physical pixels per window unit (the window's DPI scale).</summary>
    public float DpiScale { get; set; } = 1;

    public bool HasTrueType => _files.Regular is not null;

    /// <summary>The theme's text sizes in both weights, the body size first.</summary>
    public static IEnumerable<(int size, bool bold)> ThemeSizes =>
        new[] { Theme.FontBody, Theme.FontTitle, Theme.FontSmall, Theme.FontLarge, Theme.FontHuge }
            .SelectMany(s => new[] { ((int)s, false), ((int)s, true) });

    /// <summary>Starts rasterising these sizes (at a DPI scale of 1) on a thread of their own; needs no window.</summary>
    public void Prefetch(IEnumerable<(int size, bool bold)> sizes)
    {
        if (!HasTrueType) return;
        var wanted = sizes.Select(k => (Math.Clamp(k.size, 6, 256), k.bold)).Distinct().ToList();
        var files = new Dictionary<string, byte[]>();
        foreach (var key in wanted) _ahead[key] = new Lazy<Atlas?>(() => Rasterise(key, files), LazyThreadSafetyMode.ExecutionAndPublication);
        // The window's thread takes a size it needs at once; one not started yet it rasterises itself.
        _ = Task.Run(() => { foreach (var key in wanted) _ = _ahead[key].Value; });
    }

    private Atlas? Rasterise((int size, bool bold) key, Dictionary<string, byte[]> files)
    {
        var path = key.bold ? _files.Bold : _files.Regular;
        if (path is null) return null;
        byte[] data;
        lock (files)
        {
            if (!files.TryGetValue(path, out data!))
            {
                try { data = File.ReadAllBytes(path); }
                catch (IOException) { return null; }
                catch (UnauthorizedAccessException) { return null; }
                files[path] = data;
            }
        }
        fixed (byte* bytes = data)
        fixed (int* codes = _codePoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, key.size, codes, _codePoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, _codePoints.Length, key.size, GlyphPadding, 0);
            return new Atlas { Glyphs = glyphs, Recs = recs, Image = image };
        }
    }

    public Font Get(float size, bool bold)
    {
        var px = Math.Clamp((int)MathF.Round(size * DpiScale), 6, 256);
        if (_cache.TryGetValue((px, bold), out var font)) return font;
        var path = bold ? _files.Bold : _files.Regular;
        if (path is not null && _ahead.TryRemove((px, bold), out var ahead) && ahead.Value is { } atlas)
        {
            font = new Font
            {
                BaseSize = px,
                GlyphCount = _codePoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = atlas.Glyphs,
                Recs = atlas.Recs,
                Texture = Raylib.LoadTextureFromImage(atlas.Image),
            };
            Raylib.UnloadImage(atlas.Image);
        }
        else font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, px, _codePoints, _codePoints.Length);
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
