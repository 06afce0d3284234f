using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>
/// Sample-exact timing through the real mixer: each clip carries an impulse at the place where the
/// sources should meet, so sources in step sum into one impulse and any skew shows as two.
/// </summary>
public class AudioSyncTests
{
    private const int Rate = AudioRig.Rate;
    private const int Meet = 3000; // frames after the start point where every clip has its impulse

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Sources_scheduled_for_one_instant_from_different_positions_start_on_the_same_frame(int count)
    {
        using var rig = new AudioRig();
        rig.Render(1000); // the clock is not at zero
        var sources = new List<AudioSource>();
        for (var i = 0; i < count; i++)
        {
            var from = i * Rate / 4; // quarter seconds: whole frames
            var s = rig.Source(AudioRig.Impulses("t" + i, Rate * 3, from + Meet), rig.Engine.Mixer.Tracks[i]);
            s.Position = from / (double)Rate;
            sources.Add(s);
        }
        var start = rig.Engine.DspTime + 0.1000000015;
        foreach (var s in sources) s.PlayScheduled(start);
        Assert.All(sources, s => Assert.True(s.IsPlaying));

        var output = rig.Render(Rate / 2);
        var startFrame = (long)Math.Round(start * Rate) - 1000;
        var loud = AudioRig.Loud(output);
        Assert.Equal([startFrame + Meet], loud.Select(f => (long)f));
        Assert.Equal(0.1f * count, output[2 * loud[0]], 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(255)]
    public void A_scheduled_start_begins_at_its_exact_frame_inside_a_block(int intoBlock)
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Mono("dc", Rate, _ => 0.25f));
        var frame = 4 * AudioRenderer.BlockFrames + intoBlock;
        s.PlayScheduled(frame / (double)Rate);
        var output = rig.Render(Rate / 10);
        var loud = AudioRig.Loud(output);
        Assert.Equal(frame, loud[0]);
        Assert.Equal(0.25f, output[2 * frame], 3);
    }

    [Theory]
    [InlineData(2.0, 0.5)] // a seek forward
    [InlineData(0.5, 0.25)] // a loop back to an earlier point
    public void ASeekOfEveryPlayingSourceKeepsThemInStep(double seconds, double target)
    {
        using var rig = new AudioRig();
        var sources = new List<AudioSource>();
        for (var i = 0; i < 4; i++)
        {
            var to = (int)(target * Rate) + i * Rate / 4;
            var s = rig.Source(AudioRig.Impulses("t" + i, Rate * 4, to + Meet));
            s.Position = i * 0.25;
            s.Play();
            sources.Add(s);
        }
        rig.Render((int)(seconds * Rate) + 37);
        for (var i = 0; i < sources.Count; i++) sources[i].Position = target + i * 0.25;
        var before = rig.Engine.DspFrames;
        var output = rig.Render(Rate / 2);
        Assert.Equal(before, rig.Engine.DspFrames - Rate / 2);
        Assert.Equal([Meet], AudioRig.Loud(output));
        Assert.Equal(0.4f, output[2 * Meet], 4);
    }

    [Fact]
    public void A_muted_source_advances_exactly_as_if_it_sounded()
    {
        // Two identical runs but one source muted for a while in the second; after the unmute's ramp
        // the outputs must be equal sample for sample, also when resampling.
        float[] Run(bool muteForAWhile)
        {
            using var rig = new AudioRig();
            var noise = new Random(5);
            var a = rig.Source(AudioRig.Mono("a", Rate * 2, _ => (float)(noise.NextDouble() - 0.5)));
            var b = rig.Source(AudioRig.Mono("b", Rate * 2, i => 0.3f * MathF.Sin(i * 0.05f)));
            a.Pitch = b.Pitch = 1.0045f;
            b.Position = 0.25;
            a.PlayScheduled(0.01);
            b.PlayScheduled(0.01);
            rig.Render(5000);
            if (muteForAWhile) b.Mute = true;
            rig.Render(20011);
            Assert.True(b.IsPlaying);
            b.Mute = false;
            rig.Render(AudioRenderer.BlockFrames);
            return rig.Render(10000);
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void A_clip_played_to_its_end_stops_at_position_zero()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Mono("dc", 10000, _ => 0.5f));
        s.Play();
        var output = rig.Render(12000);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.0, s.Position);
        Assert.Equal(Enumerable.Range(0, 10000), AudioRig.Loud(output));
    }

    [Fact]
    public void Pause_and_resume_keep_the_position()
    {
        using var rig = new AudioRig();
        var ramp = rig.Source(AudioRig.Mono("ramp", Rate, i => i / (float)Rate));
        ramp.Play();
        rig.Render(5000);
        ramp.Pause();
        Assert.False(ramp.IsPlaying);
        rig.Render(3000);
        Assert.Equal(5000.0, ramp.PositionFrames);
        ramp.Play();
        Assert.True(ramp.IsPlaying);
        var output = rig.Render(1000);
        // After the short fade-in it plays on from where it paused.
        Assert.Equal(5500 / (float)Rate, output[2 * 500], 4);
        Assert.Equal(6000.0, ramp.PositionFrames);
    }

    [Fact]
    public void A_pitch_factor_plays_the_clip_in_that_fraction_of_its_time()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Impulses("click", Rate, 40000));
        s.Pitch = 1.0045f;
        s.Play();
        var output = rig.Render(43900);
        Assert.True(s.IsPlaying);
        rig.Render(10);
        Assert.False(s.IsPlaying); // 44100 / 1.0045 = 43902.4 frames
        var left = AudioRig.Left(output);
        var peak = Array.IndexOf(left, left.Max());
        Assert.Equal((int)Math.Round(40000 / (double)1.0045f), peak);
    }
}
