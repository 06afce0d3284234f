using System.Diagnostics.CodeAnalysis;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.Bindings;

/// <summary>
/// What the toggle and the dial bindings share: a key set in the scene or at run time, one receiver
/// that shows the value on the control, and letting go of the old property on re-keying and on destruction.
/// </summary>
public abstract class BPropControlBinding<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : Component
{
    public string PropKey = "";

    internal BProp<T>? _bp;
    private readonly BProp<T>.TargetSet _receiver;

    protected BPropControlBinding() => _receiver = _bpcb;

    /// <summary>Finds the control on the component's object.</summary>
    protected abstract void FindControl();

    /// <summary>Makes the control write the user's changes to <see cref="_bp"/>.</summary>
    protected abstract void ListenToControl();

    /// <summary>Stops the control writing to the property.</summary>
    protected virtual void StopListening() { }

    /// <summary>Shows the property's value on the control (the property receiver).</summary>
    internal abstract void _bpcb(BProp<T> bp);

    protected override void OnCreated()
    {
        FindControl();
        if (!string.IsNullOrEmpty(PropKey)) setup();
    }

    /// <summary>Binds the control to another key; the old property no longer moves it.</summary>
    public void SetPropKey(string k)
    {
        PropKey = k;
        setup();
    }

    internal void setup()
    {
        _disconnect();
        _bp = BProp<T>.Use(PropKey, _receiver); // which already shows the current value
        ListenToControl();
    }

    internal void _disconnect()
    {
        StopListening();
        _bp?.DisconnectReceiver(_receiver);
    }

    protected override void OnDestroyed() => _disconnect();
}
