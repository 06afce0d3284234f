using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.Tasks;

/// <summary>A cooperative task on the main thread, owned by a component.</summary>
public sealed class FrameTask
{
    internal readonly IEnumerator<object?> Routine;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal FrameTask? Awaited;
    internal Func<bool>? Condition;

    internal FrameTask(Component? owner, IEnumerator<object?> routine, string? name, TaskRunner runner)
    {
        Owner = owner;
        Routine = routine;
        Name = name ?? routine.GetType().Name;
        Runner = runner;
    }

    public Component? Owner { get; }
    public string Name { get; }
    internal TaskRunner Runner { get; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>The error that ended the task, if one did.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Ends the task where it waits; tasks waiting for it resume.</summary>
    public void Stop() => Runner.Finish(this, null);

    internal enum WaitKind { NextFrame, EndOfFrame, GameTime, RealTime, Task, Until }
}
