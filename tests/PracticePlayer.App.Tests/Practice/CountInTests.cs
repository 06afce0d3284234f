using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Practice;

public class CountInTests
{
    private const float Music = 0.25f;

    /// <summary>Sets the count-in for one test and puts it back off, as the next test expects.</summary>
    private sealed class CountIn : IDisposable
    {
        public CountIn(int bars, bool everyLoop = false, float level = PracticeCountIn.DefaultLevel)
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = bars;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = everyLoop;
            BProp<float>.Use(PracticeCountIn.LevelKey).value = level;
        }

        public void Dispose()
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = false;
        }
    }

    /// <summary>A piece whose one track holds a constant level from its first frame, so its first sample shows where it starts.</summary>
    private static Piece Steady(double tempo, int tempoOffset, object? meter, double seconds = 30)
    {
        var data = Enumerable.Repeat(Music, (int)(seconds * Rate)).ToArray();
        var piece = MakePiece("steady", 440, new TrackSpec(AudioClip.Create("steady", data, 1, Rate)));
        piece._data!["originalTempo"] = tempo;
        if (meter is int m) piece._data["meter"] = m;
        else if (meter is string s) piece._data["meter"] = s;
        piece.SelectedTempo = new Piece.ModifierValue(tempoOffset, tempoOffset.ToString());
        piece._paramHashActive = piece._paramHashNew;
        return piece;
    }

    /// <summary>Frames where the output leaves a stretch of exact silence: each click's start, and the music's.</summary>
    private static List<long> Onsets(float[] mix, long first)
    {
        var found = new List<long>();
        var silent = int.MaxValue / 2;
        for (var i = 0; i < mix.Length; i++)
        {
            if (mix[i] == 0f) { silent++; continue; }
            if (silent >= 1000) found.Add(first + i);
            silent = 0;
        }
        return found;
    }

    [Theory]
    [InlineData(120.0, 0, 4, 1)]
    [InlineData(97.0, 0, null, 2)]   // no "meter": four beats; a beat of 27278.35 frames
    [InlineData(100.0, -13, "3/4", 1)] // the tempo offset counts: 87 bpm
    [InlineData(61.5, 10, 7, 1)]
    public void The_music_comes_in_exactly_one_beat_after_the_last_click(double tempo, int offset, object? meter, int bars)
    {
        using var rig = new PlaybackHost();
        using var countIn = new CountIn(bars);
        rig.Open(Steady(tempo, offset, meter));
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        var beats = bars * (meter is int m ? m : meter is string ? 3 : 4);
        var bpm = tempo + offset;
        rig.Run(beats * 60 / bpm + 0.6);

        var onsets = Onsets(rig.Mix(pressed), pressed);
        Assert.Equal(beats + 1, onsets.Count);
        var beat = Rate * 60 / bpm;
        var music = onsets[^1];
        Assert.Equal((long)Math.Round(beat), music - onsets[^2]);
        Assert.Equal(Music, rig.Mix(music)[0], 1e-4);
        Assert.Equal(0f, rig.Mix(music - 1)[0]);
        // The first click is where the start used to be; every click is a whole beat on from it.
        Assert.InRange(onsets[0] - pressed, 4410, 4411);
        for (var k = 0; k < beats; k++) Assert.Equal((music - onsets[k]) / beat, beats - k, 1e-3);
        // It plays into no track group, so no track's level or send reaches it.
        Assert.Null(PracticeCountIn._instance!._click!.OutputGroup);
        Assert.True(rig.Play.value);
    }

    [Fact]
    public void Off_there_is_no_click_and_the_start_is_as_it_was()
    {
        using var rig = new PlaybackHost();
        using var countIn = new CountIn(0);
        rig.Open(Steady(120, 0, 4));
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(1);
        var onsets = Onsets(rig.Mix(pressed), pressed);
        var start = Assert.Single(onsets);
        Assert.Equal(pressed + (long)Math.Round(0.1000000015 * Rate), start);
        Assert.All(rig.Mix(start).Take(Rate / 2), v => Assert.Equal(Music, v, 1e-4));
    }

    [Fact]
    public void A_long_count_in_from_the_start_is_not_taken_for_the_end_of_the_piece_and_stop_silences_it()
    {
        using var rig = new PlaybackHost();
        using var countIn = new CountIn(2, level: -12);
        rig.Open(Steady(60, 0, 4)); // eight seconds of clicks at position 0
        rig.Play.value = true;
        rig.Run(5);
        Assert.True(rig.Play.value);
        Assert.Equal(0, rig.Sources[0].Position);
        // Its own level: −12 dB on a click of 0.8.
        var loudest = rig.Mix(rig.Audio.DspFrames - 5 * Rate).Max(Math.Abs);
        Assert.Equal(0.8f * MathF.Pow(10, -12 / 20f), loudest, 2e-3);

        rig.Play.value = false;
        var stopped = rig.Audio.DspFrames;
        rig.Run(5);
        Assert.All(rig.Mix(stopped + 400), v => Assert.Equal(0f, v));
        Assert.Equal(0f, rig.Time.value);
    }

    [Fact]
    public void Before_every_loop_pass_the_tracks_halt_the_clicks_play_and_the_pass_starts_at_loop_in()
    {
        using var rig = new PlaybackHost();
        using var countIn = new CountIn(1, everyLoop: true);
        rig.Open(Steady(120, 0, 4)); // one bar: two seconds
        BProp<float>.Use("loop-in").value = 4f;
        BProp<float>.Use("loop-out").value = 6f;
        rig.Time.value = 4f;
        AudioController.SetLoopActive(true);
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(7); // two counts of two seconds, a pass of two and the start of the next

        var onsets = Onsets(rig.Mix(pressed), pressed);
        // Four clicks and the music, then the pass's count-in, whose first click starts on the loop-out
        // frame as the music fades out there, so that only its later clicks follow silence; then the music.
        Assert.Equal(9, onsets.Count);
        var beat = ClickTrack.BeatFrames(Rate, 120);
        // From inside the clip the tracks fade in, and their first frame sounds at a 176th.
        var music = onsets[4];
        var loopOut = music + 2 * Rate;
        Assert.Equal(loopOut + beat, onsets[5]);
        Assert.Equal(loopOut + 4 * beat, onsets[8]);
        Assert.Equal(4 + (rig.Audio.DspFrames - onsets[8]) / (double)Rate, rig.Sources[0].Position, 1e-6);
        Assert.Single(rig.Log.Texts, t => t == "start at: 4 loop back: 2");
    }
}
