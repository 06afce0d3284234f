using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Player;

/// <summary>The player's timeline over a variant at another tempo: the slider counts in the piece's own time, the audio in its own.</summary>
public class TimelineTempoTests
{
    private const float Audio = 90;

    [Theory]
    // original tempo (0: none), tempo offset, slider, "time" (audio seconds), clock in piece time, in real time
    [InlineData(100, -20, 30f, 37.5f, "0:30", "0:37")]
    [InlineData(100, -20, 52f, 65f, "0:52", "1:05")]
    [InlineData(100, 10, 71.5f, 65f, "1:11", "1:05")]
    [InlineData(120, 0, 65f, 65f, "1:05", "1:05")]
    [InlineData(0, -20, 65f, 65f, "1:05", "1:05")]   // no usable tempo: factor 1
    public void The_slider_moves_the_audio_by_the_tempo_factor_and_the_clock_reads_either_time(
        int original, int tempo, float slider, float time, string pieceClock, string realClock)
    {
        using var rig = new PlaybackHost();
        using var ui = new UIHarness(rig.Host.Engine, (n, _) => rig.Frames(n));
        var panel = new SceneObject("CanvasPlayer", null, rig.Host.Engine);
        PlayerScene.Build(panel);
        var line = panel.GetComponentInChildren<UITimeLine>(true)!;
        var piece = PlaybackHost.MakePiece("tempo", 440, new PlaybackHost.TrackSpec(AudioClip.Create("t0", new float[(int)(Audio * PlaybackHost.Rate)], 1, PlaybackHost.Rate)));
        if (original > 0) piece._data!["originalTempo"] = original;
        piece.SelectedTempo = new Piece.ModifierValue(tempo, null);
        rig.Open(piece);
        ui.Step(2);
        var factor = original > 0 ? (original + tempo) / (float)original : 1f;
        var bar = line.slider!;
        Assert.Equal(Audio * factor, bar.MaxValue, 2);

        bar.Value = slider;
        Assert.Equal(time, BProp<float>.Use("time").value, 3);
        ui.Step();
        Assert.Equal(pieceClock, line.timeText!.Text);
        // Setting the slider from "time" wrote nothing back.
        Assert.Equal(time, BProp<float>.Use("time").value, 3);

        line.ToggleClock();
        try { Assert.Equal(realClock, line.timeText.Text); }
        finally { line.ToggleClock(); }
    }
}
