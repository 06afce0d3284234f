/*
 * Turns one poll's worth of pointer, wheel, key and character input into calls on a UISystem. Read
 * clears HadInput and then takes one of two paths: the event queue of WindowEventHooks when its
 * handlers are installed, otherwise Raylib's polled states. Both paths share MapKey for key codes
 * and modifiers, and the last reported pointer position, so an unmoved pointer is not reported
 * twice. RefreshRequested is raised only on the queued path and stays set until its reader clears
 * it.
 */
using System.Numerics;
using PracticePlayer.Platform.UI;
using Raylib_cs;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// Hands what the window received since the last poll to the UI as events: in arrival order from
/// <see cref="WindowEventHooks"/>, or, where those could not be installed, read back from the
/// window's states (which misses a press and release that land within one poll).
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Several codes may share one UI key, as Enter and keypad Enter do. ReadStates also walks
    /// these codes to look for repeats, so a key missing here neither presses nor repeats. A new
    /// key that also types a character belongs in MapKey's shortcut list too, or plain typing would
    /// send both a key and text.
    /// </summary>
    private static readonly Dictionary<int, Key> Keys = new()
    {
        [(int)KeyboardKey.Tab] = Key.Tab, [(int)KeyboardKey.Enter] = Key.Enter, [(int)KeyboardKey.KpEnter] = Key.Enter,
        [(int)KeyboardKey.Escape] = Key.Escape, [(int)KeyboardKey.Backspace] = Key.Backspace, [(int)KeyboardKey.Delete] = Key.Delete,
        [(int)KeyboardKey.Left] = Key.Left, [(int)KeyboardKey.Right] = Key.Right, [(int)KeyboardKey.Up] = Key.Up, [(int)KeyboardKey.Down] = Key.Down,
        [(int)KeyboardKey.Home] = Key.Home, [(int)KeyboardKey.End] = Key.End, [(int)KeyboardKey.PageUp] = Key.PageUp, [(int)KeyboardKey.PageDown] = Key.PageDown,
        [(int)KeyboardKey.Space] = Key.Space,
        [(int)KeyboardKey.A] = Key.A, [(int)KeyboardKey.C] = Key.C, [(int)KeyboardKey.V] = Key.V, [(int)KeyboardKey.X] = Key.X,
        [(int)KeyboardKey.Q] = Key.Q, [(int)KeyboardKey.F1] = Key.F1, [(int)KeyboardKey.F] = Key.F, [(int)KeyboardKey.F12] = Key.F12, [(int)KeyboardKey.Comma] = Key.Comma,
        [(int)KeyboardKey.Equal] = Key.Plus, [(int)KeyboardKey.KpAdd] = Key.Plus, [(int)KeyboardKey.Minus] = Key.Minus, [(int)KeyboardKey.KpSubtract] = Key.Minus,
        [(int)KeyboardKey.Zero] = Key.D0, [(int)KeyboardKey.Kp0] = Key.D0,
    };

    private readonly List<WindowEvent> _events = new();
    /// <summary>
    /// NaN equals nothing, so the first position read is reported wherever the pointer is.
    /// </summary>
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _inside;

    /// <summary>Set when the window asked to be drawn again (uncovered, resized); cleared by the reader.</summary>
    public bool RefreshRequested { get; set; }

    /// <summary>Whether anything reached the UI in the last <see cref="Read"/>.</summary>
    public bool HadInput { get; private set; }

    public void Read(UISystem ui)
    {
        HadInput = false;
        if (WindowEventHooks.Installed) ReadQueued(ui);
        else ReadStates(ui);
    }

    /// <summary>The UI key and modifiers of a key press, or <see cref="Key.None"/> for keys the UI does not take.</summary>
    internal static (Key key, KeyModifiers mods) MapKey(int code, int mods)
    {
        var m = KeyModifiers.None;
        if ((mods & WindowEventHooks.ModShift) != 0) m |= KeyModifiers.Shift;
        // Super counts as Control, so shortcuts answer to either. For example, mods 9 (Shift 1 +
        // Super 8) becomes Shift and Control.
        if ((mods & (WindowEventHooks.ModControl | WindowEventHooks.ModSuper)) != 0) m |= KeyModifiers.Control;
        if ((mods & WindowEventHooks.ModAlt) != 0) m |= KeyModifiers.Alt;
        if (!Keys.TryGetValue(code, out var key)) return (Key.None, m);
        // Letters matter only as shortcuts; as typed text they arrive as characters.
        if (key is Key.A or Key.C or Key.V or Key.X or Key.Q or Key.F or Key.Comma or Key.Plus or Key.Minus or Key.D0 && (m & KeyModifiers.Control) == 0) return (Key.None, m);
        return (key, m);
    }

    private void ReadQueued(UISystem ui)
    {
        // Drain appends to the list, so without this the previous poll's events would be replayed.
        _events.Clear();
        WindowEventHooks.Drain(_events);
        System.Text.StringBuilder? text = null;
        foreach (var e in _events)
        {
            // Consecutive characters are gathered into one TextTyped call, and any other event
            // sends them first to keep the order: "a", "b", Backspace gives the text "ab" and then
            // the key.
            if (e.Kind != WindowEventKind.Char && text is { Length: > 0 })
            {
                ui.TextTyped(text.ToString());
                text.Clear();
            }
            switch (e.Kind)
            {
                case WindowEventKind.Move: MoveTo(ui, e.Position); break;
                // The move goes first, so the UI knows where the pointer is before the press
                // lands.
                case WindowEventKind.ButtonDown when e.Code == (int)MouseButton.Left: MoveTo(ui, e.Position); ui.PointerDown(e.Position); break;
                case WindowEventKind.ButtonUp when e.Code == (int)MouseButton.Left: MoveTo(ui, e.Position); ui.PointerUp(e.Position); break;
                case WindowEventKind.Leave: ui.PointerLeft(); _inside = false; break;
                case WindowEventKind.Scroll: MoveTo(ui, e.Position); ui.Wheel(e.Position, e.Delta); break;
                case WindowEventKind.Key:
                    var (key, mods) = MapKey(e.Code, e.Mods);
                    if (key != Key.None) ui.KeyDown(key, mods);
                    break;
                case WindowEventKind.Char:
                    // Control characters are not text, and ConvertFromUtf32 throws on surrogates
                    // and on values above 0x10ffff.
                    if (e.Code >= 32 && e.Code != 127 && e.Code <= 0x10ffff && e.Code is < 0xd800 or > 0xdfff)
                        (text ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(e.Code));
                    break;
                // A redraw request is not input, so continue skips setting HadInput; buttons other
                // than the left do the same through default.
                case WindowEventKind.Refresh: RefreshRequested = true; continue;
                default: continue;
            }
            HadInput = true;
        }
        // Characters at the end of the queue have no later event to send them.
        if (text is { Length: > 0 }) ui.TextTyped(text.ToString());
    }

    private void MoveTo(UISystem ui, Vector2 p)
    {
        _inside = true;
        if (p == _last) return;
        ui.PointerMoved(p);
        _last = p;
    }

    private void ReadStates(UISystem ui)
    {
        var p = Raylib.GetMousePosition();
        bool inside = Raylib.IsCursorOnScreen();
        if (p != _last)
        {
            ui.PointerMoved(p);
            _last = p;
            HadInput = true;
        }
        // Leaving is reported once, on the change from inside to outside.
        if (_inside && !inside) { ui.PointerLeft(); HadInput = true; }
        _inside = inside;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { ui.PointerDown(p); HadInput = true; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { ui.PointerUp(p); HadInput = true; }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) { ui.Wheel(p, wheel); HadInput = true; }

        // The modifiers are rebuilt in the hooks' bit layout so that MapKey serves both paths.
        // Press captures them, so they must be complete before the first key is handled.
        var mods = 0;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= WindowEventHooks.ModShift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= WindowEventHooks.ModControl;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) mods |= WindowEventHooks.ModSuper;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= WindowEventHooks.ModAlt;
        // The key queue keeps presses that were already released; repeats come from the states.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) Press(k);
        foreach (var code in Keys.Keys)
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)code)) Press(code);

        void Press(int code)
        {
            var (key, m) = MapKey(code, mods);
            if (key == Key.None) return;
            ui.KeyDown(key, m);
            HadInput = true;
        }

        // With Control or Super held, the keys have already gone out as shortcuts, so the waiting
        // characters are emptied out instead of typed.
        if ((mods & (WindowEventHooks.ModControl | WindowEventHooks.ModSuper)) != 0) { while (Raylib.GetCharPressed() != 0) { } return; }
        // Keys and characters come from separate queues with no order between them, so text
        // follows all keys of the poll.
        var chars = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) chars.Append(char.ConvertFromUtf32(c));
        if (chars.Length > 0) { ui.TextTyped(chars.ToString()); HadInput = true; }
    }
}
