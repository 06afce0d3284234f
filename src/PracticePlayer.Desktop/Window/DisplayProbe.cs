using System.Runtime.InteropServices;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// Whether a window can be opened here, asked before trying: without a display the window library
/// ends the process with a crash and no word. Our window library speaks X11 (on Wayland through Xwayland).
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when an X display answers; otherwise why not, in words for the user.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 or Xwayland";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11 is not installed (apt-get install libx11-6)";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "libX11 cannot open displays";
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
                if (d == IntPtr.Zero) return $"cannot connect to the display {display}";
                ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d);
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>What to tell a user who started the window where there is no display.</summary>
    public static string Advice(string problem) =>
        $"PracticePlayer: cannot open a window ({problem}).\n" +
        "Run it without a window with --headless, or on a virtual screen with xvfb-run, e.g.\n" +
        "  xvfb-run -a dotnet run --project src/PracticePlayer.Desktop";
}
