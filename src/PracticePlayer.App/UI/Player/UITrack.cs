using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.Player;

/// <summary>One track row of the player: name, on/off, level and reverb dials, and a level meter.</summary>
public sealed class UITrack : Component
{
    /// <summary>The level bar; its fill amount (0–1) is the level.</summary>
    public Image? meter;
    public Label? title;
    public Toggle? tActive;
    public UIRadialSliderDb? volume;
    public UIRadialSliderDb? reverb;
    /// <summary>The row's number, the key that switches it (optional).</summary>
    public Label? number;

    /// <summary>The track's index, set with its data.</summary>
    public int Index { get; private set; }

    protected override void OnCreated() => SetMeterValue(0);

    public void SetTrackData(Piece.Track t)
    {
        Index = t.idx;
        if (title is not null) title.Text = t.name;
        var i = t.idx.ToString(CultureInfo.InvariantCulture);
        tActive?.Owner.GetComponentInChildren<BPropBinding_Toggle>(includeInactive: true)?.SetPropKey("t.active" + i);
        volume?.Owner.GetComponentInChildren<BPropBinding_RadialSlider>(includeInactive: true)?.SetPropKey("t.vol" + i);
        reverb?.Owner.GetComponentInChildren<BPropBinding_RadialSlider>(includeInactive: true)?.SetPropKey("t.rev" + i);
        if (volume is not null) volume.Default = t.volume;
        if (reverb is not null) reverb.Default = t.reverb;
        // Until the tracks are loaded the properties may still hold another piece's values; show this
        // piece's own until the playback controller sets them.
        tActive?.SetIsOnWithoutNotify(t.active);
        volume?.SetValue(t.volume);
        reverb?.SetValue(t.reverb);
        if (number is not null) number.Text = t.idx < 9 ? (t.idx + 1).ToString(CultureInfo.InvariantCulture) : "";
    }

    public void SetMeterValue(float v)
    {
        if (meter is not null) meter.FillAmount = v;
    }
}
