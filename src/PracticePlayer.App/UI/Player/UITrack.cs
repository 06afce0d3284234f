using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// One track row of the player, read like a desk's channel strip: name, a lit Mute and Solo, a level
/// fader, the reverb send, and a meter in dB. The row dims while the track is not heard.
/// </summary>
public sealed class UITrack : Component
{
    /// <summary>The level bar of a row without a dB meter; its fill amount (0–1) is the level.</summary>
    public Image? meter;
    /// <summary>The meter in dB; it shows the level after the fader.</summary>
    public UIMeterDb? meterDb;
    public Label? title;
    /// <summary>On while the track is switched on; the Mute button shows it lit while it is off.</summary>
    public Toggle? tActive;
    /// <summary>On while the track is soloed (optional).</summary>
    public Toggle? tSolo;
    /// <summary>Shown while muted / soloed (the buttons' lit faces).</summary>
    public SceneObject? muteLit, soloLit;
    public UIRadialSliderDb? volume;
    public UIRadialSliderDb? reverb;
    /// <summary>The row's number, the key that switches it (optional).</summary>
    public Label? number;

    /// <summary>Alpha of a row whose track is not heard.</summary>
    public const float DimAlpha = 0.38f;

    /// <summary>The track's index, set with its data.</summary>
    public int Index { get; private set; }

    /// <summary>Whether the row shows its track as not heard.</summary>
    public bool Dimmed { get; private set; }

    private readonly List<(Graphic g, Color c)> _dimmable = new();

    protected override void OnCreated() => SetMeterValue(0);

    public void SetTrackData(Piece.Track t)
    {
        Index = t.idx;
        if (title is not null) title.Text = t.name;
        var i = t.idx.ToString(CultureInfo.InvariantCulture);
        tActive?.Owner.GetComponentInChildren<BPropBinding_Toggle>(includeInactive: true)?.SetPropKey("t.active" + i);
        tSolo?.Owner.GetComponentInChildren<BPropBinding_Toggle>(includeInactive: true)?.SetPropKey(TrackSolo.Key(t.idx));
        volume?.Owner.GetComponentInChildren<BPropBinding_RadialSlider>(includeInactive: true)?.SetPropKey("t.vol" + i);
        reverb?.Owner.GetComponentInChildren<BPropBinding_RadialSlider>(includeInactive: true)?.SetPropKey("t.rev" + i);
        if (volume is not null) volume.Default = t.volume;
        if (reverb is not null) reverb.Default = t.reverb;
        // Until the tracks are loaded the properties may still hold another piece's values; show this
        // piece's own until the playback controller sets them.
        tActive?.SetIsOnWithoutNotify(t.active);
        tSolo?.SetIsOnWithoutNotify(false);
        volume?.SetValue(t.volume);
        reverb?.SetValue(t.reverb);
        if (number is not null) number.Text = t.idx < 9 ? (t.idx + 1).ToString(CultureInfo.InvariantCulture) : "";
        meterDb?.Reset();
        CollectDimmable();
        Refresh();
    }

    /// <summary>The track's level before the fader, as an amplitude (1 is full scale).</summary>
    public void SetMeterValue(float v)
    {
        if (meter is not null) meter.FillAmount = v;
        if (meterDb is null) return;
        var gain = volume?.GetValue() ?? 0;
        meterDb.Show(Dimmed ? float.NegativeInfinity : UIMeterDb.ToDb(v) + gain, Engine.Time.DeltaTime);
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Lights Mute and Solo and dims the row as the switches and the solo of all rows say.</summary>
    internal void Refresh()
    {
        var muted = tActive is { IsOn: false };
        var soloed = tSolo is { IsOn: true };
        if (muteLit is not null && muteLit.ActiveSelf != muted) muteLit.SetActive(muted);
        if (soloLit is not null && soloLit.ActiveSelf != soloed) soloLit.SetActive(soloed);
        var dim = TrackSolo.AnySolo ? !soloed : muted;
        if (dim == Dimmed) return;
        Dimmed = dim;
        foreach (var (g, c) in _dimmable) g.Color = dim ? c.WithAlpha(c.A / 255f * DimAlpha) : c;
    }

    // Everything but the two buttons, which stay readable so that the row can be brought back.
    private void CollectDimmable()
    {
        if (Dimmed) foreach (var (g, c) in _dimmable) g.Color = c;
        Dimmed = false;
        _dimmable.Clear();
        foreach (var g in Owner.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g.Owner == Owner || Under(g.Owner, tActive?.Owner) || Under(g.Owner, tSolo?.Owner) || g.Owner.Name == "Cursor") continue;
            _dimmable.Add((g, g.Color));
        }
    }

    private static bool Under(SceneObject o, SceneObject? root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
