using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// One pointer gesture as the widgets see it. Positions are screen pixels measured from the
/// lower-left corner of the window (y up), so moving the pointer up increases y.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this gesture.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel movement in notches (positive: away from the user, scrolling up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Clicks in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; internal set; }
    /// <summary>The object the pointer was pressed on (the hit graphic's object).</summary>
    public SceneObject? PressObject { get; internal set; }
    public UISystem System { get; }

    internal PointerEventData(UISystem system) => System = system;

    /// <summary>Set by a handler that wants the event not to go on to its parents.</summary>
    public bool Used { get; set; }
}

public interface IPointerPressHandler { void OnPointerPress(PointerEventData e); }
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A widget that follows the pointer while it is held down and moved.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A widget that takes keyboard focus (Tab moves it, a press elsewhere ends it).</summary>
public interface IFocusable
{
    bool CanFocus { get; }
    void OnFocus();
    void OnBlur();
    void OnKey(KeyEvent e);
    void OnText(string text);
}

/// <summary>
/// Takes the keys that no focused widget takes while the modal panel it sits on (or above) is the top one,
/// as a dialog's default and cancel buttons do. True when the key was used.
/// </summary>
public interface IKeyHandler { bool OnKeyDown(KeyEvent e); }

/// <summary>Widgets that place their parts once their rectangle is known (after their children are laid out).</summary>
public interface ILayoutSelf
{
    void OnLayout(UISystem ui);
}
