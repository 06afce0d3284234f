using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Scene;

/// <summary>
/// One scene and its frame loop. Each <see cref="Step"/> runs, in order: the main-thread queue,
/// input, first-frame calls, every-frame calls, due tasks, layout, drawing, end-of-frame tasks.
/// </summary>
public sealed class Engine
{
    private List<Component> _toStart = new();
    private List<Component> _starting = new();
    private readonly List<(SceneObject obj, double at)> _toDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    private double _lastReal;

    public Engine(ITimeSource timeSource, MainThreadQueue? queue = null)
    {
        TimeSource = timeSource;
        Queue = queue ?? new MainThreadQueue();
        Tasks = new TaskRunner(this);
        _lastReal = timeSource.Seconds;
    }

    /// <summary>The engine the app runs in; set by the host that creates it.</summary>
    public static Engine? Current { get; set; }

    public ITimeSource TimeSource { get; }
    public MainThreadQueue Queue { get; }
    public SceneGraph Scene { get; } = new();
    public TaskRunner Tasks { get; }
    public FrameTime Time { get; } = new();

    /// <summary>Frames per second the host should hold to; 0 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 30;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>
    /// Counts the changes to what the layout reads (places, sizes, texts, what is shown, the
    /// order of children): the UI lays out again only after one. The scene counts its own; call
    /// <see cref="LayoutChanged"/> for state of its own that a layout reads.
    /// </summary>
    public long LayoutChanges { get; private set; }

    public void LayoutChanged() => LayoutChanges++;

    public T? GetSystem<T>() where T : class
    {
        // A loop, not a query: widgets ask for their system while drawing, every frame.
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Makes this engine <see cref="Current"/>; returns it for chaining.</summary>
    public Engine MakeCurrent()
    {
        Current = this;
        return this;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var now = TimeSource.Seconds;
        var real = Math.Max(0, now - _lastReal);
        _lastReal = now;
        Time.FrameCount++;
        Time.RealTime = now;
        Time.DeltaTime = (float)Math.Min(real, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;

        Queue.Drain();
        RunSystems(Phase.Input);
        RunStarts();
        RunFrame();
        Tasks.RunDue();
        RunDestroys();
        RunSystems(Phase.Layout);
        RunSystems(Phase.Draw);
        Tasks.RunEndOfFrame();
        RunDestroys();
    }

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delay"/> seconds of game time (0: at the end of this phase).</summary>
    public void Destroy(SceneObject? obj, double delay = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        _toDestroy.Add((obj, Time.GameTime + Math.Max(0, delay)));
    }

    /// <summary>Destroys at once, for owners that tear down during their own callbacks.</summary>
    public void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    internal void QueueStart(Component c) => _toStart.Add(c);

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // Those shown during these calls start at the next frame.
        (_starting, _toStart) = (_toStart, _starting);
        foreach (var c in _starting) c.RunFirstFrame(); // only those still shown
        _starting.Clear();
    }

    /// <summary>
    /// Every-frame calls, depth first in the order of the scene, over the scene's own lists: a
    /// callback may add, remove, move or destroy objects and components as it goes.
    /// </summary>
    private void RunFrame()
    {
        var frame = Time.FrameCount;
        Walk(Scene.RootList, frame);
    }

    private static void Walk(List<SceneObject> objects, long frame)
    {
        for (var i = 0; i < objects.Count;)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                var components = o.ComponentList;
                for (var k = 0; k < components.Count;)
                {
                    var c = components[k];
                    if (c.VisitedFrame != frame)
                    {
                        c.VisitedFrame = frame;
                        c.RunFrame();
                    }
                    k = Next(components, k, c);
                }
                Walk(o.ChildList, frame);
            }
            i = Next(objects, i, o);
        }
    }

    /// <summary>
    /// Where the walk goes on after <paramref name="current"/>, at <paramref name="i"/> before its
    /// call: just past it where it now stands, or from the start when it has gone (the visited
    /// marks skip what was done, so nothing runs twice and nothing is missed).
    /// </summary>
    private static int Next<T>(List<T> list, int i, T current) where T : class
    {
        if (i < list.Count && ReferenceEquals(list[i], current)) return i + 1;
        var now = list.IndexOf(current);
        return now < 0 ? 0 : now + 1;
    }

    private void RunDestroys()
    {
        if (_toDestroy.Count == 0) return;
        var due = _toDestroy.Where(d => d.at <= Time.GameTime).ToArray();
        if (due.Length == 0) return;
        _toDestroy.RemoveAll(d => d.at <= Time.GameTime);
        foreach (var (obj, _) in due) obj.DestroyNow();
    }

    private enum Phase { Input, Layout, Draw }

    private void RunSystems(Phase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.Input: s.ProcessInput(this); break;
                    case Phase.Layout: s.Layout(this); break;
                    case Phase.Draw: s.Draw(this); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
