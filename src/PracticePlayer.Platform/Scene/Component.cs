using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: created (at once, also on an
/// inactive object) → shown (each time it becomes active in the hierarchy) → first frame (once,
/// before its first every-frame call) → every frame → hidden → destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _live;          // shown and not hidden since
    internal bool _destroyed;
    internal readonly List<FrameTask> _tasks = new();

    public SceneObject Owner { get; internal set; } = null!;
    public Engine Engine => Owner.Engine;
    public string Name => Owner.Name;
    public bool IsDestroyed => _destroyed;

    /// <summary>Whether this component takes part in the frame; hidden while false.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is not null) Owner.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    protected virtual void OnCreated() { }
    protected virtual void OnShown() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnHidden() { }
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallShown() => OnShown();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallHidden() => OnHidden();
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>
    /// Starts a task owned by this component; it runs up to its first wait now. A component that
    /// is not active cannot own a task (the task would be stopped at once), so none is started.
    /// </summary>
    public FrameTask? StartTask(IEnumerator<object?> routine, string? name = null)
    {
        if (!_live) return null;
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
