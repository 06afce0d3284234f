/*
 * Start reports 0 at once, adds a component to the target's object and starts two tasks. Animate,
 * run on that component, reports progress at each end of frame, then 1, then calls done.
 * RemoveLater, run by the engine, takes the component off once the duration and 0.2 s more have
 * been waited out.
 */
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.App.UI.Controls;

/// <summary>Reports the progress 0 to 1 of a span of real time, once a frame, for animated panels.</summary>
public class TimedAnimation : Component
{
    public delegate void AnimateCallback(float progress);
    public delegate void DoneCallback();

    public AnimateCallback? callback;
    public DoneCallback? done;
    public float duration;

    public static void Start(Component target, float duration, AnimateCallback aCallback) => Start(target, duration, aCallback, null);

    public static void Start(Component target, float duration, AnimateCallback aCallback, DoneCallback? done)
    {
        aCallback(0);
        var anim = target.Owner.AddComponent<TimedAnimation>(a =>
        {
            a.callback = aCallback;
            a.done = done;
            a.duration = duration;
        });
        anim.StartTask(anim.Animate(), "Animate");
        // The engine owns the removal, so it happens even if the object is hidden meanwhile.
        anim.Engine.Tasks.Start(null, RemoveLater(anim, duration + 0.2), "TimedAnimation.remove");
    }

    private static IEnumerator<object?> RemoveLater(TimedAnimation anim, double seconds)
    {
        yield return Wait.Seconds(seconds);
        // The component or its object may have been destroyed during the wait, so both are checked
        // first.
        if (!anim.IsDestroyed && !anim.Owner.IsDestroyed) anim.Owner.RemoveComponent(anim);
    }

    internal IEnumerator<object?> Animate()
    {
        var end = Engine.Time.RealTime + duration;
        while (true)
        {
            yield return Wait.EndOfFrame;
            var clock = Engine.Time.RealTime;
            // Tested before the division below, so a duration of 0 reports 1 at the first end of
            // frame.
            if (clock >= end)
            {
                callback?.Invoke(1);
                done?.Invoke();
                yield break;
            }
            // With 0.5 s left of 2 s this gives 1 − 0.25 = 0.75.
            callback?.Invoke(Math.Clamp(1f - (float)((end - clock) / duration), 0, 1));
        }
    }
}
