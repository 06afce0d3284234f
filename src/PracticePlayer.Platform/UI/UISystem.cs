using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The UI's part of the frame: it takes the window's pointer, wheel, key and text events and
/// hands them to the widgets, lays out every canvas, and draws them. The window calls the
/// input methods with window pixels (origin top-left, y down) at any time between frames;
/// the events are delivered in order in the input phase of the next frame. The pointer's events go
/// to a <see cref="PointerDispatcher"/>, keys and text to a <see cref="FocusNavigator"/>, and the
/// walks over the canvas trees live in <see cref="UIWalk"/>; this class ties them to the frame.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private List<Input> _queue = new();
    private List<Input> _batch = new();
    private readonly PointerDispatcher _pointer;
    private readonly FocusNavigator _focus;
    private Engine? _engine;
    private long _layoutHash;

    public UISystem(IRenderer renderer, ITextMeasurer measurer, IClipboard? clipboard = null)
    {
        _renderer = renderer;
        _measurer = measurer;
        Clipboard = clipboard ?? new MemoryClipboard();
        _pointer = new PointerDispatcher(this);
        _focus = new FocusNavigator(this);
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
    public ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value; _layoutClean = false; }
    }
    private ITextMeasurer _measurer;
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
    /// <summary>Layout passes run so far; a frame in which nothing the layout reads changed runs none.</summary>
    public long LayoutPasses { get; private set; }

    // The scene's change count when a pass last found the layout settled (it changed nothing).
    private long _layoutCleanAt;
    private bool _layoutClean;

    public Selectable? Hovered => _pointer.Hovered;
    /// <summary>The selectable the pointer was pressed on, while held.</summary>
    public Selectable? Pressed => _pointer.Pressed;
    /// <summary>Whether the held pointer is still over <see cref="Pressed"/>.</summary>
    public bool PressedInside => _pointer.PressedInside;
    public IFocusable? Focused => _focus.Focused;
    public CursorShape Cursor => _pointer.Cursor;

    /// <summary>Keys that no focused widget takes (Tab aside): the app's shortcuts.</summary>
    public readonly NotificationList<Action<KeyEvent>> UnhandledKey = new();
    /// <summary>Typed characters that no focused widget takes, for single-character shortcuts.</summary>
    public readonly NotificationList<Action<string>> UnhandledText = new();

    /// <summary>The display's own pixels per UI unit, as the window found it; <see cref="Scale"/> is this times <see cref="Zoom"/>.</summary>
    public float BaseScale { get; private set; } = 1;

    public const float MinZoom = 0.5f;
    public const float MaxZoom = 3f;
    private float _zoom = 1;

    /// <summary>The user's own enlargement on top of the display's scale (1: none).</summary>
    public float Zoom
    {
        get => _zoom;
        set
        {
            var z = Math.Clamp(float.IsFinite(value) ? value : 1, MinZoom, MaxZoom);
            if (z == _zoom) return;
            _zoom = z;
            Apply(ScreenSize, BaseScale);
        }
    }

    public void SetScreen(int width, int height, float scale = 1)
    {
        var size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        var s = scale > 0 ? scale : 1;
        if (size == ScreenSize && s == BaseScale) return;
        Apply(size, s);
    }

    private void Apply(Vector2 size, float baseScale)
    {
        ScreenSize = size;
        BaseScale = baseScale;
        Scale = baseScale * _zoom;
        _redraw = true;
        _layoutClean = false;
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
        _pointer.RefreshHover(_engine is not null);
        // The updates that follow may change the canvases; a query from them sorts afresh once.
        _canvasesValid = false;
    }

    private void Dispatch(Input input)
    {
        switch (input.Kind)
        {
            case InputKind.Move: _pointer.Move(input.Position); break;
            case InputKind.Down: _pointer.Move(input.Position); _pointer.Down(); break;
            case InputKind.Up: _pointer.Move(input.Position); _pointer.Up(); break;
            case InputKind.Leave: _pointer.Left(); break;
            case InputKind.Wheel: _pointer.Move(input.Position); _pointer.Scroll(input.Delta); break;
            case InputKind.Key: _focus.OnKey(input.Key); break;
            case InputKind.Text: _focus.OnText(input.Text!); break;
        }
    }

    public void Layout(Engine engine)
    {
        _engine = engine;
        _canvasesValid = false;
        var changes = engine.LayoutChanges;
        if (_layoutClean && changes == _layoutCleanAt)
        {
            StableFrames++;
            return;
        }
        LayoutPasses++;
        long hash = 17;
        foreach (var root in SortedCanvases())
        {
            root.GetComponent<Canvas>()!.Fit(CanvasSize);
            LayoutPass.Run(root, this);
            hash = UIWalk.Hash(root, hash);
        }
        hash = hash * 31 + ScreenSize.GetHashCode();
        // A pass that moved something may have moved what another depends on: one more to be sure.
        _layoutClean = engine.LayoutChanges == changes;
        _layoutCleanAt = changes;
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
            foreach (var root in SortedCanvases()) UIWalk.DrawTree(root, ctx, false);
        }
        finally
        {
            renderer.EndFrame();
            // Between frames the window or a test may change the scene before asking for a hit.
            _canvasesValid = false;
        }
    }

    /// <summary>The canvas roots in drawing order.</summary>
    public static List<SceneObject> Canvases(Engine engine)
    {
        var list = new List<SceneObject>();
        UIWalk.CollectCanvases(engine, list);
        return list;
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
            UIWalk.CollectCanvases(_engine, _canvases);
            _canvasesValid = true;
        }
        return _canvases;
    }

    // ---- hit testing ----

    /// <summary>The object of the top-most graphic under a window position that takes the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 windowPixels)
    {
        if (_engine is null) return null;
        var canvas = ScreenToCanvas(WindowToScreen(windowPixels));
        var modal = TopModal();
        if (modal is not null) return UIWalk.Hit(modal.Owner, canvas);
        var canvases = SortedCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = UIWalk.Hit(canvases[i], canvas);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The top-most shown modal panel, which takes the pointer from everything else.</summary>
    public Panel? TopModal()
    {
        if (_engine is null) return null;
        Panel? top = null;
        var canvases = SortedCanvases();
        for (var i = 0; i < canvases.Count; i++) UIWalk.FindModal(canvases[i], ref top);
        return top;
    }

    // ---- keyboard ----

    /// <summary>Gives keyboard focus to a widget (null: to none); the previous one ends its edit.</summary>
    public void SetFocus(IFocusable? target) => _focus.SetFocus(target);

    /// <summary>
    /// Screen-wide shortcuts, asked in order before the focused widget; one that returns true takes
    /// the key (a search shortcut, list navigation).
    /// </summary>
    public readonly NotificationList<Func<KeyEvent, bool>> KeyShortcuts = new();

    /// <summary>Moves the focus to the next (or previous) focusable widget in the order of the scene.</summary>
    public void MoveFocus(int direction)
    {
        if (_engine is null) return;
        _focus.Move(direction, SortedCanvases());
    }

    internal double Now => _engine?.Time.RealTime ?? 0;
}
