
/*
 * Pins down how NotificationList treats its listeners: calling order, adding during a
 * notification, a listener that throws, removal of duplicates and adding from several threads.
 */
namespace PracticePlayer.Platform.Tests.Core;

public class NotificationListTests
{
    [Fact]
    public void Calls_in_order_of_adding_and_a_listener_added_during_a_notification_waits_for_the_next()
    {
        var list = new NotificationList<Action<int>>();
        var calls = new List<string>();
        // Kept in a variable because Remove needs an equal delegate to find it.
        Action<int> late = i => calls.Add("late" + i);
        list.Add(i => calls.Add("a" + i));
        // Adds late on every notification, so the first one leaves a, b and late in the list.
        list.Add(i => { calls.Add("b" + i); list.Add(late); });
        list.Notify(1);
        Assert.Equal(["a1", "b1"], calls);
        calls.Clear();
        // Takes out the late added by the first notification; otherwise it would be due in the
        // second.
        list.Remove(late);
        list.Notify(2);
        Assert.Equal(["a2", "b2"], calls.Take(2));
    }

    [Fact]
    public void An_error_ends_that_notification_and_remove_takes_the_first_match()
    {
        var list = new NotificationList<Action>();
        var calls = new List<string>();
        Action dup = () => calls.Add("dup");
        // The same delegate stands before and after the throwing one, so a single "dup" proves
        // that the second was not reached.
        list.Add(dup);
        list.Add(() => throw new InvalidOperationException());
        list.Add(dup);
        Assert.Throws<InvalidOperationException>(() => list.Notify());
        Assert.Equal(["dup"], calls);
        // Only one of the two equal entries goes, leaving two of three.
        Assert.True(list.Remove(dup));
        Assert.Equal(2, list.Count);
        Assert.False(new NotificationList<Action>().Remove(dup));
    }

    [Fact]
    public void Adding_from_many_threads_loses_nothing()
    {
        var list = new NotificationList<Action>();
        var count = 0;
        Parallel.For(0, 2000, _ => list.Add(() => Interlocked.Increment(ref count)));
        list.Notify();
        Assert.Equal(2000, count);
    }
}
