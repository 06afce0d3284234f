using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace PracticePlayer.App.Bindings;

/// <summary>
/// A keyed, typed value shared by components that know nothing of each other. Each value type has
/// its own registry; receivers are called when they connect and on every write, also of an equal value.
/// </summary>
public sealed class BProp<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>
{
    public delegate void TargetSet(BProp<T> data);

    public readonly record struct TargetCallback(TargetSet targetSet, int callbackId);

    public readonly record struct BPropTarget(BProp<T> bProp, TargetSet targetSet);

    public static readonly Dictionary<string, BProp<T>> ActiveBindings = new();
    public static readonly Dictionary<string, List<BPropTarget>> Groups = new();

    public string key = "";
    private T _v;
    public readonly List<TargetCallback> targetCallbacks = new();

    private BProp()
    {
        // Value types start at their zero value; only texts and classes go through the factory.
        _v = typeof(T) == typeof(string) || !typeof(T).IsValueType ? Create() : default!;
    }

    public T value
    {
        get => _v;
        set
        {
            _v = value;
            Broadcast();
        }
    }

    public static BProp<T> Use(string key) => Use(key, null, null, -1);

    public static BProp<T> Use(string key, TargetSet? callback) => Use(key, callback, -1);

    public static BProp<T> Use(string key, TargetSet? callback, int callbackId) => Use(key, callback, null, callbackId);

    public static BProp<T> Use(string key, TargetSet? callback, string? group, int callbackId = -1)
    {
        if (!ActiveBindings.TryGetValue(key, out var prop))
        {
            prop = new BProp<T> { key = key };
            ActiveBindings.Add(key, prop);
        }
        if (callback is not null) prop.ConnectReceiver(callback, group, callbackId);
        return prop;
    }

    public static void Release(string key)
    {
        if (ActiveBindings.TryGetValue(key, out var prop)) prop.Release();
    }

    public static void DisconnectGroup(string group)
    {
        if (!Groups.TryGetValue(group, out var list)) return;
        foreach (var t in list.ToArray()) t.bProp.DisconnectReceiver(t.targetSet);
        list.Clear();
        Groups.Remove(group);
    }

    public static T Create() => (T)Create(typeof(T));

    public static object Create([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (type == typeof(string)) return "";
        object? made;
        if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } ctor) made = ctor.Invoke(null);
        else if (type.IsEnum) made = Enum.ToObject(type, 0);
        else throw new ArgumentException("Unable to instantiate type: " + type.FullName + " - Constructor not found");
        return made ?? throw new ArgumentException("Unable to instantiate type: " + type.FullName + " - Unknown Error");
    }

    public void ConnectReceiver(TargetSet setter, string? group, int callbackId = 0)
    {
        targetCallbacks.Add(new TargetCallback(setter, callbackId));
        if (!string.IsNullOrEmpty(group))
        {
            if (!Groups.TryGetValue(group, out var list)) Groups.Add(group, list = new List<BPropTarget>());
            list.Add(new BPropTarget(this, setter));
        }
        setter(this);
    }

    public void DisconnectReceiver(TargetSet setter)
    {
        var i = targetCallbacks.FindIndex(c => c.targetSet == setter);
        if (i >= 0) targetCallbacks.RemoveAt(i);
    }

    public void DisconnectReceiver(int callbackId)
    {
        var i = targetCallbacks.FindIndex(c => c.callbackId == callbackId);
        if (i >= 0) targetCallbacks.RemoveAt(i);
    }

    /// <summary>Drops every receiver and unregisters; holders of this object keep a working, unshared property.</summary>
    public void Release()
    {
        targetCallbacks.Clear();
        foreach (var (k, p) in ActiveBindings)
        {
            if (!ReferenceEquals(p, this)) continue;
            ActiveBindings.Remove(k);
            break;
        }
    }

    public void Broadcast()
    {
        // The count is read on every step: receivers may connect or disconnect during the broadcast.
        for (var i = 0; i < targetCallbacks.Count; i++) targetCallbacks[i].targetSet(this);
    }
}
