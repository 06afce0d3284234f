using System.Globalization;

namespace PracticePlayer.Platform.UI;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>"#rrggbb" or "#rrggbbaa" (the '#' may be left out); null when the text is not one.</summary>
    public static Color? TryParseHex(string text)
    {
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return null;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        if (s.Length == 6) v = (v << 8) | 0xff;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color Hex(string text) => TryParseHex(text) ?? throw new FormatException($"not a colour: '{text}'");

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0, 255) };

    /// <summary>Moves each channel toward white by <paramref name="amount"/> (0–1).</summary>
    public Color Lighten(float amount) => Mix(White with { A = A }, amount);

    public Color Mix(Color other, float t)
    {
        t = Math.Clamp(t, 0, 1);
        static byte L(byte a, byte b, float t) => (byte)Math.Round(a + (b - a) * t);
        return new Color(L(R, other.R, t), L(G, other.G, t), L(B, other.B, t), L(A, other.A, t));
    }

    public string ToHex() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";

    public override string ToString() => ToHex();
}
