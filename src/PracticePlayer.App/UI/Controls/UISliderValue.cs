using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>A label that shows the value of the slider on its object or above it.</summary>
public class UISliderValue : Component
{
    public string Format = "{0}";
    public Slider? mySlider;
    public Label? lbl;

    protected override void OnCreated()
    {
        lbl ??= GetComponent<Label>();
        mySlider ??= Owner.GetComponentInParent<Slider>();
        if (mySlider is null) return;
        mySlider.OnValueChanged.Add(Show);
        var before = mySlider.Value;
        mySlider.Value = mySlider.MinValue;
        // Already at its minimum, the slider reports no change; show the value all the same.
        if (before == mySlider.Value) Show(mySlider.Value);
    }

    private void Show(float value)
    {
        if (lbl is not null) lbl.Text = string.Format(CultureInfo.InvariantCulture, Format, value);
    }

    protected override void OnDestroyed() => mySlider?.OnValueChanged.Remove(Show);
}
