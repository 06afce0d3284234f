namespace PracticePlayer.Platform.UI;

/// <summary>The keys the UI reacts to; the window maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Tab, Enter, Escape, Backspace, Delete,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, A, C, V, X,
    F1, Q, F, F12,
    Comma,
    /// <summary>The "=" / "+" key and the keypad's plus.</summary>
    Plus,
    /// <summary>The "-" key and the keypad's minus.</summary>
    Minus,
    /// <summary>The "0" key and the keypad's zero.</summary>
    D0,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}

/// <summary>The mouse cursor the UI asks the window to show.</summary>
public enum CursorShape { Default, PointingHand, IBeam }

/// <summary>Text exchange with the system clipboard.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
