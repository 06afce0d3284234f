using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.Bindings;

/// <summary>A level dial that shows a float property in decibels and writes every drag step back to it.</summary>
public sealed class BPropBinding_RadialSlider : BPropControlBinding<float>
{
    internal UIRadialSliderDb? myObj;

    protected override void FindControl() => myObj = GetComponent<UIRadialSliderDb>();

    protected override void ListenToControl()
    {
        if (myObj is null || _bp is null) return;
        myObj.SetOnChange(_ =>
        {
            if (_bp is not null) _bp.value = myObj.GetValue();
        });
        // A double tap returns to the level the property had when the dial was bound.
        myObj.Default = _bp.value;
    }

    internal override void _bpcb(BProp<float> bp)
    {
        // Without the change callback, so nothing is written back.
        if (myObj is not null && myObj.GetValue() != bp.value) myObj.SetValue(bp.value);
    }
}
