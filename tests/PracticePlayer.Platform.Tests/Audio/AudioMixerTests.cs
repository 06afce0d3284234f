using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = AudioRig.Rate;

    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(-6f, 0.501187)]
    [InlineData(6f, 1.995262)]
    [InlineData(-95.9f, 1.60325e-5)]
    [InlineData(-96f, 0.0)]
    [InlineData(-120f, 0.0)]
    public void A_track_level_in_decibels_scales_its_group(float db, double factor)
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Mono("dc", Rate, _ => 0.5f), rig.Engine.Mixer.Tracks[3]);
        Assert.True(rig.Engine.Mixer.SetFloat("vol3", db));
        s.Play();
        var output = rig.Render(2000);
        Assert.Equal(0.5 * factor, output[2 * 1000], 0.5 * factor * 1e-4 + 1e-9);
        Assert.Equal(output[2 * 1000], output[2 * 1000 + 1]);
    }

    [Fact]
    public void Names_the_mixer_lacks_are_ignored_and_the_others_read_back()
    {
        using var rig = new AudioRig(groups: 4);
        var mixer = rig.Engine.Mixer;
        Assert.False(mixer.SetFloat("vol4", -6));
        Assert.False(mixer.SetFloat("volume", -6));
        Assert.False(mixer.SetFloat("rev0", float.NaN));
        Assert.True(mixer.SetFloat("reverb-hf", 20));
        Assert.True(mixer.GetFloat("reverb-hf", out var hf));
        Assert.Equal(20f, hf);
        Assert.False(mixer.GetFloat("vol4", out _));
        Assert.Equal(4, mixer.Tracks.Count);
        Assert.All(mixer.Tracks, g => Assert.Same(mixer, g.Mixer));
    }

    [Fact]
    public void A_new_mixer_reads_back_the_levels_it_plays_at_and_the_master_follows_no_track()
    {
        using var rig = new AudioRig(groups: 4);
        var mixer = rig.Engine.Mixer;
        var expected = new Dictionary<string, float>
        {
            ["vol0"] = 0, ["vol3"] = 0, ["rev0"] = AudioRenderer.SilenceDb, ["rev3"] = AudioRenderer.SilenceDb,
            ["reverb-decay"] = 1.5f, ["reverb-hf"] = 50, ["reverb-volume"] = 0,
        };
        foreach (var (name, value) in expected)
        {
            Assert.True(mixer.GetFloat(name, out var read), name);
            Assert.True(read == value, $"{name}: {read}, {value} expected");
        }

        // A source on the master plays at its own level whatever the tracks are set to.
        for (var i = 0; i < 4; i++) mixer.SetFloat("vol" + i, -96);
        rig.Source(AudioRig.Mono("dc", Rate, _ => 0.5f), mixer.Master).Play();
        var output = rig.Render(2000);
        Assert.Equal(0.5f, output[2 * 1000]);
    }

    [Fact]
    public void A_level_change_is_ramped_over_a_block_rather_than_stepped()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Mono("dc", Rate, _ => 0.5f), rig.Engine.Mixer.Tracks[0]);
        s.Play();
        rig.Render(1000);
        rig.Engine.Mixer.SetFloat("vol0", -96);
        var output = rig.Render(1000);
        var left = AudioRig.Left(output);
        var steps = left.Zip(left.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steps < 0.01, $"largest step {steps}");
        Assert.Equal(0f, left[^1]);
        // The right channel ramps with the left, frame by frame.
        for (var i = 0; i < left.Length; i++) Assert.True(output[2 * i + 1] == left[i], $"frame {i}: {left[i]} left, {output[2 * i + 1]} right");
    }

    /// <summary>
    /// A steady level through one block of change: a source's volume, its mute or its track's
    /// level, alone or together, each moves in a straight line from the old level to the new one,
    /// reached at the block's last frame, and stays there.
    /// </summary>
    [Theory]
    [InlineData("source volume", 1.0, 0.25)]
    [InlineData("mute", 1.0, 0.0)]
    [InlineData("track level", 1.0, 0.251189)]
    [InlineData("track level back up", 0.251189, 1.0)]
    [InlineData("source volume and track level", 1.0, 0.0627973)]
    public void A_level_change_moves_straight_from_the_old_level_to_the_new_within_one_block(string change, double fromFactor, double toFactor)
    {
        const int Block = AudioRenderer.BlockFrames;
        using var rig = new AudioRig();
        var mixer = rig.Engine.Mixer;
        var s = rig.Source(AudioRig.Mono("dc", Rate, _ => 0.5f), mixer.Tracks[0]);
        if (change == "track level back up") mixer.SetFloat("vol0", -12);
        s.Play();
        rig.Render(4 * Block);
        if (change.Contains("volume")) s.Volume = 0.25f;
        if (change == "mute") s.Mute = true;
        if (change.Contains("track level")) mixer.SetFloat("vol0", change == "track level back up" ? 0 : -12);
        var output = rig.Render(2 * Block);
        var left = AudioRig.Left(output);
        double from = 0.5 * fromFactor, to = 0.5 * toFactor, sign = Math.Sign(to - from);
        for (var k = 0; k < left.Length; k++)
        {
            var before = k == 0 ? from : left[k - 1];
            Assert.True(sign * (left[k] - before) >= -1e-7, $"frame {k}: {left[k]} turns back from {before}");
            Assert.True(sign * (to - left[k]) >= -1e-6, $"frame {k}: {left[k]} beyond the new level {to}");
            if (k >= Block - 1) Assert.True(Math.Abs(left[k] - to) < 1e-6, $"frame {k}: {left[k]}, {to} expected");
            Assert.True(output[2 * k + 1] == left[k], $"frame {k}: {left[k]} left, {output[2 * k + 1]} right");
        }
        // Halfway through the block, about halfway there (two ramps multiplied bend it a little).
        var part = (left[Block / 2 - 1] - from) / (to - from);
        Assert.True(part > 0.3 && part < 0.7, $"halfway through the block, {part} of the way");
    }

    /// <summary>An impulse into track 0 with its send open; returns the output of one channel (the left by default). <paramref name="hf"/> is in hundreds of hertz.</summary>
    private static float[] ReverbOf(float decay, float hf, float send = 0, float wet = 0, int seconds = 2, int channel = 0)
    {
        using var rig = new AudioRig();
        var m = rig.Engine.Mixer;
        m.SetFloat("rev0", send);
        m.SetFloat("reverb-decay", decay);
        m.SetFloat("reverb-hf", hf);
        m.SetFloat("reverb-volume", wet);
        var s = rig.Source(AudioRig.Impulses("click", 100, 0), m.Tracks[0]);
        s.Play();
        var output = rig.Render(Rate * seconds);
        return Enumerable.Range(0, output.Length / 2).Select(i => output[2 * i + channel]).ToArray();
    }

    private static double Rms(float[] x, double from, double to)
    {
        var a = (int)(from * Rate);
        var b = (int)(to * Rate);
        double sum = 0;
        for (var i = a; i < b; i++) sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / (b - a));
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(2.5f, 0)]
    [InlineData(1.0f, 1)]
    [InlineData(2.5f, 1)]
    public void The_reverb_tail_falls_by_sixty_decibels_in_its_decay_time_on_either_side(float decay, int channel)
    {
        var tail = ReverbOf(decay, 200, seconds: 3, channel: channel);
        // Over a third of the decay time the level falls by a third of 60 dB.
        var t0 = 0.3;
        var t1 = t0 + decay / 3;
        var fall = 20 * Math.Log10(Rms(tail, t1, t1 + 0.1) / Rms(tail, t0, t0 + 0.1));
        Assert.InRange(fall, -26, -14);
    }

    [Fact]
    public void High_frequency_damping_darkens_the_tail()
    {
        static double Brightness(float[] x)
        {
            // The ratio of the first difference's energy to the signal's: larger for brighter sound.
            double d = 0, e = 0;
            for (var i = Rate / 4; i < Rate; i++)
            {
                d += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
                e += x[i] * (double)x[i];
            }
            return d / e;
        }
        var open = Brightness(ReverbOf(2, 200));
        var damped = Brightness(ReverbOf(2, 10));
        Assert.True(damped < open / 4, $"open {open}, damped {damped}");
    }

    [Theory]
    [InlineData(10f, 100f)] // from 1 kHz to 10 kHz
    [InlineData(5f, 40f)]
    public void Opening_the_high_frequency_damping_while_it_plays_does_not_click_on_either_side(float from, float to)
    {
        // Each comb's damping state is held at a scale that depends on the setting: left at the old
        // scale, the next sample each comb feeds back jumps by up to 70 times. A low tone, which the
        // damping lets through, shows it; the wet signal is the output less the dry one.
        float[][] Render(float wet)
        {
            using var rig = new AudioRig();
            var m = rig.Engine.Mixer;
            m.SetFloat("rev0", 0);
            m.SetFloat("reverb-volume", wet);
            m.SetFloat("reverb-decay", 3);
            m.SetFloat("reverb-hf", from);
            rig.Source(AudioRig.Mono("tone", Rate, i => 0.5f * MathF.Sin(2 * MathF.PI * 55 * i / Rate)), m.Tracks[0]).Play();
            rig.Render(Rate / 2);
            m.SetFloat("reverb-hf", to);
            var stereo = rig.Render(Rate / 10);
            return [AudioRig.Left(stereo), AudioRig.Left(stereo[1..])];
        }
        var dry = Render(-96);
        var output = Render(0);
        foreach (var side in new[] { 0, 1 })
        {
            var wetSignal = output[side].Zip(dry[side], (o, d) => Math.Abs((double)o - d)).ToArray();
            // The comb lines are 25 to 37 ms long: by 40 ms after the change every comb has fed back under the new setting.
            var before = wetSignal[..(Rate / 40)].Max();
            var after = wetSignal[(Rate / 40)..(Rate / 20)].Max();
            Assert.True(before > 1e-3, $"no wet signal on side {side}: {before}");
            Assert.True(after < 1.5 * before, $"side {side}: peak {after} after the change, {before} before");
        }
    }

    [Theory]
    [InlineData(-96f, 0f)] // send closed
    [InlineData(0f, -96f)] // wet level off
    public void WithTheSendClosedOrTheWetLevelOffOnlyTheDrySignalSounds(float send, float wet)
    {
        var output = ReverbOf(2, 50, send, wet, seconds: 1);
        Assert.Equal(0.1f, output[0], 1e-4);
        Assert.All(output.Skip(1), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_wet_level_scales_the_tail()
    {
        var full = ReverbOf(2, 50, wet: 0);
        var less = ReverbOf(2, 50, wet: -12);
        Assert.Equal(-12, 20 * Math.Log10(Rms(less, 0.2, 1) / Rms(full, 0.2, 1)), 1);
    }

    [Theory]
    [InlineData(200f)] // no damping
    [InlineData(50f)]  // damped above 5 kHz
    [InlineData(10f)]  // damped above 1 kHz
    public void The_wet_level_means_the_same_at_every_decay(float hf)
    {
        // The tail's whole energy, rendered until it has fallen by far more than 60 dB.
        double Energy(float decay) => ReverbOf(decay, hf, seconds: 7).Skip(1).Sum(v => v * (double)v);
        var reference = Energy(1.5f);
        foreach (var decay in new[] { 0.2f, 0.5f, 4f })
            Assert.InRange(10 * Math.Log10(Energy(decay) / reference), -1, 1);
    }

    /// <summary>A click at frame 3000, past the first block's ramps, into track 0 at a level; the left output.</summary>
    private static float[] ReverbOfClickAtLevel(float level)
    {
        using var rig = new AudioRig();
        var m = rig.Engine.Mixer;
        m.SetFloat("vol0", level);
        m.SetFloat("rev0", 0);
        m.SetFloat("reverb-volume", 0);
        rig.Source(AudioRig.Impulses("click", Rate, 3000), m.Tracks[0]).Play();
        return AudioRig.Left(rig.Render(Rate));
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(-96f)]
    public void A_track_turned_down_sends_less_to_the_reverb_alike(float level)
    {
        var full = Rms(ReverbOfClickAtLevel(0), 0.1, 0.6);
        var less = Rms(ReverbOfClickAtLevel(level), 0.1, 0.6);
        Assert.True(full > 1e-4, $"no tail: {full}");
        if (level <= AudioRenderer.SilenceDb) Assert.Equal(0, less);
        else Assert.Equal(level, 20 * Math.Log10(less / full), 0.1);
    }

    [Fact]
    public void A_change_of_the_wet_level_is_ramped_rather_than_stepped()
    {
        // The same tone twice, the wet level turned off in one: their difference is the wet signal
        // leaving, which grows over a block instead of jumping.
        float[] Render(bool change)
        {
            using var rig = new AudioRig();
            var m = rig.Engine.Mixer;
            m.SetFloat("rev0", 0);
            m.SetFloat("reverb-volume", 0);
            rig.Source(AudioRig.Mono("tone", Rate * 3, i => 0.5f * MathF.Sin(2 * MathF.PI * 220 * i / Rate)), m.Tracks[0]).Play();
            rig.Render(Rate / 2);
            if (change) m.SetFloat("reverb-volume", -96);
            return AudioRig.Left(rig.Render(2048));
        }
        var kept = Render(change: false);
        var cut = Render(change: true);
        var leaving = kept.Zip(cut, (a, b) => Math.Abs(a - b)).ToArray();
        var most = leaving.Max();
        Assert.True(most > 1e-3, $"no wet signal: {most}");
        // A ramp over a block of 256 frames has taken a sixteenth of the way after 16 frames.
        Assert.All(leaving.Take(16), d => Assert.True(d < 0.1 * most, $"{d} of {most} at once"));
    }

    [Fact]
    public void A_reverb_turned_off_drops_its_tail_so_turned_up_again_it_sounds_like_a_fresh_one()
    {
        // Played: a click, the reverb off for a while and on again, a second click. Heard from a
        // reverb left on, the second click alone must sound the same once the first has been dropped.
        const int Ringing = Rate / 4, Off = 2048, Second = Ringing + Off + 2048;
        float[] Render(bool turnedOff)
        {
            using var rig = new AudioRig();
            var m = rig.Engine.Mixer;
            m.SetFloat("rev0", 0);
            m.SetFloat("reverb-volume", 0);
            var clicks = turnedOff ? new[] { 3000, Second } : [Second];
            rig.Source(AudioRig.Impulses("clicks", Rate * 2, clicks), m.Tracks[0]).Play();
            var output = new List<float>(rig.Render(Ringing));
            if (turnedOff)
            {
                Assert.True(Rms(AudioRig.Left(output.ToArray()), 0.1, 0.25) > 1e-4, "no tail to drop");
                m.SetFloat("reverb-volume", -96);
            }
            output.AddRange(rig.Render(Off));
            m.SetFloat("reverb-volume", 0);
            output.AddRange(rig.Render(Rate / 2));
            return output.ToArray();
        }
        var again = Render(turnedOff: true);
        var fresh = Render(turnedOff: false);
        // From a block after it is turned up, past its ramp.
        for (var i = 2 * (Ringing + Off + 256); i < again.Length; i++)
            Assert.True(Math.Abs(again[i] - fresh[i]) < 1e-6, $"sample {i}: {again[i]} turned off and on, {fresh[i]} left on");
        Assert.True(Rms(AudioRig.Left(fresh), (Second + 500.0) / Rate, (Second + 10000.0) / Rate) > 1e-4, "no tail from the second click");
    }

    [Fact]
    public void A_dying_tail_never_leaves_subnormal_numbers()
    {
        var output = ReverbOf(0.1f, 5, seconds: 30);
        Assert.All(output, v => Assert.True(v == 0 || Math.Abs(v) >= 1.17549435e-38f, $"subnormal {v}"));
        Assert.Equal(0f, output[^1]);
    }
}
