using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.Bindings;

/// <summary>
/// A button that switches a bool property: it shows <see cref="StateOn"/> while the value is true and
/// <see cref="StateOff"/> while it is false, and each <see cref="Click"/> negates the value.
/// </summary>
public sealed class BPropBinding_ButtonOnOff : Component
{
    public string PropKey = "";
    /// <summary>The receiver group the connection joins, so that a screen can drop all of its bindings at once.</summary>
    public string PropGroup = "";
    public SceneObject? StateOn;
    public SceneObject? StateOff;

    internal BProp<bool>? _bp;
    private BProp<bool>.TargetSet? _receiver;

    protected override void OnFirstFrame()
    {
        _receiver = _bpcb;
        _bp = BProp<bool>.Use(PropKey, _receiver, PropGroup, -1);
    }

    /// <summary>The button's click, wired in the scene.</summary>
    public void Click()
    {
        if (_bp is not null) _bp.value = !_bp.value;
    }

    internal void _bpcb(BProp<bool> bp)
    {
        StateOn?.SetActive(bp.value);
        StateOff?.SetActive(!bp.value);
    }

    // A destroyed button must not be reached by later writes, also when no screen drops its group.
    protected override void OnDestroyed()
    {
        if (_bp is not null && _receiver is not null) _bp.DisconnectReceiver(_receiver);
    }
}
