using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The UI's part of the frame: it takes the window's pointer, wheel, key and text events and
/// hands them to the widgets, lays out every canvas, and draws them. The window calls the
/// input methods with window pixels (origin top-left, y down) at any time between frames;
/// the events are delivered in order in the input phase of the next frame.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private List<Input> _queue = new();
    private List<Input> _batch = new();
    private readonly PointerEventData _event;
    private Engine? _engine;
    private Vector2 _pointer = new(-1, -1);
    private bool _pointerInside;
    private bool _down;
    private SceneObject? _pressObject;
    private IPointerPressHandler? _pressHandler;
    private IPointerReleaseHandler? _releaseHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private bool _dragging;
    private bool _clickCancelled;
    private IPointerClickHandler? _lastClickHandler;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;
    private long _layoutHash;

    public UISystem(IRenderer renderer, ITextMeasurer measurer, IClipboard? clipboard = null)
    {
        _renderer = renderer;
        Measurer = measurer;
        Clipboard = clipboard ?? new MemoryClipboard();
        _event = new PointerEventData(this);
    }

    /// <summary>Creates the system and adds it to the engine's frame.</summary>
    public static UISystem Install(Engine engine, IRenderer renderer, ITextMeasurer measurer, IClipboard? clipboard = null)
    {
        var ui = new UISystem(renderer, measurer, clipboard);
        ui._engine = engine;
        engine.AddSystem(ui);
        return ui;
    }

    public IRenderer Renderer
    {
        get => _renderer;
        set { _renderer = value; _redraw = true; }
    }
    private IRenderer _renderer;
    public ITextMeasurer Measurer { get; set; }
    public IClipboard Clipboard { get; set; }
    public Color ClearColor = Theme.Background;

    /// <summary>The window's drawing area in pixels (the screen's resolution as the app sees it).</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 800);
    /// <summary>Pixels per UI unit (above 1 on high-DPI screens).</summary>
    public float Scale { get; private set; } = 1;
    /// <summary>The canvas area in UI units.</summary>
    public Vector2 CanvasSize => ScreenSize / Scale;

    /// <summary>Changes when anything's place, size, visibility or text changed in the last layout pass.</summary>
    public int LayoutVersion { get; private set; }
    /// <summary>Frames in a row whose layout did not change.</summary>
    public int StableFrames { get; private set; }

    public Selectable? Hovered { get; private set; }
    /// <summary>The selectable the pointer was pressed on, while held.</summary>
    public Selectable? Pressed { get; private set; }
    /// <summary>Whether the held pointer is still over <see cref="Pressed"/>.</summary>
    public bool PressedInside { get; private set; }
    public IFocusable? Focused { get; private set; }
    public CursorShape Cursor { get; private set; }
    public bool IsDragging => _dragging;

    /// <summary>Keys that no focused widget takes (Tab aside): the app's shortcuts.</summary>
    public readonly NotificationList<Action<KeyEvent>> UnhandledKey = new();
    /// <summary>Typed characters that no focused widget takes, for single-character shortcuts.</summary>
    public readonly NotificationList<Action<string>> UnhandledText = new();

    public void SetScreen(int width, int height, float scale = 1)
    {
        var size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        var s = scale > 0 ? scale : 1;
        if (size == ScreenSize && s == Scale) return;
        ScreenSize = size;
        Scale = s;
        if (_engine is null) return;
        foreach (var root in SortedCanvases()) root.GetComponent<Canvas>()!.Fit(CanvasSize);
    }

    // ---- input from the window ----

    public void PointerMoved(Vector2 windowPixels) => _queue.Add(new Input(InputKind.Move, windowPixels));
    public void PointerDown(Vector2 windowPixels) => _queue.Add(new Input(InputKind.Down, windowPixels));
    public void PointerUp(Vector2 windowPixels) => _queue.Add(new Input(InputKind.Up, windowPixels));
    public void PointerLeft() => _queue.Add(new Input(InputKind.Leave, default));
    /// <summary>Wheel notches (positive y: away from the user) at a pointer position.</summary>
    public void Wheel(Vector2 windowPixels, Vector2 notches) => _queue.Add(new Input(InputKind.Wheel, windowPixels, notches));
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => _queue.Add(new Input(InputKind.Key, default, default, new KeyEvent(key, modifiers)));
    public void TextTyped(string text) { if (!string.IsNullOrEmpty(text)) _queue.Add(new Input(InputKind.Text, default, default, default, text)); }

    private enum InputKind { Move, Down, Up, Leave, Wheel, Key, Text }
    private readonly record struct Input(InputKind Kind, Vector2 Position, Vector2 Delta = default, KeyEvent Key = default, string? Text = null);

    // ---- coordinates ----

    /// <summary>Window pixels (y down) to screen pixels as widgets see them (y up).</summary>
    public Vector2 WindowToScreen(Vector2 p) => new(p.X, ScreenSize.Y - p.Y);
    /// <summary>Screen pixels (y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    /// <summary>Canvas units to window pixels (y down).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale, ScreenSize.Y - canvas.Y * Scale);

    /// <summary>The centre of an object in window pixels, where a pointer would press it.</summary>
    public Vector2 WindowCenterOf(SceneObject o) => CanvasToWindow(o.Rect.WorldRect.Center);

    // ---- frame phases ----

    public void ProcessInput(Engine engine)
    {
        _engine = engine;
        _canvasesValid = false;
        if (_queue.Count > 0)
        {
            // Swapped, not copied: an event a handler queues lands in the next frame.
            (_queue, _batch) = (_batch, _queue);
            try
            {
                foreach (var input in _batch)
                {
                    try { Dispatch(input); }
                    catch (Exception ex) { Log.Exception(ex); }
                    // A handler may have opened or closed a canvas the next event must see.
                    _canvasesValid = false;
                }
            }
            finally { _batch.Clear(); }
        }
        RefreshHover();
        // The updates that follow may change the canvases; a query from them sorts afresh once.
        _canvasesValid = false;
    }

    public void Layout(Engine engine)
    {
        _engine = engine;
        _canvasesValid = false;
        long hash = 17;
        foreach (var root in SortedCanvases())
        {
            root.GetComponent<Canvas>()!.Fit(CanvasSize);
            LayoutPass.Run(root, this);
            hash = Hash(root, hash);
        }
        hash = hash * 31 + ScreenSize.GetHashCode();
        if (hash != _layoutHash)
        {
            _layoutHash = hash;
            LayoutVersion++;
            StableFrames = 0;
        }
        else StableFrames++;
    }

    /// <summary>
    /// When set (the window sets it), a frame that would draw exactly what is on screen is not drawn
    /// again, so a still screen costs next to nothing while the frames go on for tasks. Anything a
    /// widget draws differently (text, colour, place, a caret, a running animation, a meter) makes
    /// the frame drawn; <see cref="RequestRedraw"/> covers what the drawing cannot show.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; }
    /// <summary>Whether the last frame was handed to the renderer.</summary>
    public bool LastFrameDrawn { get; private set; }
    /// <summary>Frames handed to the renderer so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Set while nothing of the window can be seen (minimised): frames go on for tasks, nothing is drawn.</summary>
    public bool Hidden { get; set; }

    /// <summary>Draws the next frame even when it looks the same (the window was uncovered, a picture of it is wanted).</summary>
    public void RequestRedraw() => _redraw = true;

    private DrawList _recorded = new();
    private DrawList _onScreen = new();
    private bool _redraw = true;
    private DrawContext? _drawContext;

    public void Draw(Engine engine)
    {
        _engine = engine;
        LastFrameDrawn = false;
        if (!SkipUnchangedFrames)
        {
            DrawWith(Renderer, engine);
        }
        else
        {
            if (Hidden)
            {
                _redraw = true; // shown again: draw in full
                return;
            }
            DrawWith(_recorded, engine);
            if (!_redraw && _recorded.SameAs(_onScreen)) return;
            (_recorded, _onScreen) = (_onScreen, _recorded);
            _redraw = true; // until it has been drawn in full
            _onScreen.Replay(Renderer);
            _redraw = false;
        }
        LastFrameDrawn = true;
        FramesDrawn++;
    }

    private void DrawWith(IRenderer renderer, Engine engine)
    {
        var ctx = _drawContext ??= new DrawContext(renderer, Measurer, Scale, ScreenSize.Y);
        ctx.Reset(renderer, Measurer, Scale, ScreenSize.Y);
        ctx.Clip = new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
        ctx.Time = engine.Time.RealTime;
        renderer.BeginFrame((int)ScreenSize.X, (int)ScreenSize.Y, ClearColor);
        try
        {
            foreach (var root in SortedCanvases()) DrawTree(root, ctx, false);
        }
        finally
        {
            renderer.EndFrame();
            // Between frames the window or a test may change the scene before asking for a hit.
            _canvasesValid = false;
        }
    }

    private static long Hash(SceneObject o, long h)
    {
        if (!o.ActiveInHierarchy) return h;
        var w = o.Rect.WorldRect;
        h = h * 31 + w.GetHashCode();
        // Indexed loops: a foreach over the read-only lists would box an enumerator per object.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Label l && l.IsActiveAndEnabled) h = h * 31 + l.Text.GetHashCode();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) h = Hash(children[i], h);
        return h;
    }

    /// <summary>The canvas roots in drawing order.</summary>
    public static List<SceneObject> Canvases(Engine engine)
    {
        var list = new List<SceneObject>();
        CollectCanvases(engine, list);
        return list;
    }

    private static void CollectCanvases(Engine engine, List<SceneObject> list)
    {
        list.Clear();
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy || r.GetComponent<Canvas>() is not { IsActiveAndEnabled: true } canvas) continue;
            // Insertion keeps the scene order among canvases of the same order (a stable sort), in place.
            var at = list.Count;
            while (at > 0 && list[at - 1].GetComponent<Canvas>()!.SortOrder > canvas.SortOrder) at--;
            list.Insert(at, r);
        }
    }

    private readonly List<SceneObject> _canvases = new();
    private bool _canvasesValid;

    /// <summary>
    /// The canvas roots in drawing order, sorted once and reused until something may have changed
    /// them: the start of each phase, each input handled, the end of the frame.
    /// </summary>
    private List<SceneObject> SortedCanvases()
    {
        if (_engine is null) { _canvases.Clear(); return _canvases; }
        if (!_canvasesValid)
        {
            CollectCanvases(_engine, _canvases);
            _canvasesValid = true;
        }
        return _canvases;
    }

    private void DrawTree(SceneObject o, DrawContext ctx, bool inMask)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var screen = ctx.ToScreen(o.Rect.WorldRect);
        if (inMask && !ctx.Clip.Overlaps(screen)) return;
        var components = o.Components;
        RectMask? mask = null;
        var alpha = ctx.Alpha;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { Interactable: false, IsActiveAndEnabled: true }) ctx.Alpha = alpha * Theme.DisabledAlpha;
        try
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Graphic g) g.Draw(ctx);
                else if (c is RectMask m) mask = m;
            }
            var children = o.Children;
            if (children.Count == 0) return;
            if (mask is null)
            {
                for (var i = 0; i < children.Count; i++) DrawTree(children[i], ctx, inMask);
                return;
            }
            var saved = ctx.Clip;
            ctx.Clip = saved.Intersect(screen);
            ctx.Renderer.PushClip(screen);
            try
            {
                for (var i = 0; i < children.Count; i++) DrawTree(children[i], ctx, mask.CullChildren || inMask);
            }
            finally
            {
                ctx.Renderer.PopClip();
                ctx.Clip = saved;
            }
        }
        finally { ctx.Alpha = alpha; }
    }

    // ---- hit testing ----

    /// <summary>The object of the top-most graphic under a window position that takes the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 windowPixels)
    {
        if (_engine is null) return null;
        var canvas = ScreenToCanvas(WindowToScreen(windowPixels));
        var modal = TopModal();
        if (modal is not null) return Hit(modal.Owner, canvas);
        var canvases = SortedCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = Hit(canvases[i], canvas);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? Hit(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !o.Rect.Contains(p)) return null;
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var h = Hit(children[i], p);
            if (h is not null) return h;
        }
        var components = o.Components;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(p)) return o;
        return null;
    }

    /// <summary>The top-most shown modal panel, which takes the pointer from everything else.</summary>
    public Panel? TopModal()
    {
        if (_engine is null) return null;
        Panel? top = null;
        var canvases = SortedCanvases();
        for (var i = 0; i < canvases.Count; i++) FindModal(canvases[i], ref top);
        return top;
    }

    private static void FindModal(SceneObject o, ref Panel? top)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Panel>() is { Modal: true, IsActiveAndEnabled: true } p) top = p;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) FindModal(children[i], ref top);
    }

    private static T? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    // ---- dispatch ----

    private void Dispatch(Input input)
    {
        switch (input.Kind)
        {
            case InputKind.Move: Move(input.Position); break;
            case InputKind.Down: Move(input.Position); Down(); break;
            case InputKind.Up: Move(input.Position); Up(); break;
            case InputKind.Leave: _pointerInside = false; break;
            case InputKind.Wheel: Move(input.Position); Scroll(input.Delta); break;
            case InputKind.Key: KeyPressed(input.Key); break;
            case InputKind.Text:
                DropFocusBehindModal();
                if (Focused is { CanFocus: true } f && f is not Component { IsActiveAndEnabled: false }) f.OnText(input.Text!);
                else if (TopModal() is null) UnhandledText.Notify(input.Text!);
                break;
        }
    }

    private void Fill(Vector2 delta)
    {
        _event.Used = false;
        _event.Position = WindowToScreen(_pointer);
        _event.Delta = delta;
        _event.Dragging = _dragging;
        _event.ClickCount = _clickCount;
        _event.PressObject = _pressObject;
        _event.ScrollDelta = default;
    }

    private void Move(Vector2 p)
    {
        var delta = _pointer.X < 0 ? Vector2.Zero : new Vector2(p.X - _pointer.X, _pointer.Y - p.Y);
        _pointer = p;
        _pointerInside = true;
        if (!_down) return;
        if (!_dragging && _dragHandler is not null
            && Vector2.Distance(WindowToScreen(p), _event.PressPosition) >= Theme.DragThreshold)
        {
            _dragging = true;
            // A drag that belongs to a parent (a list being scrolled) cancels the press on the child.
            if (!ReferenceEquals(_dragHandler, _clickHandler)) { _clickCancelled = true; Pressed = null; }
            Fill(delta);
            _dragHandler.OnBeginDrag(_event);
        }
        if (_dragging && _dragHandler is not null && delta != Vector2.Zero)
        {
            Fill(delta);
            _dragHandler.OnDrag(_event);
        }
    }

    private void Down()
    {
        var hit = HitTest(_pointer);
        var focusable = Bubble<IFocusable>(hit);
        if (focusable is { CanFocus: false }) focusable = null;
        if (!ReferenceEquals(focusable, Focused)) SetFocus(focusable);

        _down = true;
        _dragging = false;
        _clickCancelled = false;
        _pressObject = hit;
        _pressHandler = Bubble<IPointerPressHandler>(hit);
        _releaseHandler = Bubble<IPointerReleaseHandler>(hit);
        _clickHandler = Bubble<IPointerClickHandler>(hit);
        _dragHandler = Bubble<IDragHandler>(hit);
        var sel = Bubble<Selectable>(hit);
        Pressed = sel is { IsInteractive: true } ? sel : null;

        var now = _engine?.Time.RealTime ?? 0;
        _clickCount = _clickHandler is not null && ReferenceEquals(_clickHandler, _lastClickHandler) && now - _lastClickTime < 0.4 ? _clickCount + 1 : 1;
        _event.PressPosition = WindowToScreen(_pointer);
        Fill(Vector2.Zero);
        _pressHandler?.OnPointerPress(_event);
    }

    private void Up()
    {
        if (!_down) return;
        _down = false;
        Fill(Vector2.Zero);
        if (_dragging) _dragHandler?.OnEndDrag(_event);
        _releaseHandler?.OnPointerRelease(_event);
        var over = Bubble<IPointerClickHandler>(HitTest(_pointer));
        if (!_clickCancelled && _clickHandler is not null && ReferenceEquals(over, _clickHandler))
        {
            _lastClickHandler = _clickHandler;
            _lastClickTime = _engine?.Time.RealTime ?? 0;
            _clickHandler.OnPointerClick(_event);
        }
        _dragging = false;
        _pressObject = null;
        _pressHandler = null;
        _releaseHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        Pressed = null;
    }

    private void Scroll(Vector2 notches)
    {
        var handler = Bubble<IScrollHandler>(HitTest(_pointer));
        if (handler is null) return;
        Fill(Vector2.Zero);
        _event.ScrollDelta = notches;
        handler.OnScroll(_event);
    }

    private void RefreshHover()
    {
        if (!_pointerInside || _engine is null)
        {
            Hovered = null;
            PressedInside = false;
            Cursor = CursorShape.Default;
            return;
        }
        var hit = HitTest(_pointer);
        var sel = Bubble<Selectable>(hit);
        Hovered = _down ? (ReferenceEquals(sel, Pressed) ? sel : null) : (sel is { IsInteractive: true } ? sel : null);
        PressedInside = Pressed is not null && ReferenceEquals(sel, Pressed);
        if (Pressed is not null && (Pressed.IsDestroyed || !Pressed.IsActiveAndEnabled)) Pressed = null;
        Cursor = CursorShape.Default;
        if (sel is InputField { IsInteractive: true }) Cursor = CursorShape.IBeam;
        else if (hit?.GetComponent<Label>() is { RaycastTarget: true } label && label.FindLink(WindowToScreen(_pointer)) is not null)
            Cursor = CursorShape.PointingHand;
    }

    // ---- keyboard ----

    /// <summary>Gives keyboard focus to a widget (null: to none); the previous one ends its edit.</summary>
    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(target, Focused)) return;
        var old = Focused;
        Focused = null;
        old?.OnBlur();
        if (target is { CanFocus: true })
        {
            Focused = target;
            target.OnFocus();
        }
    }

    /// <summary>
    /// Screen-wide shortcuts, asked in order before the focused widget; one that returns true takes
    /// the key (a search shortcut, list navigation).
    /// </summary>
    public readonly NotificationList<Func<KeyEvent, bool>> KeyShortcuts = new();

    private void KeyPressed(KeyEvent e)
    {
        if (Focused is not null && (!Focused.CanFocus || Focused is Component { IsActiveAndEnabled: false }))
            SetFocus(null);
        var modal = DropFocusBehindModal();
        foreach (var shortcut in KeyShortcuts.Snapshot)
            if (shortcut(e)) return;
        if (e.Key == Key.Tab)
        {
            MoveFocus(e.Shift ? -1 : 1);
            return;
        }
        if (Focused is not null)
        {
            Focused.OnKey(e);
            return;
        }
        // A modal panel takes the keys; without one they are the app's shortcuts.
        if (modal is not null) Bubble<IKeyHandler>(modal.Owner)?.OnKeyDown(e);
        else UnhandledKey.Notify(e);
    }

    /// <summary>
    /// Nothing behind a modal panel takes a key or text: a widget focused before the panel came up
    /// loses the focus. Returns the top modal panel, if one is up.
    /// </summary>
    private Panel? DropFocusBehindModal()
    {
        var modal = TopModal();
        if (modal is not null && Focused is Component { Owner: { } fo } && !IsWithin(fo, modal.Owner)) SetFocus(null);
        return modal;
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Moves the focus to the next (or previous) focusable widget in the order of the scene.</summary>
    public void MoveFocus(int direction)
    {
        if (_engine is null) return;
        var list = new List<IFocusable>();
        var modal = TopModal();
        if (modal is not null) Collect(modal.Owner);
        else foreach (var root in SortedCanvases()) Collect(root);
        if (list.Count == 0) return;
        var i = Focused is null ? -1 : list.IndexOf(Focused);
        var next = i < 0 ? (direction > 0 ? 0 : list.Count - 1) : ((i + direction) % list.Count + list.Count) % list.Count;
        SetFocus(list[next]);

        void Collect(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is IFocusable { CanFocus: true } f && c.IsActiveAndEnabled) list.Add(f);
            foreach (var ch in o.Children) Collect(ch);
        }
    }
}
