using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Practice;

/// <summary>
/// A seek or a pause while a count-in is heard, before playback or before a loop pass: its clicks
/// stop there, and a seek counts in afresh into the new position, so no music sounds over clicks.
/// </summary>
public class CountInMoveTests
{
    private const float Music = 0.25f;
    private const int Bpm = 120; // one bar of four: two seconds

    private sealed class Setup : IDisposable
    {
        public Setup()
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 1;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = true;
            BProp<float>.Use(PracticeCountIn.LevelKey).value = PracticeCountIn.DefaultLevel;
            BProp<float>.Use("loop-in").value = 4f;
            BProp<float>.Use("loop-out").value = 6f;
        }

        public void Dispose()
        {
            AudioController.SetLoopActive(false);
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = false;
        }
    }

    /// <summary>Frames (from <paramref name="first"/>) where the output leaves a stretch of exact silence: each click's start, and the music's.</summary>
    private static List<long> Onsets(float[] mix, long first)
    {
        var found = new List<long>();
        var silent = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            if (mix[i] == 0f) { silent++; continue; }
            if (silent >= 1000) found.Add(first + i);
            silent = 0;
        }
        return found;
    }

    [Theory]
    [InlineData("seek before playback")]
    [InlineData("seek before a pass")]
    [InlineData("pause before playback")]
    [InlineData("pause before a pass")]
    public void A_move_during_a_count_in_stops_its_clicks_and_no_music_plays_over_them(string move)
    {
        using var rig = new PlaybackHost();
        using var setup = new Setup();
        var piece = MakePiece("steady", 440, new TrackSpec(AudioClip.Create("steady", Enumerable.Repeat(Music, 30 * Rate).ToArray(), 1, Rate)));
        piece._data!["originalTempo"] = Bpm;
        rig.Open(piece);
        var pass = move.EndsWith("pass");
        rig.Time.value = 4f;
        if (pass) AudioController.SetLoopActive(true);
        rig.Play.value = true;
        // Into the count-in: one second of it, or, before a pass, a second past loop-out.
        rig.Run(pass ? 5 : 1);
        Assert.True(PracticeCountIn.IsCounting);
        var moved = rig.Audio.DspFrames;
        if (move.StartsWith("seek")) rig.Time.value = 5f;
        else rig.Play.value = false;
        rig.Run(3);

        var mix = rig.Mix(moved);
        var fade = (int)Math.Round(AudioEngine.FadeSeconds * Rate);
        if (move.StartsWith("pause"))
        {
            // The click that sounds fades out and nothing follows.
            Assert.All(mix[fade..], v => Assert.Equal(0f, v));
            Assert.False(PracticeCountIn.IsCounting);
            return;
        }
        // A new count-in, on its clicks' frames from its start, then the music from the new position.
        var music = (long)Math.Round(rig.Controller._commonStart * Rate);
        var clicks = ClickTrack.Onsets(Rate, 4, Bpm, out var length);
        var clickStart = music - length;
        Assert.InRange(clickStart, moved, moved + (long)(AudioController.StartAhead * Rate) + 256);
        Assert.Equal(clicks.Select(c => clickStart + c).Append(music), Onsets(mix, moved).Where(f => f >= moved + fade));
        var m = (int)(music - moved);
        Assert.All(mix[(m + fade)..(m + Rate / 2)], v => Assert.Equal(Music, v, 1e-4));
        Assert.Equal(5 + (rig.Audio.DspFrames - music) / (double)Rate, rig.Sources[0].Position, 1e-6);
    }
}
