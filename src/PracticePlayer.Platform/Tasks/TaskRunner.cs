using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.Tasks;

/// <summary>Steps every running task of one engine at the phases of the frame.</summary>
public sealed class TaskRunner
{
    private readonly Engine _engine;
    private readonly List<FrameTask> _tasks = new();
    // The tasks a phase goes through, taken before it starts, so that those it starts wait; kept to allocate nothing.
    private readonly List<FrameTask> _phase = new();

    internal TaskRunner(Engine engine) => _engine = engine;

    public int Count => _tasks.Count;

    /// <summary>The names of the running tasks, in the order they were started.</summary>
    public IEnumerable<string> Names => _tasks.Select(t => t.Name).ToArray();

    /// <summary>Starts a task and runs it to its first wait. <paramref name="owner"/> may be null for engine-owned work.</summary>
    public FrameTask Start(Component? owner, IEnumerator<object?> routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine, name, this);
        _tasks.Add(task);
        owner?._tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Resumes tasks whose frame, time, condition or awaited task has come.</summary>
    internal void RunDue()
    {
        var time = _engine.Time;
        _phase.AddRange(_tasks);
        try
        {
            foreach (var t in _phase)
            {
                if (!t.IsRunning) continue;
                var due = t.Kind switch
                {
                    FrameTask.WaitKind.NextFrame => time.FrameCount >= t.ResumeFrame,
                    FrameTask.WaitKind.GameTime => time.GameTime >= t.ResumeAt,
                    FrameTask.WaitKind.RealTime => time.RealTime >= t.ResumeAt,
                    FrameTask.WaitKind.Task => t.Awaited is null || !t.Awaited.IsRunning,
                    FrameTask.WaitKind.Until => SafeCondition(t),
                    _ => false,
                };
                if (due) Advance(t);
            }
        }
        finally { _phase.Clear(); }
    }

    /// <summary>Resumes the tasks that waited for the end of this frame; new such waits keep to the next.</summary>
    internal void RunEndOfFrame()
    {
        var frame = _engine.Time.FrameCount;
        foreach (var t in _tasks)
            if (t.IsRunning && t.Kind == FrameTask.WaitKind.EndOfFrame && t.ResumeFrame <= frame) _phase.Add(t);
        try
        {
            foreach (var t in _phase) if (t.IsRunning) Advance(t);
        }
        finally { _phase.Clear(); }
    }

    private bool SafeCondition(FrameTask t)
    {
        try { return t.Condition!(); }
        catch (Exception ex) { Finish(t, ex); return false; }
    }

    private void Advance(FrameTask t)
    {
        object? yielded;
        try
        {
            if (!t.Routine.MoveNext()) { Finish(t, null); return; }
            yielded = t.Routine.Current;
        }
        catch (Exception ex)
        {
            Finish(t, ex);
            return;
        }
        if (!t.IsRunning) return; // stopped itself while running
        var time = _engine.Time;
        t.Awaited = null;
        t.Condition = null;
        switch (yielded)
        {
            case null:
                t.Kind = FrameTask.WaitKind.NextFrame;
                t.ResumeFrame = time.FrameCount + 1;
                break;
            case Wait.EndOfFrameWait:
                t.Kind = FrameTask.WaitKind.EndOfFrame;
                // One started at the end of this frame is past the list being run, so it keeps to the next.
                t.ResumeFrame = time.FrameCount;
                break;
            case Wait.GameSecondsWait g:
                t.Kind = FrameTask.WaitKind.GameTime;
                t.ResumeAt = time.GameTime + g.Duration;
                break;
            case Wait.RealSecondsWait r:
                t.Kind = FrameTask.WaitKind.RealTime;
                t.ResumeAt = time.RealTime + r.Duration;
                break;
            case Wait.UntilWait u:
                t.Kind = FrameTask.WaitKind.Until;
                t.Condition = u.Condition;
                break;
            case FrameTask other:
                t.Kind = FrameTask.WaitKind.Task;
                t.Awaited = other;
                break;
            case IEnumerator<object?> nested:
                t.Kind = FrameTask.WaitKind.Task;
                t.Awaited = Start(t.Owner, nested, t.Name);
                break;
            default:
                // Any other value is treated as "next frame", as a plain yield would be.
                t.Kind = FrameTask.WaitKind.NextFrame;
                t.ResumeFrame = time.FrameCount + 1;
                break;
        }
    }

    internal void Finish(FrameTask t, Exception? error)
    {
        if (!t.IsRunning) return;
        t.IsRunning = false;
        t.Error = error;
        _tasks.Remove(t);
        t.Owner?._tasks.Remove(t);
        try { t.Routine.Dispose(); } catch (Exception) { /* a finally block that throws changes nothing now */ }
        if (error is not null)
        {
            Log.Write(LogType.Exception, error.GetType().Name + ": " + error.Message, error.StackTrace ?? "");
        }
    }
}
