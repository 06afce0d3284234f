using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PracticePlayer.Desktop.Window;

internal enum WindowEventKind { Move, ButtonDown, ButtonUp, Leave, Scroll, Key, Char, Refresh }

/// <summary>One input event of the window as it arrived. <c>Code</c>: the button, key or character; <c>Mods</c>: the modifier bits.</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, Vector2 Position, int Code = 0, int Mods = 0, Vector2 Delta = default);

/// <summary>
/// Puts our own handlers in front of the window library's input callbacks, so that every press,
/// release, key, character and wheel notch is queued in the order it arrived, however short. Raylib
/// only keeps states (down now, down at the last poll), which loses a press and a release that
/// land in one poll. Each handler first calls the library's own, so its states stay right.
/// Runs on the main thread: the callbacks fire inside the window's event poll.
/// </summary>
internal static unsafe class WindowEventHooks
{
    // The windowing layer's action and modifier codes.
    public const int Release = 0, Press = 1, Repeat = 2;
    public const int ModShift = 1, ModControl = 2, ModAlt = 4, ModSuper = 8;

    private static readonly List<WindowEvent> Events = new();

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _button;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _cursor;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, void> _enter;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _scroll;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _key;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _char;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _refresh;

    /// <summary>Whether the handlers are in place; when not, input is read back as states.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the handlers on the open window; false when the library's setters cannot be found.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        IntPtr anchor;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            anchor = NativeLibrary.GetExport(lib, "PollInputEvents");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        var setters = NativeSymbols.Find(anchor, "PollInputEvents",
            "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetCursorEnterCallback",
            "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetWindowRefreshCallback");
        if (setters is null) return false;

        _button = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)Set(setters["glfwSetMouseButtonCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _cursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)Set(setters["glfwSetCursorPosCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        _enter = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Set(setters["glfwSetCursorEnterCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnEnter);
        _scroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)Set(setters["glfwSetScrollCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        _key = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)Set(setters["glfwSetKeyCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _char = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)Set(setters["glfwSetCharCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        _refresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)Set(setters["glfwSetWindowRefreshCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        Installed = true;
        return true;
    }

    /// <summary>Calls one setter: it installs <paramref name="handler"/> and returns the handler it replaced.</summary>
    private static IntPtr Set(IntPtr setter, IntPtr window, IntPtr handler) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter)(window, handler);

    /// <summary>Moves the events queued since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    private static void Add(in WindowEvent e)
    {
        // A run of moves is one move to where the pointer ended up.
        if (e.Kind == WindowEventKind.Move && Events.Count > 0 && Events[^1].Kind == WindowEventKind.Move) Events[^1] = e;
        else Events.Add(e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr w, int button, int action, int mods)
    {
        if (_button != null) _button(w, button, action, mods);
        if (action is Press or Release)
            Add(new WindowEvent(action == Press ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, Raylib.GetMousePosition(), button, mods));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr w, double x, double y)
    {
        if (_cursor != null) _cursor(w, x, y);
        // The library's position, which carries its high-DPI scale, as every other reading does.
        Add(new WindowEvent(WindowEventKind.Move, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEnter(IntPtr w, int entered)
    {
        if (_enter != null) _enter(w, entered);
        if (entered == 0) Add(new WindowEvent(WindowEventKind.Leave, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr w, double x, double y)
    {
        if (_scroll != null) _scroll(w, x, y);
        Add(new WindowEvent(WindowEventKind.Scroll, Raylib.GetMousePosition(), Delta: new Vector2((float)x, (float)y)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        if (_key != null) _key(w, key, scancode, action, mods);
        if (action is Press or Repeat) Add(new WindowEvent(WindowEventKind.Key, default, key, mods));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr w, uint codepoint)
    {
        if (_char != null) _char(w, codepoint);
        Add(new WindowEvent(WindowEventKind.Char, default, (int)codepoint));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr w)
    {
        if (_refresh != null) _refresh(w);
        Add(new WindowEvent(WindowEventKind.Refresh, default));
    }
}
