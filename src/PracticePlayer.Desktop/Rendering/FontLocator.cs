using System.Diagnostics;
using PracticePlayer.Platform;

namespace PracticePlayer.Desktop.Rendering;

/// <summary>
/// Finds the TrueType files for regular and bold text: what fontconfig names for "sans-serif",
/// then the places where Linux, Windows and macOS keep common fonts, DejaVu Sans first.
/// </summary>
public static class FontLocator
{
    public sealed record FontFiles(string? Regular, string? Bold);

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    public static FontFiles Locate()
    {
        var regular = FromFontconfig("sans-serif:style=Regular") ?? RegularPaths.FirstOrDefault(File.Exists);
        var bold = FromFontconfig("sans-serif:weight=bold") ?? BoldPaths.FirstOrDefault(File.Exists);
        // A regular face that fontconfig picked may have no bold beside it on the list; use the regular one then.
        bold ??= regular;
        if (regular is null)
            Log.Warning("fonts: no TrueType font found (looked with fc-match and in the usual folders; install fonts-dejavu-core); text falls back to a pixel font without accents");
        else
            Log.Info($"fonts: {regular}{(bold != regular ? ", " + bold : "")}");
        return new FontFiles(regular, bold);
    }

    /// <summary>The file fontconfig matches for a pattern, when it is a TrueType file that exists.</summary>
    private static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // stb_truetype, which Raylib uses, reads TrueType outlines; skip the other formats.
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return file.Length > 0 && File.Exists(file) && ext is ".ttf" or ".ttc" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }

    /// <summary>
    /// The characters the app shows: Latin-1, Latin Extended-A (composers' names), general
    /// punctuation, the minus sign, the euro, arrows, and the flat, natural and sharp signs.
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x2010, 0x205E);
        Range(0x2190, 0x21FF);
        list.Add(0x20AC); // €
        list.Add(0x2122); // ™
        list.Add(0x2212); // −
        list.Add(0x2713); // ✓
        list.Add(0x2715); // ✕
        Range(0x266D, 0x266F); // ♭ ♮ ♯
        return list.ToArray();
    }
}
