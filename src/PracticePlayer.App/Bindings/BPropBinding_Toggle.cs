using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Bindings;

/// <summary>A toggle that shows a bool property and writes the user's switching back to it.</summary>
public sealed class BPropBinding_Toggle : BPropControlBinding<bool>
{
    internal Toggle? myToggle;
    private readonly Action<bool> _onToggle;

    public BPropBinding_Toggle() => _onToggle = on =>
    {
        if (_bp is not null) _bp.value = on;
    };

    protected override void FindControl() => myToggle = GetComponent<Toggle>();

    protected override void ListenToControl() => myToggle?.OnValueChanged.Add(_onToggle);

    protected override void StopListening() => myToggle?.OnValueChanged.Clear();

    internal override void _bpcb(BProp<bool> bp)
    {
        // The toggle's own listener then writes the value back once, which the property's receivers see again.
        if (myToggle is not null && myToggle.IsOn != bp.value) myToggle.IsOn = bp.value;
    }
}
