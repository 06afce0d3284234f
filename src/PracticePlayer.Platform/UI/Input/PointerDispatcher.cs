/*
 * Turns pointer moves, presses, releases and wheel steps into calls on the handlers found by
 * bubbling up from the object under the pointer. Down looks up the handlers of a press and keeps
 * them, so Move and Up go on serving them wherever the pointer travels, until Up lets them go. The
 * calls share one event object that Fill rewrites, so a handler has to copy what it wants to keep.
 * RefreshHover belongs after the frame's events, since it reads the state they leave.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The pointer's side of the UI: where it is, what it pressed, and which handlers get the press,
/// release, click, drag and wheel; and, once a frame's events are in, what it hovers and the cursor.
/// Positions are window pixels (origin top-left, y down).
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly UISystem _ui;
    private readonly PointerEventData _event;
    /// <summary>
    /// A negative X counts as "no earlier position": the next Move then reports a zero delta rather
    /// than a jump from the corner.
    /// </summary>
    private Vector2 _pointer = new(-1, -1);
    private bool _inside;
    private bool _down;
    private SceneObject? _pressObject;
    private IPointerPressHandler? _pressHandler;
    private IPointerReleaseHandler? _releaseHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private bool _clickCancelled;
    /// <summary>
    /// Outlives the press, unlike the handlers above, so that the next Down can tell a repeated
    /// click.
    /// </summary>
    private IPointerClickHandler? _lastClickHandler;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;

    public PointerDispatcher(UISystem ui)
    {
        _ui = ui;
        _event = new PointerEventData(ui);
    }

    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }
    public bool PressedInside { get; private set; }
    public CursorShape Cursor { get; private set; }
    public bool Dragging { get; private set; }

    /// <summary>
    /// Ends hovering only; a press or drag goes on until Up, and the next Move counts as inside
    /// again.
    /// </summary>
    public void Left() => _inside = false;

    public void Move(Vector2 p)
    {
        // Y is subtracted the other way round because events run y up: going from window y 100 to
        // 90 gives +10.
        var delta = _pointer.X < 0 ? Vector2.Zero : new Vector2(p.X - _pointer.X, _pointer.Y - p.Y);
        _pointer = p;
        _inside = true;
        if (!_down) return;
        // Measured from the press position, not the last move, so many small steps add up to a
        // drag.
        if (!Dragging && _dragHandler is not null
            && Vector2.Distance(_ui.WindowToScreen(p), _event.PressPosition) >= Theme.DragThreshold)
        {
            Dragging = true;
            // A drag that belongs to a parent (a list being scrolled) cancels the press on the child.
            if (!ReferenceEquals(_dragHandler, _clickHandler)) { _clickCancelled = true; Pressed = null; }
            Fill(delta);
            _dragHandler.OnBeginDrag(_event);
        }
        if (Dragging && _dragHandler is not null && delta != Vector2.Zero)
        {
            // Filled again because OnBeginDrag may have changed the shared event; the move that
            // starts a drag is also its first OnDrag.
            Fill(delta);
            _dragHandler.OnDrag(_event);
        }
    }

    public void Down()
    {
        var hit = _ui.HitTest(_pointer);
        var focusable = UIWalk.Bubble<IFocusable>(hit);
        if (focusable is { CanFocus: false }) focusable = null;
        // Focus changes before the press is delivered; a press on nothing focusable clears it.
        if (!ReferenceEquals(focusable, _ui.Focused)) _ui.SetFocus(focusable);

        _down = true;
        Dragging = false;
        _clickCancelled = false;
        _pressObject = hit;
        _pressHandler = UIWalk.Bubble<IPointerPressHandler>(hit);
        _releaseHandler = UIWalk.Bubble<IPointerReleaseHandler>(hit);
        _clickHandler = UIWalk.Bubble<IPointerClickHandler>(hit);
        _dragHandler = UIWalk.Bubble<IDragHandler>(hit);
        var sel = UIWalk.Bubble<Selectable>(hit);
        Pressed = sel is { IsInteractive: true } ? sel : null;

        var now = _ui.Now;
        // Counted from the last completed click to this press. After a click at 10.0, a press on
        // the same handler at 10.3 makes the count 2, while one at 10.5 starts again at 1.
        _clickCount = _clickHandler is not null && ReferenceEquals(_clickHandler, _lastClickHandler) && now - _lastClickTime < 0.4 ? _clickCount + 1 : 1;
        _event.PressPosition = _ui.WindowToScreen(_pointer);
        Fill(Vector2.Zero);
        _pressHandler?.OnPointerPress(_event);
    }

    public void Up()
    {
        if (!_down) return;
        _down = false;
        Fill(Vector2.Zero);
        if (Dragging) _dragHandler?.OnEndDrag(_event);
        _releaseHandler?.OnPointerRelease(_event);
        // Tested after the release handler has run, so changes it makes to the scene count. A
        // click needs the release to bubble to the handler that was pressed, though not to the
        // same child object.
        var over = UIWalk.Bubble<IPointerClickHandler>(_ui.HitTest(_pointer));
        if (!_clickCancelled && _clickHandler is not null && ReferenceEquals(over, _clickHandler))
        {
            _lastClickHandler = _clickHandler;
            _lastClickTime = _ui.Now;
            _clickHandler.OnPointerClick(_event);
        }
        Dragging = false;
        _pressObject = null;
        _pressHandler = null;
        _releaseHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        Pressed = null;
    }

    public void Scroll(Vector2 notches)
    {
        var handler = UIWalk.Bubble<IScrollHandler>(_ui.HitTest(_pointer));
        if (handler is null) return;
        Fill(Vector2.Zero);
        // Has to follow Fill, which resets the wheel movement.
        _event.ScrollDelta = notches;
        handler.OnScroll(_event);
    }

    /// <summary>What the pointer hovers now and the cursor it shows; after each frame's events.</summary>
    public void RefreshHover(bool hasEngine)
    {
        if (!_inside || !hasEngine)
        {
            Hovered = null;
            PressedInside = false;
            Cursor = CursorShape.Default;
            return;
        }
        var hit = _ui.HitTest(_pointer);
        var sel = UIWalk.Bubble<Selectable>(hit);
        // While the button is down only the pressed widget can be hovered, so dragging across
        // others does not highlight them.
        Hovered = _down ? (ReferenceEquals(sel, Pressed) ? sel : null) : (sel is { IsInteractive: true } ? sel : null);
        PressedInside = Pressed is not null && ReferenceEquals(sel, Pressed);
        if (Pressed is not null && (Pressed.IsDestroyed || !Pressed.IsActiveAndEnabled)) Pressed = null;
        Cursor = CursorShape.Default;
        if (sel is InputField { IsInteractive: true }) Cursor = CursorShape.IBeam;
        else if (hit?.GetComponent<Label>() is { RaycastTarget: true } label && label.FindLink(_ui.WindowToScreen(_pointer)) is not null)
            Cursor = CursorShape.PointingHand;
    }

    /// <summary>
    /// Leaves PressPosition alone, as Down sets it once for the whole gesture.
    /// </summary>
    private void Fill(Vector2 delta)
    {
        _event.Used = false;
        _event.Position = _ui.WindowToScreen(_pointer);
        _event.Delta = delta;
        _event.Dragging = Dragging;
        _event.ClickCount = _clickCount;
        _event.PressObject = _pressObject;
        _event.ScrollDelta = default;
    }
}
