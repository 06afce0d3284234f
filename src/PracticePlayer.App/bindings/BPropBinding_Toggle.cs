using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer;

/// <summary>A toggle that shows a bool property and writes the user's switching back to it.</summary>
public sealed class BPropBinding_Toggle : Component
{
    public string PropKey = "";

    internal BProp<bool>? _bp;
    internal Toggle? myToggle;
    private readonly BProp<bool>.TargetSet _receiver;
    private readonly Action<bool> _onToggle;

    public BPropBinding_Toggle()
    {
        _receiver = _bpcb;
        _onToggle = on =>
        {
            if (_bp is not null) _bp.value = on;
        };
    }

    protected override void OnCreated()
    {
        myToggle = GetComponent<Toggle>();
        if (!string.IsNullOrEmpty(PropKey)) setup();
    }

    /// <summary>Binds the toggle to another key; the old property no longer moves it.</summary>
    public void SetPropKey(string k)
    {
        PropKey = k;
        setup();
    }

    internal void setup()
    {
        _disconnect();
        _bp = BProp<bool>.Use(PropKey, _receiver);
        myToggle?.OnValueChanged.Add(_onToggle);
    }

    internal void _bpcb(BProp<bool> bp)
    {
        // The toggle's own listener then writes the value back once, which the property's receivers see again.
        if (myToggle is not null && myToggle.IsOn != bp.value) myToggle.IsOn = bp.value;
    }

    internal void _disconnect()
    {
        myToggle?.OnValueChanged.Clear();
        _bp?.DisconnectReceiver(_receiver);
    }

    protected override void OnDestroyed() => _disconnect();
}
