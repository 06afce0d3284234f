using System.Globalization;
using System.Runtime.InteropServices;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// How many pixels one UI unit takes on this display: GDK_SCALE where the desktop sets it (an
/// integer factor, as GTK reads it), else the X resource Xft.dpi over 96, else what the window
/// library reports; never below 1 nor above 4.
/// </summary>
public static unsafe class DisplayScale
{
    public const float Dpi = 96;

    /// <summary>The scale from the given sources; <paramref name="xftDpi"/> is the text of the resource, if any.</summary>
    public static float From(string? gdkScale, string? xftDpi, float windowDpiScale)
    {
        if (int.TryParse(gdkScale, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) && g >= 1) return Math.Min(4, g);
        if (float.TryParse(xftDpi, NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0) return Math.Clamp(dpi / Dpi, 1, 4);
        return float.IsFinite(windowDpiScale) && windowDpiScale > 0 ? Math.Clamp(windowDpiScale, 1, 4) : 1;
    }

    /// <summary>The value of "Xft.dpi" in an X resource database text ("Xft.dpi:\t144" on its own line).</summary>
    public static string? XftDpi(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        foreach (var line in resources.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == "Xft.dpi") return line[(colon + 1)..].Trim();
        }
        return null;
    }

    /// <summary>The X server's resource database (what xrdb loaded), or null where there is none.</summary>
    public static string? ReadXResources()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XResourceManagerString", out var resources))
                return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
                if (d == IntPtr.Zero) return null;
                try
                {
                    var text = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)resources)(d);
                    return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
                }
                finally { ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d); }
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>The scale of the display the app runs on now.</summary>
    public static float Detect(float windowDpiScale) =>
        From(Environment.GetEnvironmentVariable("GDK_SCALE"), XftDpi(ReadXResources()), windowDpiScale);
}
