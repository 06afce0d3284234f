using System.Numerics;
using PracticePlayer.Platform.UI;
using Raylib_cs;

namespace PracticePlayer.Desktop.Window;

/// <summary>Reads what the window received since its last poll and hands it to the UI as events.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key key)[] Keys =
    [
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.F, Key.F),
    ];

    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _inside;

    public void Read(UISystem ui)
    {
        var p = Raylib.GetMousePosition();
        bool inside = Raylib.IsCursorOnScreen();
        if (p != _last)
        {
            ui.PointerMoved(p);
            _last = p;
        }
        if (_inside && !inside) ui.PointerLeft();
        _inside = inside;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ui.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ui.PointerUp(p);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) ui.Wheel(p, wheel);

        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        foreach (var (raylib, key) in Keys)
        {
            // Letters matter only as shortcuts; as typed text they arrive below.
            if (key is Key.A or Key.C or Key.V or Key.X or Key.F && (mods & KeyModifiers.Control) == 0) continue;
            if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib)) ui.KeyDown(key, mods);
        }

        if ((mods & KeyModifiers.Control) != 0) { while (Raylib.GetCharPressed() != 0) { } return; }
        var chars = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) chars.Append(char.ConvertFromUtf32(c));
        if (chars.Length > 0) ui.TextTyped(chars.ToString());
    }
}
