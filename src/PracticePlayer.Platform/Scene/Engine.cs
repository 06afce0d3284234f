using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Scene;

/// <summary>
/// One scene and its frame loop. Each <see cref="Step"/> runs, in order: the main-thread queue,
/// input, first-frame calls, every-frame calls, due tasks, layout, drawing, end-of-frame tasks.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _toStart = new();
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
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>Frames per second the host should hold to; 0 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 30;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class => _systems.OfType<T>().FirstOrDefault();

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
        foreach (var s in _systems) Guarded(() => s.ProcessInput(this));
        RunStarts();
        RunFrame();
        Tasks.RunDue();
        RunDestroys();
        foreach (var s in _systems) Guarded(() => s.Layout(this));
        foreach (var s in _systems) Guarded(() => s.Draw(this));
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
        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var c in batch)
        {
            if (c._started || c._destroyed) continue;
            if (!c._live) { continue; } // starts when shown again
            c._started = true;
            Guard(c, c.CallFirstFrame);
        }
    }

    private void RunFrame()
    {
        foreach (var root in Scene.Roots.ToArray()) Visit(root);

        void Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            foreach (var c in o.Components.ToArray())
                if (c._live && c._started && !c._destroyed) Guard(c, c.CallFrame);
            foreach (var ch in o.Children.ToArray()) Visit(ch);
        }
    }

    private void RunDestroys()
    {
        if (_toDestroy.Count == 0) return;
        var due = _toDestroy.Where(d => d.at <= Time.GameTime).ToArray();
        if (due.Length == 0) return;
        _toDestroy.RemoveAll(d => d.at <= Time.GameTime);
        foreach (var (obj, _) in due) obj.DestroyNow();
    }

    /// <summary>Calls a lifecycle step; an error is logged and does not stop the frame.</summary>
    internal void Guard(Component c, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void Guarded(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
