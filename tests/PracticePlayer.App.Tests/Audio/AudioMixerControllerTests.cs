using PracticePlayer.Platform;
using PracticePlayer.App.Bindings;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Audio;

public class AudioMixerControllerTests
{
    private static float Param(PlaybackHost rig, string name)
    {
        Assert.True(rig.Audio.Mixer.GetFloat(name, out var v), name);
        return v;
    }

    /// <summary>
    /// The height of each track's pulses in the last half second of output, the track told by where
    /// its pulse lies after the beat (the pieces here play on from their start at <paramref name="start"/>).
    /// </summary>
    private static Dictionary<int, float> Heights(PlaybackHost rig, long start)
    {
        var from = rig.Audio.DspFrames - Beat;
        var mix = rig.Mix(from);
        return rig.Pulses(from).ToDictionary(
            p => (int)Math.Round(((p.centre - start) % Beat - Lead) / Gap),
            p => mix.Skip((int)(p.centre - from) - 3).Take(7).Max());
    }

    [Fact]
    public void Track_switches_levels_and_sends_reach_the_mixer_by_key_and_are_heard()
    {
        using var rig = new PlaybackHost();
        rig.Open(MakePiece("mix", 440,
            new TrackSpec(PulseClip(0, 20)), new TrackSpec(PulseClip(1, 20), Volume: 0.5f, Reverb: 25f), new TrackSpec(PulseClip(2, 20))));
        // The document's factors arrive as decibels; a send of 0 is −∞ and goes out as −96.
        Assert.Equal(-6.0206f, Param(rig, "vol1"), 1e-3);
        Assert.Equal(-6.0206f, Param(rig, "rev1"), 1e-3);
        Assert.Equal(-96f, Param(rig, "rev0"));
        Assert.All(rig.Sources.Take(3).Select((s, i) => (s, i)), x => Assert.Same(rig.Audio.Mixer.Tracks[x.i], x.s.OutputGroup));

        BProp<float>.Use("t.rev1").value = float.NegativeInfinity;
        BProp<float>.Use("t.vol2").value = -120f; // below −96 passes as it is
        Assert.Equal(-96f, Param(rig, "rev1"));
        Assert.Equal(-120f, Param(rig, "vol2"));

        BProp<float>.Use("t.vol2").value = -6f;
        BProp<bool>.Use("t.active0").value = false;
        var start = rig.Audio.DspFrames + 4410;
        rig.Play.value = true;
        rig.Run(1);
        var heights = Heights(rig, start);
        Assert.False(heights.ContainsKey(0)); // muted
        Assert.Equal(0.10f * 0.501187f, heights[1], 1e-3); // −6.02 dB of the document's 0.5 factor
        Assert.Equal(0.15f * 0.501187f, heights[2], 1e-3);

        BProp<bool>.Use("t.active0").value = true;
        BProp<float>.Use("t.vol1").value = 0f;
        rig.Run(1);
        heights = Heights(rig, start);
        Assert.Equal(0.05f, heights[0], 1e-3);
        Assert.Equal(0.10f, heights[1], 1e-3);
    }

    [Fact]
    public void Tracks_beyond_the_groups_are_not_routed_and_each_logs_a_warning()
    {
        using var rig = new PlaybackHost(groups: 4);
        rig.Open(MakePiece("six", 440, Enumerable.Range(0, 6).Select(i => new TrackSpec(PulseClip(i, 5))).ToArray()));
        Assert.Equal(new[] { "maximum number of tracks exceeded: 4", "maximum number of tracks exceeded: 5" }, rig.Log.OfType(LogType.Warning).Where(w => w.StartsWith("maximum")));
        Assert.Equal(new[] { "Track0", "Track1", "Track2", "Track3", null, null }, rig.Sources.Select(s => s.OutputGroup?.Name));
        BProp<float>.Use("t.vol5").value = -6f; // no group, nothing to set, no failure
        Assert.False(rig.Audio.Mixer.GetFloat("vol5", out _));
    }

    [Fact]
    public void The_reverb_properties_pass_to_the_mixer_unchanged()
    {
        using var rig = new PlaybackHost();
        // A fresh app's properties hold 0, and the mixer takes them when its controller is created.
        Assert.Equal(0f, Param(rig, "reverb-hf"));
        BProp<float>.Use("reverb-decay").value = 2.2f;
        BProp<float>.Use("reverb-hf").value = 20f;
        BProp<float>.Use("reverb-volume").value = -10f;
        Assert.Equal((2.2f, 20f, -10f), (Param(rig, "reverb-decay"), Param(rig, "reverb-hf"), Param(rig, "reverb-volume")));
    }
}
