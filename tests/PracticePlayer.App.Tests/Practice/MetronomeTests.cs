using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Practice;

/// <summary>The metronome's clicks against the tracks, read back from the rendered mix.</summary>
public class MetronomeTests
{
    private static Piece Waltz(int tempoOffset)
    {
        var piece = MakePiece("metro", 440, new TrackSpec(PulseClip(0, 20)), new TrackSpec(PulseClip(1, 20)));
        piece._data!["originalTempo"] = 120;
        piece._data!["meter"] = "3/4";
        piece.SelectedTempo = new Piece.ModifierValue(tempoOffset, tempoOffset.ToString());
        piece._paramHashActive = piece._paramHashNew;
        return piece;
    }

    /// <summary>
    /// Output frames where a click begins: the first loud sample after a quiet stretch (a click starts
    /// at full height; the resampler's faint ringing before it stays under the threshold).
    /// </summary>
    private static List<(long frame, float height)> Clicks(PlaybackHost rig, long from)
    {
        var mix = rig.Mix(from);
        var found = new List<(long, float)>();
        var quiet = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            if (Math.Abs(mix[i]) < 0.05f) { quiet++; continue; }
            if (quiet >= 200) found.Add((from + i, mix[i]));
            quiet = 0;
        }
        return found;
    }

    /// <summary>Every click found after <paramref name="from"/> lies on a beat of the clip's grid, given where the tracks are now.</summary>
    private static void AssertOnTheBeats(PlaybackHost rig, long from, double bpm)
    {
        var d = rig.Audio.DspFrames;
        var p = (long)Math.Round(rig.Sources[0].PositionFrames);
        var clicks = Clicks(rig, from);
        Assert.True(clicks.Count >= 3, "clicks found: " + clicks.Count);
        foreach (var (frame, height) in clicks)
        {
            var track = p - (d - frame); // the tracks' frame heard at that output frame
            var k = (long)Math.Round(track * bpm / (60.0 * Rate));
            Assert.Equal(Metronome.Onset(Rate, bpm, k), track);
            // The first beat of each bar is the louder.
            Assert.Equal(k % 3 == 0, height / Gain() > 0.675f);
        }
    }

    private static float Gain() => App.Pieces.AudioMath.DBToFactor(Metronome.DefaultLevel);

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void Clicks_land_on_the_beats_to_the_sample_at_the_start_after_a_seek_and_a_loop_back(int tempoOffset)
    {
        using var rig = new PlaybackHost();
        new SceneObject("Metronome", null, rig.Host.Engine).AddComponent<Metronome>();
        rig.Frames(1);
        rig.Open(Waltz(tempoOffset));
        var bpm = 120.0 + tempoOffset;
        // The tracks are heard no more; they still run, and the click must keep to them.
        BProp<bool>.Use("t.active0").value = false;
        BProp<bool>.Use("t.active1").value = false;
        Metronome.Instance!.on.value = true;
        Metronome.Instance.level.value = Metronome.DefaultLevel;
        rig.Time.value = 1.3f;
        var start = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(2.5);
        AssertOnTheBeats(rig, start, bpm);

        rig.Time.value = 7.77f; // a seek while playing
        rig.Frames(2);
        var seek = rig.Audio.DspFrames;
        rig.Run(2);
        AssertOnTheBeats(rig, seek, bpm);

        BProp<float>.Use("loop-out").value = 12.2f;
        BProp<float>.Use("loop-in").value = 10.1f;
        rig.Controller._setLoopActive(true);
        Assert.True(rig.RunUntil(() => rig.Log.Texts.Any(l => l.StartsWith("start at: ")), 5), "no loop back");
        rig.Frames(2);
        var looped = rig.Audio.DspFrames;
        rig.Run(1.5); // shorter than the loop: no second loop back in it
        AssertOnTheBeats(rig, looped, bpm);

        rig.Play.value = false;
        rig.Frames(3);
        var stopped = rig.Audio.DspFrames + 600; // past the stop's fade
        rig.Run(1);
        Assert.Empty(Clicks(rig, stopped));
    }

    [Fact]
    public void The_export_of_the_mix_leaves_the_clicks_out_unless_they_are_asked_for()
    {
        using var rig = new PlaybackHost();
        new SceneObject("Metronome", null, rig.Host.Engine).AddComponent<Metronome>();
        rig.Frames(1);
        rig.Open(Waltz(0));
        var silent = MixExport.Capture(loop: false)!.RenderToArray();
        Metronome.Instance!.on.value = true;
        rig.Play.value = true;
        rig.Run(1);
        rig.Play.value = false;
        var plain = MixExport.Capture(loop: false)!;
        Assert.Equal(silent, plain.RenderToArray());

        var asked = MixExport.Capture(loop: false)!;
        Assert.True(Metronome.AddToExport(asked));
        var withClicks = asked.RenderToArray();
        Assert.Equal(silent.Length, withClicks.Length);
        // The second beat, half a second in, where the tracks are quiet: a click is there only when asked.
        var beat = 2 * (int)Metronome.Onset(Rate, 120, 1);
        Assert.True(Math.Abs(withClicks[beat] - silent[beat]) > 0.1f);
    }
}
