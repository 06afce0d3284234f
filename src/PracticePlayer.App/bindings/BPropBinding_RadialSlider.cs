using PracticePlayer.Platform.Scene;

namespace PracticePlayer;

/// <summary>A level dial that shows a float property in decibels and writes every drag step back to it.</summary>
public sealed class BPropBinding_RadialSlider : Component
{
    public string PropKey = "";

    internal BProp<float>? _bp;
    internal UIRadialSliderDb? myObj;
    private readonly BProp<float>.TargetSet _receiver;

    public BPropBinding_RadialSlider() => _receiver = _bpcb;

    protected override void OnCreated()
    {
        myObj = GetComponent<UIRadialSliderDb>();
        if (!string.IsNullOrEmpty(PropKey)) setup();
    }

    /// <summary>Binds the dial to another key; the old property no longer moves it.</summary>
    public void SetPropKey(string k)
    {
        PropKey = k;
        setup();
    }

    internal void setup()
    {
        _disconnect();
        _bp = BProp<float>.Use(PropKey, _receiver);
        if (myObj is null) return;
        myObj.SetOnChange(_ =>
        {
            if (_bp is not null) _bp.value = myObj.GetValue();
        });
        // A double tap returns to the level the property had when the dial was bound.
        myObj.Default = _bp.value;
    }

    internal void _bpcb(BProp<float> bp)
    {
        // Without the change callback, so nothing is written back.
        if (myObj is not null && myObj.GetValue() != bp.value) myObj.SetValue(bp.value);
    }

    internal void _disconnect() => _bp?.DisconnectReceiver(_receiver);

    protected override void OnDestroyed() => _disconnect();
}
