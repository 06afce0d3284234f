using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>A progress dial with its percentage.</summary>
public class UIRadialProgress : Component
{
    public Image? dial;
    public Label? label;

    /// <summary>Shows <paramref name="v"/> (0–1) as the dial's fill and as a whole percentage.</summary>
    public void SetValue(float v)
    {
        if (dial is not null) dial.FillAmount = v;
        // Counted in double with a hair of slack, so that 0.29 shows 29% and not 28%.
        var percent = (int)Math.Truncate(v * 100.0 + 1e-4);
        if (label is not null) label.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
