using System.Collections.Immutable;

namespace PracticePlayer.Platform;

/// <summary>
/// Listeners of one signature. Adding and removing swap an immutable array atomically, so a
/// notification in progress keeps calling exactly the listeners present when it began, in the
/// order they were added, and any thread may subscribe.
/// </summary>
public sealed class NotificationList<T> where T : Delegate
{
    private ImmutableArray<T> _listeners = ImmutableArray<T>.Empty;

    public int Count => _listeners.Length;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ImmutableInterlocked.Update(ref _listeners, static (list, l) => list.Add(l), listener);
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>; false if absent.</summary>
    public bool Remove(T listener)
    {
        var removed = false;
        ImmutableInterlocked.Update(ref _listeners, (list) =>
        {
            var i = list.IndexOf(listener);
            removed = i >= 0;
            return removed ? list.RemoveAt(i) : list;
        });
        return removed;
    }

    public void Clear() => ImmutableInterlocked.InterlockedExchange(ref _listeners, ImmutableArray<T>.Empty);

    /// <summary>The listeners at this moment, for the owner to call in order.</summary>
    public ImmutableArray<T> Snapshot => _listeners;

    public static NotificationList<T> operator +(NotificationList<T> list, T listener)
    {
        list.Add(listener);
        return list;
    }

    public static NotificationList<T> operator -(NotificationList<T> list, T listener)
    {
        list.Remove(listener);
        return list;
    }
}

/// <summary>Calls for the usual listener shapes. A listener that throws ends that notification.</summary>
public static class NotificationListExtensions
{
    public static void Notify(this NotificationList<Action> list)
    {
        foreach (var l in list.Snapshot) l();
    }

    public static void Notify<T1>(this NotificationList<Action<T1>> list, T1 a)
    {
        foreach (var l in list.Snapshot) l(a);
    }

    public static void Notify<T1, T2>(this NotificationList<Action<T1, T2>> list, T1 a, T2 b)
    {
        foreach (var l in list.Snapshot) l(a, b);
    }

    public static void Notify<T1, T2, T3>(this NotificationList<Action<T1, T2, T3>> list, T1 a, T2 b, T3 c)
    {
        foreach (var l in list.Snapshot) l(a, b, c);
    }
}
