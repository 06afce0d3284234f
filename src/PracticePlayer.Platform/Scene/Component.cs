using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: created (at once, also on an
/// inactive object) → shown (each time it becomes active in the hierarchy) → first frame (once,
/// before its first every-frame call) → every frame → hidden → destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>Where a component is in its life; only <see cref="Component"/> moves it on.</summary>
    internal enum LifeState
    {
        /// <summary>Not yet on an object.</summary>
        New,
        /// <summary>On an object, not shown, its first frame still to come.</summary>
        Created,
        /// <summary>Shown, its first-frame call due at the next frame.</summary>
        Shown,
        /// <summary>Shown and past its first frame: it takes every frame.</summary>
        Running,
        /// <summary>Past its first frame and hidden.</summary>
        Hidden,
        Destroyed,
    }

    private bool _enabled = true;
    internal LifeState State { get; private set; }
    internal readonly List<FrameTask> _tasks = new();
    /// <summary>The last frame the engine's walk called this component in.</summary>
    internal long VisitedFrame = -1;

    public SceneObject Owner { get; internal set; } = null!;
    public Engine Engine => Owner.Engine;
    public string Name => Owner.Name;
    public bool IsDestroyed => State == LifeState.Destroyed;

    /// <summary>Whether this component takes part in the frame; hidden while false.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is null) return;
            Owner.Engine.LayoutChanged();
            Owner.RefreshComponent(this);
        }
    }

    /// <summary>Tells the layout that something it reads of this component changed.</summary>
    protected void LayoutChanged()
    {
        if (Owner is not null) Owner.Engine.LayoutChanged();
    }

    /// <summary>Sets a field that the layout reads, telling it when the value changes.</summary>
    protected void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutChanged();
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State is LifeState.Shown or LifeState.Running;

    protected virtual void OnCreated() { }
    protected virtual void OnShown() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnHidden() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Joins <paramref name="owner"/>; created at once, whether or not it is shown.</summary>
    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        State = LifeState.Created;
        Call(Step.Created);
    }

    /// <summary>Shown or hidden as its object and its own flag say; a change calls the matching step.</summary>
    internal void SetLive(bool live)
    {
        if (State is LifeState.New or LifeState.Destroyed || live == IsActiveAndEnabled) return;
        if (live)
        {
            if (State == LifeState.Created)
            {
                State = LifeState.Shown;
                Engine.QueueStart(this);
            }
            else State = LifeState.Running;
            Call(Step.Shown);
        }
        else
        {
            State = State == LifeState.Shown ? LifeState.Created : LifeState.Hidden;
            StopAllTasks();
            Call(Step.Hidden);
        }
    }

    /// <summary>The first-frame call, once, if it is still shown when its first frame comes.</summary>
    internal void RunFirstFrame()
    {
        if (State != LifeState.Shown) return;
        State = LifeState.Running;
        Call(Step.FirstFrame);
    }

    /// <summary>The every-frame call, for a component past its first frame and shown.</summary>
    internal void RunFrame()
    {
        if (State == LifeState.Running) Call(Step.Frame);
    }

    /// <summary>Hidden first if it was shown, then destroyed; its tasks stop.</summary>
    internal void Destroy()
    {
        if (State is LifeState.New or LifeState.Destroyed) return;
        SetLive(false);
        StopAllTasks();
        State = LifeState.Destroyed;
        Call(Step.Destroyed);
    }

    private enum Step { Created, Shown, FirstFrame, Frame, Hidden, Destroyed }

    /// <summary>Calls a lifecycle step; an error is logged and does not stop the frame.</summary>
    private void Call(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Created: OnCreated(); break;
                case Step.Shown: OnShown(); break;
                case Step.FirstFrame: OnFirstFrame(); break;
                case Step.Frame: OnFrame(); break;
                case Step.Hidden: OnHidden(); break;
                case Step.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Starts a task owned by this component; it runs up to its first wait now. A component that
    /// is not active cannot own a task (the task would be stopped at once), so none is started.
    /// </summary>
    public FrameTask? StartTask(IEnumerator<object?> routine, string? name = null)
    {
        if (!IsActiveAndEnabled) return null;
        return Engine.Tasks.Start(this, routine, name);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new() => Owner.AddComponent(setup);
}
