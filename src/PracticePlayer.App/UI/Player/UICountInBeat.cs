using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Language;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// While a count-in clicks before the music, the beat it is on, large over the player, with the bar
/// under it; gone when the music starts. It follows the click's own position, so it keeps time with
/// what is heard.
/// </summary>
public sealed class UICountInBeat : Component
{
    public SceneObject? face;
    public Label? beat;
    public Label? caption;

    private int _shown = -1;

    /// <summary>The beat in its bar and the bar (both from 1) at <paramref name="position"/> seconds into a count-in.</summary>
    public static (int beat, int bar) BeatAt(double position, double bpm, int beatsPerBar)
    {
        if (!(bpm > 0) || beatsPerBar < 1) return (1, 1);
        var beats = (int)Math.Floor(Math.Max(0, position) * bpm / 60 + 1e-6);
        return (beats % beatsPerBar + 1, beats / beatsPerBar + 1);
    }

    protected override void OnFrame()
    {
        var count = PracticeCountIn._instance;
        var click = count?._click;
        var piece = AudioController.LoadedPiece;
        if (!PracticeCountIn.IsCounting || click is not { IsDisposed: false, IsPlaying: true } || piece is null)
        {
            if (face is { ActiveSelf: true }) face.SetActive(false);
            _shown = -1;
            return;
        }
        var bpm = PracticeCountIn.Bpm(piece, AudioController.Sources.FirstOrDefault()?.Pitch ?? 1f);
        var meter = PracticeCountIn.BeatsPerBar(piece);
        var (b, bar) = BeatAt(click.Position, bpm, meter);
        var key = bar * 100 + b;
        if (key == _shown) return;
        _shown = key;
        face?.SetActive(true);
        if (beat is not null) beat.Text = b.ToString(CultureInfo.InvariantCulture);
        if (caption is not null)
            caption.Text = Localization.StringForKey("player.count-in-bar", [bar.ToString(CultureInfo.InvariantCulture), (count?.bars.value ?? 1).ToString(CultureInfo.InvariantCulture)]);
    }
}
