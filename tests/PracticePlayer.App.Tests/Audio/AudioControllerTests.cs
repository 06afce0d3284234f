/*
 * Plays pieces through AudioController on a PlaybackHost and checks the rendered output to the
 * frame. A test opens a piece, sets the position, play switch, loop points or track switches
 * through bound properties or static calls, and then runs the host so that audio is rendered. The
 * clips carry one pulse per beat, each track with its own lead after the beat, so a pulse tells
 * its track and Origins takes it back to its beat. Equal origins mean that the tracks are in step.
 * DspFrames is read just before an action, as the frame from which its effect is measured.
 */
using System.Globalization;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Audio;

public class AudioControllerTests
{
    /// <summary>
    /// Passes only if exactly the tracks 0 to tracks - 1 are heard, so a silent track fails as
    /// surely as an extra one, and if their pulses agree in time.
    /// </summary>
    private static void InStep(List<(int track, double centre)> pulses, int tracks, double pitch = 1)
    {
        Assert.Equal(Enumerable.Range(0, tracks), pulses.Select(p => p.track).Distinct().Order());
        // Resampled pulses lie between frames; their centres are found to a few hundredths of one.
        Assert.InRange(Skew(pulses, pitch), 0, pitch == 1 ? 0.01 : 0.05);
    }

    /// <summary>
    /// Distance in frames from the frame to the nearest beat of the grid through origin, at most
    /// half a beat. With a beat of 100, origin 5 and frame 98 differ by -93, which wraps to 7;
    /// origin 98 and frame 5 give 93, which also reads as 7. A pitch below 1 lengthens the beat.
    /// </summary>
    private static double Phase(double origin, long frame, double pitch = 1)
    {
        var beat = Beat / pitch;
        var d = ((origin - frame) % beat + beat) % beat;
        return Math.Min(d, beat - d);
    }

    [Fact]
    public void Play_starts_every_track_at_the_position_on_one_output_frame_a_tenth_of_a_second_after_the_press()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4());
        rig.Time.value = 3.5f;
        rig.Run(0.5);
        Assert.All(rig.Sources, s => Assert.False(s.IsPlaying));

        // Taken before play is switched on, since the common start is counted from this frame.
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(1.5);

        // The factor is single-precision 0.1 widened to double. At 44100 frames a second it gives
        // 4410 after rounding.
        var start = pressed + (long)Math.Round(0.1000000015 * Rate);
        var mix = rig.Mix(pressed);
        Assert.All(mix.Take((int)(start - pressed)), v => Assert.Equal(0f, v));
        // 3.5 s is on a beat, so each track's first pulse lies its own lead after the start.
        var first = rig.Pulses(start, start + Beat);
        // A window of one beat holds one pulse of each track, so four pulses mean that no track
        // missed its first beat.
        Assert.Equal(4, first.Count);
        Assert.All(Origins(first), o => Assert.Equal(start, o, 0.01));
        InStep(rig.Pulses(start), 4);
        Assert.All(rig.Sources, s => Assert.True(s.IsPlaying));
        // The positions are compared as whole frames, without any tolerance.
        Assert.Single(rig.Sources.Select(s => s.PositionFrames).Distinct());
        Assert.Equal(3.5 + (rig.Audio.DspFrames - start) / (double)Rate, rig.Sources[0].Position, 1e-6);
    }

    [Fact]
    public void A_seek_while_playing_moves_every_track_in_one_block_and_one_while_stopped_only_the_position()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4());
        rig.Play.value = true;
        // The music starts 0.1 s after the press, so the seek comes about 1.2 s into it, some 0.2
        // s off a beat. Had the jump not happened, the old beat grid would show that phase and not
        // 0.
        rig.Run(1.3);

        var at = rig.Audio.DspFrames;
        rig.Time.value = 20f;
        Assert.All(rig.Sources, s => Assert.True(s.IsPlaying)); // moved, not stopped and rescheduled
        rig.Run(1);
        var after = rig.Pulses(at + 200); // past the seek's crossfade
        InStep(after, 4);
        Assert.Equal(0, Phase(Origins(after)[0], at), 0.01); // 20 s is on a beat: the jump landed at the seek's block
        Assert.Equal(20 + (rig.Audio.DspFrames - at) / (double)Rate, rig.Sources[0].Position, 1e-6);

        rig.Play.value = false;
        var stoppedAt = rig.Time.value;
        // Switching play off writes the position the sources reached into the time property. The
        // seek that follows changes only the property, and the sources stay where they stopped.
        Assert.Equal((float)rig.Sources[0].Position, stoppedAt);
        rig.Time.value = 5f;
        rig.Run(0.5);
        Assert.All(rig.Sources, s => Assert.False(s.IsPlaying));
        Assert.All(rig.Sources, s => Assert.Equal(stoppedAt, (float)s.Position, 1e-4));
        Assert.Empty(rig.Pulses(rig.Audio.DspFrames - FrameFrames * 10));
    }

    [Fact]
    public void A_loop_jumps_back_on_the_loop_out_frame_with_every_track_in_step()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4());
        BProp<float>.Use("loop-in").value = 10f;
        BProp<float>.Use("loop-out").value = 20f;
        rig.Time.value = 19.5f;
        AudioController.SetLoopActive(true);
        Assert.Equal(19.5f, rig.Time.value); // below loop-out: stays
        rig.Play.value = true;
        rig.Run(2);

        // Loop-out is reached 0.6 s after the press, and the remaining 1.4 s are far short of the
        // ten-second loop, so exactly one jump is logged.
        var line = Assert.Single(rig.Log.Texts, t => t.StartsWith("start at: "));
        Assert.Equal("start at: 10 loop back: 10", line);
        // Half a second after the common start the render went back, on that very frame, to 10 s.
        var jump = (long)Math.Round(rig.Controller._commonStart * Rate) + Rate / 2;
        var after = rig.Pulses(jump + 200);
        InStep(after, 4);
        // Ten seconds are twenty whole beats, so adding them leaves the phase as it is; the term
        // stands for the position landed on.
        Assert.Equal(0, Phase(Origins(after)[0] + 10.0 * Rate, jump), 0.01);
        Assert.Equal(10 + (rig.Audio.DspFrames - jump) / (double)Rate, rig.Sources[0].Position, 1e-6);
        Assert.True(rig.Play.value);
    }

    [Theory]
    [InlineData(10f, 11f, false)] // a loop of one second or less never loops
    [InlineData(10f, 11.5f, true)]
    public void Only_loops_longer_than_a_second_loop_back(float loopIn, float loopOut, bool loops)
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4());
        BProp<float>.Use("loop-in").value = loopIn;
        BProp<float>.Use("loop-out").value = loopOut;
        rig.Time.value = loopOut - 0.3f;
        AudioController.SetLoopActive(true);
        rig.Play.value = true;
        // Loop-out comes 0.4 s after the press: 0.1 s until the start and 0.3 s of music. That
        // leaves 1.1 s, so the looping case ends near 11.1, below its loop-out of 11.5, and the
        // other near 12.1, above its 11.
        rig.Run(1.5);
        Assert.Equal(loops, rig.Log.Texts.Any(t => t.StartsWith("start at: ")));
        Assert.Equal(loops, AudioController.GetCurrentTime() < loopOut);
    }

    [Fact]
    public void Loop_points_and_switching_the_loop_on_while_stopped()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4());
        var loopIn = BProp<float>.Use("loop-in");
        var loopOut = BProp<float>.Use("loop-out");

        rig.Time.value = 12f;
        AudioController.SetLoopIn();
        rig.Time.value = 20f;
        AudioController.SetLoopOut();
        Assert.Equal((12f, 20f), (loopIn.value, loopOut.value));
        rig.Time.value = 25f;
        AudioController.SetLoopIn(); // beyond loop-out: loop-out is cleared
        Assert.Equal((25f, 0f), (loopIn.value, loopOut.value));
        rig.Time.value = 20f;
        AudioController.SetLoopOut();
        rig.Time.value = 15f;
        AudioController.SetLoopOut(); // before loop-in: loop-in is cleared
        Assert.Equal((0f, 15f), (loopIn.value, loopOut.value));

        loopIn.value = 10f;
        loopOut.value = 20f;
        // 28 s lies past loop-out, so switching the loop on moves the position. A position between
        // the points would stay.
        rig.Time.value = 28f;
        AudioController.SetLoopActive(true);
        Assert.Equal(10f, rig.Time.value); // at once, while stopped
        AudioController.SetLoopActive(false);

        loopOut.value = 0f;
        rig.Time.value = 3f;
        AudioController.SetLoopActive(true); // loop-out not set: any position above 0 goes to loop-in
        Assert.Equal(10f, rig.Time.value);
        rig.Run(0.5);
        Assert.All(rig.Sources, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// Two tracks of music and a count-in of 1.5 s, or three beats, at index 2. That index is the
    /// one in the "t.active2" property and in rig.Sources. Each call builds a new Piece, even for
    /// the same id.
    /// </summary>
    private static Piece WithCountIn(string id = "ci") => MakePiece(id, 440,
        new TrackSpec(PulseClip(0, 20)), new TrackSpec(PulseClip(1, 20)), new TrackSpec(PulseClip(2, 1.5), CountIn: true));

    [Fact]
    public void The_count_in_switch_moves_a_stopped_position_past_the_count_in_and_back()
    {
        using var rig = new PlaybackHost();
        rig.Open(WithCountIn());
        var countIn = BProp<bool>.Use("t.active2");
        Assert.Equal(0f, rig.Time.value);

        countIn.value = false;
        // The position moves to the count-in's length, and the controller keeps the same value as
        // its zero offset.
        Assert.Equal(1.5f, rig.Time.value);
        Assert.Equal(1.5f, rig.Controller._zeroOffset);
        Assert.True(rig.Sources[2].Mute);
        rig.Time.value = 4f;
        countIn.value = false; // already past the count-in: stays
        Assert.Equal(4f, rig.Time.value);
        // Switching the count-in on returns to 0 even from 4 s, well past the count-in.
        countIn.value = true;
        Assert.Equal(0f, rig.Time.value);
        Assert.False(rig.Sources[2].Mute);

        // While playing the switch only mutes.
        rig.Play.value = true;
        rig.Run(0.5);
        countIn.value = false;
        Assert.True(rig.Play.value);
        rig.Run(0.5);
        // One second of running less the 0.1 s start delay leaves about 0.9 s. A jump past the
        // count-in would have put the position beyond 1.5 s.
        Assert.InRange(AudioController.GetCurrentTime(), 0.8f, 1.1f);
        // At 0.9 s the count-in's clip has not ended, so its silence comes from the mute.
        Assert.DoesNotContain(rig.Pulses(rig.Audio.DspFrames - Rate / 3), p => p.track == 2);
    }

    /// <summary>
    /// The count-in has played to its end while the music goes on: a jump back into its bar must start
    /// it on the very frame the others land on, and a jump past its end must leave it silent.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.75f, true)]
    [InlineData(2.5f, false)]
    public void A_seek_while_playing_brings_a_track_that_had_ended_back_in_step_only_if_it_reaches_the_position(float to, bool countInSounds)
    {
        using var rig = new PlaybackHost();
        rig.Open(WithCountIn());
        rig.Play.value = true;
        rig.Run(2.5);
        // The music stands at about 2.4 s, and the 1.5 s count-in has run out by itself.
        Assert.Equal(new[] { true, true, false }, rig.Sources.Select(s => s.IsPlaying));

        var at = rig.Audio.DspFrames;
        rig.Time.value = to;
        rig.Run(1);
        var after = rig.Pulses(at + 200);
        InStep(after, countInSounds ? 3 : 2);
        // Adding the target position turns the phase into a check of where the seek landed. From
        // 0.75 s the next beat comes 0.25 s after the seek; with 0.75 s added that is 1 s, two
        // whole beats, so the phase is 0.
        Assert.Equal(0, Phase(Origins(after)[0] + to * (double)Rate, at), 0.01);
    }

    [Fact]
    public void A_seek_before_the_common_start_keeps_every_track_on_that_start()
    {
        using var rig = new PlaybackHost();
        rig.Open(WithCountIn());
        rig.Time.value = 3f; // past the count-in: it stays paused
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Frames(1);
        rig.Time.value = 0f; // back into its bar while the others wait for their start
        rig.Run(1.5);

        // The start is still counted from the press. A start scheduled anew by the seek would come
        // later, and one begun at the seek itself would break the silence checked next.
        var start = pressed + (long)Math.Round(0.1000000015 * Rate);
        Assert.All(rig.Mix(pressed).Take((int)(start - pressed)), v => Assert.Equal(0f, v));
        var first = rig.Pulses(start, start + Beat);
        Assert.Equal(3, first.Count);
        Assert.All(Origins(first), o => Assert.Equal(start, o, 0.01));
    }

    [Theory]
    [InlineData(1.5, 3f, false)] // the count-in had ended
    [InlineData(1.49, 1.5f, false)] // it ends ten milliseconds before loop-out
    [InlineData(1.5, 3f, true)] // it was paused by a seek past its end before the loop came on
    public void A_loop_back_into_the_count_in_s_bar_starts_it_on_the_frame_the_music_lands_on(double countIn, float loopOut, bool seekPastIt)
    {
        using var rig = new PlaybackHost();
        rig.Open(MakePiece("ci", 440, new TrackSpec(PulseClip(0, 20)), new TrackSpec(PulseClip(1, 20)), new TrackSpec(PulseClip(2, countIn), CountIn: true)));
        // Loop-in is left at 0, so the loop goes back to the beginning, where the count-in sounds.
        BProp<float>.Use("loop-out").value = loopOut;
        if (!seekPastIt) AudioController.SetLoopActive(true);
        rig.Play.value = true;
        var from = 0f;
        if (seekPastIt)
        {
            rig.Run(0.5);
            from = 2f;
            // The position is only about 0.4 s here, so the count-in is still playing; the seek to
            // 2 s, past its end, is what pauses it.
            rig.Time.value = from;
            Assert.False(rig.Sources[2].IsPlaying);
            AudioController.SetLoopActive(true);
        }
        var sought = rig.Audio.DspFrames;
        // Runs up to loop-out and 1.3 s more, of which the first 0.1 s is the start delay unless
        // play was already running. What is left after the jump is shorter than the shortest loop,
        // 1.5 s, so only one jump is logged.
        rig.Run(loopOut - from + 1.3);

        Assert.Single(rig.Log.Texts, t => t.StartsWith("start at: "));
        // After a seek the music runs on from the seek's frame, so the jump is due (3 - 2) s
        // later. Otherwise it is due loopOut seconds after the common start.
        var jump = seekPastIt ? sought + (long)Math.Round((loopOut - from) * (double)Rate)
            : (long)Math.Round(rig.Controller._commonStart * Rate) + (long)Math.Round(loopOut * (double)Rate);
        var after = rig.Pulses(jump + 200);
        InStep(after, 3);
        Assert.Equal(0, Phase(Origins(after)[0], jump), 0.01);
        AudioController.SetLoopActive(false);
    }

    [Fact]
    public void A_new_piece_starts_stopped_at_zero_whatever_its_stored_count_in_state()
    {
        using var rig = new PlaybackHost();
        rig.Open(WithCountIn("a"));
        BProp<bool>.Use("t.active2").value = false;
        rig.Play.value = true;
        rig.Run(0.5);
        rig.Open(WithCountIn("b"));
        rig.Open(WithCountIn("a")); // a new Piece object of the same id, with the count-in stored off
        Assert.False(BProp<bool>.Use("t.active2").value);
        Assert.False(rig.Play.value);
        // The count-in is off, which would move a stopped position to 1.5 s when switched by hand;
        // opening a piece leaves it at 0 all the same.
        Assert.Equal(0f, rig.Time.value);
        Assert.All(rig.Sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void The_end_of_the_piece_switches_play_off_at_position_zero()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4(seconds: 3));
        rig.Time.value = 1.5f;
        rig.Play.value = true;
        rig.Run(2);
        // The music ends about 1.6 s after the press, 0.1 s of delay and 1.5 s of clip, yet play
        // is still on at 2 s. The switch-off follows later, and the wait below allows it three
        // more seconds.
        Assert.True(rig.Play.value);
        Assert.True(rig.RunUntil(() => !rig.Play.value, 3));
        Assert.Equal(0f, rig.Time.value);
        Assert.All(rig.Sources, s => Assert.False(s.IsPlaying));
        // The last half second is one beat, in which a track still sounding would have given a
        // pulse.
        Assert.Empty(rig.Pulses(rig.Audio.DspFrames - Rate / 2));
    }

    [Fact]
    public void A_track_shorter_than_the_position_pauses_when_an_earlier_track_was_placed_there()
    {
        using var rig = new PlaybackHost();
        rig.Open(MakePiece("short", 440, new TrackSpec(PulseClip(0, 20)), new TrackSpec(PulseClip(1, 5)), new TrackSpec(PulseClip(2, 20))));
        rig.Time.value = 8f;
        rig.Play.value = true;
        rig.Run(0.5);
        // At 8 s the five-second track has nothing to play and stays paused, while the tracks on
        // either side of it start. It does not shorten the piece's length either.
        Assert.Equal(new[] { true, false, true }, rig.Sources.Select(s => s.IsPlaying));
        Assert.Equal(20f, AudioController.GetLength());

        // With the short track first nothing is placed before it, so it starts from where it stands.
        rig.Play.value = false;
        rig.Open(MakePiece("short-first", 440, new TrackSpec(PulseClip(0, 5)), new TrackSpec(PulseClip(1, 20))));
        rig.Time.value = 8f;
        rig.Play.value = true;
        rig.Run(0.5);
        Assert.Equal(new[] { true, true }, rig.Sources.Select(s => s.IsPlaying));
    }

    [Fact]
    public void The_tuning_s_remaining_pitch_reaches_every_source_and_they_stay_in_step()
    {
        using var rig = new PlaybackHost();
        rig.Open(Pulses4(tuning: 415));
        // 415/440 is 0.943182. One equal-tempered semitone down is 2^(-1/12), or 0.943874, and
        // dividing by it leaves 0.999266, the part that the sources' pitch has to supply.
        const double pitch = 0.999266;
        Assert.All(rig.Sources, s => Assert.Equal(pitch, s.Pitch, 1e-6));
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("pitch finetune: 0.99926"));
        rig.Play.value = true;
        rig.Run(1.5);
        var pulses = rig.Pulses(0);
        InStep(pulses, 4, pitch);
        // At this pitch a beat of 22050 frames lasts about 16 frames longer, so measuring with
        // pitch 1 must show a clear skew.
        Assert.True(Skew(pulses, 1) > 0.5); // the pulses are spaced at the slower rate, not the clip's
    }

    [Fact]
    public void Pieces_that_are_not_ready_are_not_loaded_and_the_same_piece_keeps_its_sources()
    {
        using var rig = new PlaybackHost();
        var piece = Pulses4();
        rig.Open(piece);
        var sources = rig.Sources;

        rig.Open(MakePiece("none", 440));
        var unloaded = PulseClip(0, 2);
        unloaded.UnloadAudioData();
        // One clip without loaded audio is enough to refuse the whole piece, just as having no
        // tracks is. Both times the earlier sources stay in place.
        rig.Open(MakePiece("unloaded", 440, new TrackSpec(PulseClip(0, 2)), new TrackSpec(unloaded)));
        Assert.Equal(2, rig.Log.Texts.Count(t => t == "audiocontroller: piece not ready yet"));
        Assert.Equal(sources, rig.Sources);

        rig.Open(piece);
        Assert.Equal(sources, rig.Sources);
        Assert.Single(rig.Log.Texts, t => t == "audiocontroller: creating tracks");
        // The pitch is set on both accepted opens, although the tracks are created only on the
        // first. The refused pieces never get that far.
        Assert.Equal(2, rig.Log.Texts.Count(t => t.StartsWith("pitch finetune: ")));
    }

    [Fact]
    public void Meters_sum_each_track_s_spectrum_and_are_the_controller_s_own_array()
    {
        using var rig = new PlaybackHost();
        var tone = new float[Rate * 10];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        rig.Open(MakePiece("m", 440, new TrackSpec(AudioClip.Create("tone", tone, 1, Rate)), new TrackSpec(AudioClip.Create("silence", new float[Rate * 10], 1, Rate))));
        // There is one meter for each track, and all read 0 before play.
        Assert.Equal(new[] { 0f, 0f }, AudioController.GetMeters());
        rig.Play.value = true;
        rig.Run(0.5);
        var meters = AudioController.GetMeters();
        // The second call returns the same array, so a caller that wants to keep earlier values
        // has to copy them.
        Assert.Same(meters, AudioController.GetMeters());
        Assert.True(meters[0] > 1f, $"meter {meters[0]}");
        Assert.Equal(0f, meters[1]);
    }
}
