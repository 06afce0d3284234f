using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.Testing;

/// <summary>
/// Drives a scene's UI without a window: the headless renderer and metrics, a virtual clock, and
/// pointer, wheel and key input aimed at widgets found by path ("Gallery/Radio/1").
/// Every gesture goes through the UI system's input queue, the way the window's events do.
/// </summary>
public sealed class UIHarness : IDisposable
{
    private readonly Action<int, double> _step;
    private readonly bool _ownsEngine;

    /// <summary>An engine of its own on a virtual clock, made current.</summary>
    public UIHarness(int width = 1280, int height = 800, float scale = 1)
    {
        Clock = new VirtualTimeSource();
        Engine = new Engine(Clock).MakeCurrent();
        _ownsEngine = true;
        Renderer = new HeadlessRenderer();
        UI = UISystem.Install(Engine, Renderer, new HeadlessTextMeasurer());
        UI.SetScreen(width, height, scale);
        _step = (frames, seconds) =>
        {
            for (var i = 0; i < frames; i++)
            {
                Clock.Advance(seconds);
                Engine.Step();
            }
        };
    }

    /// <summary>Adds a headless UI to an engine that a host steps (the app's headless host).</summary>
    public UIHarness(Engine engine, Action<int, double> step, int width = 1280, int height = 800)
    {
        Engine = engine;
        _step = step;
        Renderer = new HeadlessRenderer();
        UI = engine.GetSystem<UISystem>() ?? UISystem.Install(engine, Renderer, new HeadlessTextMeasurer());
        if (UI.Renderer is HeadlessRenderer own) Renderer = own;
        UI.SetScreen(width, height);
    }

    public const double FrameSeconds = 1.0 / 30;

    public VirtualTimeSource? Clock { get; }
    public Engine Engine { get; }
    public UISystem UI { get; }
    public HeadlessRenderer Renderer { get; }

    public void Step(int frames = 1, double seconds = FrameSeconds) => _step(frames, seconds);

    /// <summary>Lets <paramref name="seconds"/> of time pass in whole frames.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(1, frames));
    }

    public SceneObject Find(string path) =>
        Engine.Scene.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    /// <summary>The window position of an object's centre (after a layout pass).</summary>
    public Vector2 CenterOf(string path) => UI.WindowCenterOf(Find(path));

    /// <summary>A window position inside an object: (0,0) its top-left corner, (1,1) its bottom-right.</summary>
    public Vector2 PointIn(string path, float fx, float fy)
    {
        var r = Find(path).Rect.WorldRect;
        return UI.CanvasToWindow(new Vector2(r.X + r.Width * fx, r.YMax - r.Height * fy));
    }

    /// <summary>Moves, presses and releases at a window position within one frame.</summary>
    public void ClickAt(Vector2 p)
    {
        UI.PointerMoved(p);
        UI.PointerDown(p);
        UI.PointerUp(p);
        Step();
    }

    /// <summary>Clicks the centre of the object at <paramref name="path"/>; the layout is brought up to date first.</summary>
    public void Click(string path)
    {
        Step();
        ClickAt(CenterOf(path));
    }

    public void Press(Vector2 p)
    {
        UI.PointerMoved(p);
        UI.PointerDown(p);
        Step();
    }

    public void MoveTo(Vector2 p)
    {
        UI.PointerMoved(p);
        Step();
    }

    public void Release(Vector2 p)
    {
        UI.PointerUp(p);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="delta"/> (window pixels, y down) in steps, one frame each, and releases.</summary>
    public void DragAt(Vector2 from, Vector2 delta, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(from + delta * (i / (float)steps));
        Release(from + delta);
    }

    public void Drag(string path, Vector2 delta, int steps = 4)
    {
        Step();
        DragAt(CenterOf(path), delta, steps);
    }

    /// <summary>Turns the wheel over an object; positive notches scroll up.</summary>
    public void Wheel(string path, float notches)
    {
        Step();
        var p = CenterOf(path);
        UI.PointerMoved(p);
        UI.Wheel(p, new Vector2(0, notches));
        Step();
    }

    public void Type(string text)
    {
        UI.TextTyped(text);
        Step();
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        UI.KeyDown(key, modifiers);
        Step();
    }

    /// <summary>The texts drawn in the last frame.</summary>
    public IReadOnlyList<string> DrawnTexts => Renderer.Texts.ToList();

    public void Dispose()
    {
        if (!_ownsEngine) return;
        foreach (var root in Engine.Scene.Roots.ToArray()) Engine.DestroyImmediate(root);
        if (Engine.Current == Engine) Engine.Current = null;
    }
}
