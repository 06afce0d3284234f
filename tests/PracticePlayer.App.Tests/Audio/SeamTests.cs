using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Tests.Audio;

/// <summary>
/// Jumps heard on a sine, through the app's controller into the offline output: however the
/// position moves (seeks, several in one block, loop-backs, a pause), the output never steps
/// further from one frame to the next than the sine itself does, and a loop-back leaves on the
/// loop-out frame and lands on loop-in, whose first sample is heard.
/// </summary>
public class SeamTests
{
    private const double Freq = 440;
    private const float Amp = 0.5f;
    private const float LoopIn = 2.0f;
    private const float LoopOut = 3.5173f; // not a whole number of periods from loop-in: a cut would show
    private static readonly int Fade = (int)Math.Round(AudioEngine.FadeSeconds * Rate);

    private static double Sine(double position) => Amp * Math.Sin(2 * Math.PI * Freq * position / Rate);

    private static Piece SinePiece(int tuning = 440)
    {
        var data = new float[Rate * 12];
        for (var i = 0; i < data.Length; i++) data[i] = (float)Sine(i);
        var piece = MakePiece("sine", tuning, new TrackSpec(AudioClip.Create("sine", data, 1, Rate)));
        piece._data!["originalTempo"] = 120;
        return piece;
    }

    /// <summary>Sets the loop's points and the count-in for one test and puts them back, as the next test expects.</summary>
    private sealed class Setup : IDisposable
    {
        public Setup(bool countIn)
        {
            BProp<float>.Use("loop-in").value = LoopIn;
            BProp<float>.Use("loop-out").value = LoopOut;
            BProp<int>.Use(PracticeCountIn.BarsKey).value = countIn ? 1 : 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = countIn;
            // The clicks have steps of their own; here only the music's seams are looked at.
            BProp<float>.Use(PracticeCountIn.LevelKey).value = -96f;
        }

        public void Dispose()
        {
            AudioController.SetLoopActive(false);
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = false;
            BProp<float>.Use(PracticeCountIn.LevelKey).value = PracticeCountIn.DefaultLevel;
        }
    }

    public static TheoryData<string> Sequences => new()
    {
        "one seek", "two seeks in a block", "three seeks in a block", "seek then pause",
        "loop at pitch 1", "loop at pitch 1.0045", "loop switched on past loop-out", "count-in before a pass",
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void No_jump_steps_further_than_the_signal_and_loop_backs_land_exactly(string sequence)
    {
        var pitched = sequence.Contains("1.0045");
        var countIn = sequence.StartsWith("count-in");
        var looping = sequence.StartsWith("loop") || countIn;
        using var rig = new PlaybackHost();
        using var setup = new Setup(countIn);
        rig.Open(SinePiece(pitched ? 442 : 440));
        var pitch = (double)rig.Sources[0].Pitch;
        var start0 = sequence == "loop switched on past loop-out" ? 4.5f : 1.5f;
        rig.Time.value = start0;
        if (looping && !sequence.Contains("past")) AudioController.SetLoopActive(true);
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(0.6);

        switch (sequence)
        {
            case "one seek": rig.Time.value = 4.3f; break;
            case "two seeks in a block": rig.Time.value = 4.3f; rig.Time.value = 6.1f; break;
            case "three seeks in a block": rig.Time.value = 4.3f; rig.Time.value = 6.1f; rig.Time.value = 0.7f; break;
            case "seek then pause": rig.Time.value = 4.3f; rig.Play.value = false; break;
            case "loop switched on past loop-out": AudioController.SetLoopActive(true); break;
        }
        var moved = rig.Audio.DspFrames;
        rig.Run(looping ? 4.5 : 1);

        var mix = rig.Mix(pressed);
        // The sine's own largest step at the rate it plays, and what a linear fade over the crossfade
        // can add to it (the heads' difference, at most twice the amplitude, spread over its frames);
        // a cut steps by up to the whole difference at once.
        var own = 2 * Math.Sin(Math.PI * Freq * pitch / Rate) * Amp + 2 * Amp / Fade;
        var steps = mix.Zip(mix.Skip(1), (a, b) => Math.Abs(b - a)).ToArray();
        var worst = Array.IndexOf(steps, steps.Max());
        Assert.True(steps[worst] <= own, $"{sequence}: a step of {steps[worst]:0.0000} at frame {pressed + worst} against the sine's {own:0.0000}");
        // Where the render was to jump: the position runs on from the start at the clip's rate.
        var start = (long)Math.Round(rig.Controller._commonStart * Rate);
        var m0 = (int)(moved - pressed);
        if (!looping)
        {
            // The seeks of one block land together on the block the commands reached: the old head
            // fades out into the last one's position, and nothing of the others is heard.
            var old = start0 * (double)Rate + (moved - start);
            double? to = sequence switch { "one seek" => 4.3f * Rate, "two seeks in a block" => 6.1f * Rate, "three seeks in a block" => 0.7f * Rate, _ => null };
            for (var i = -100; i < Fade; i++)
                Assert.Equal(Sine(old + i) * (i < 0 ? 1 : (Fade - 1.0 - i) / Fade) + (i < 0 || to is null ? 0 : Sine(to.Value + i) * (i + 1) / Fade), mix[m0 + i], 1e-3);
            for (var i = Fade; i < Fade + 400; i++) Assert.Equal(to is null ? 0 : Sine(to.Value + i), mix[m0 + i], 1e-3);
            return;
        }
        double inF = Math.Round(LoopIn * (double)Rate), outF = Math.Round(LoopOut * (double)Rate);
        var gap = countIn ? PracticeCountIn.ForLoopPass(rig.Audio, AudioController.LoadedPiece, (float)pitch, out _) * Rate : 0;
        var lines = rig.Log.Texts.Count(t => t.StartsWith("start at: "));
        Assert.InRange(lines, 1, 3);
        double from = start0 * (double)Rate, frame = start;
        if (sequence.Contains("past"))
        {
            // Switched on past loop-out: one seek to loop-in, at the block the command reached, then loops.
            // Switched on past loop-out: one seek to loop-in, on the block the command reached; then it loops.
            for (var i = Fade; i < Fade + 400; i++) Assert.Equal(Sine(inF + i), mix[m0 + i], 1e-3);
            from = inF;
            frame = moved;
        }
        for (var pass = 0; pass < lines; pass++)
        {
            var k = Math.Ceiling((outF - from) / pitch - 1e-9);
            var jump = (long)(frame + k);
            var overshoot = from + k * pitch - outF;
            var landing = countIn ? inF : inF + overshoot;
            var resume = jump + (long)Math.Round(gap);
            var j0 = (int)(jump - pressed);
            var r0 = (int)(resume - pressed);
            if (r0 + Fade + 400 > mix.Length) break;
            // Up to the loop-out frame the old head plays on, unfaded...
            for (var i = -200; i < 0; i++) Assert.Equal(Sine(from + (k + i) * pitch), mix[j0 + i], 1e-3);
            if (countIn)
            {
                // ...it fades out while the count-in is heard, then loop-in comes in, fading from its first sample.
                for (var i = Fade; i < r0 - j0; i++) Assert.Equal(0f, mix[j0 + i]);
                for (var i = 0; i < Fade; i++) Assert.Equal(Sine(landing + i * pitch) * (i + 1) / Fade, mix[r0 + i], 1e-3);
            }
            else
            {
                // ...and from it the two heads cross over, loop-in's first sample already sounding.
                for (var i = 0; i < Fade; i++)
                    Assert.Equal(Sine(from + (k + i) * pitch) * (Fade - 1 - i) / Fade + Sine(landing + i * pitch) * (i + 1) / Fade, mix[j0 + i], 1e-3);
            }
            for (var i = Fade; i < Fade + 400; i++) Assert.Equal(Sine(landing + i * pitch), mix[r0 + i], 1e-3);
            from = landing;
            frame = resume;
        }
    }

    [Theory]
    [InlineData(false, 1.0f, false)] // from the count-in's end, where the first note begins
    [InlineData(true, 1.0f, false)]  // the same frame, sought to while stopped
    [InlineData(true, 1.5f, true)]   // inside the note: faded in, or it would click
    public void A_start_at_a_note_s_onset_keeps_its_attack_and_one_inside_a_note_fades_in(bool seek, float at, bool faded)
    {
        using var rig = new PlaybackHost();
        // A second of count-in, then a note that sounds at full height from its first frame.
        var music = new float[Rate * 4];
        for (var i = Rate; i < music.Length; i++) music[i] = (float)(Amp * Math.Cos(2 * Math.PI * Freq * (i - Rate) / Rate));
        var clicks = Enumerable.Repeat(0.1f, Rate).ToArray();
        rig.Open(MakePiece("onset", 440, new TrackSpec(AudioClip.Create("music", music, 1, Rate)),
            new TrackSpec(AudioClip.Create("count-in", clicks, 1, Rate), Active: false, CountIn: true)));
        BProp<bool>.Use("t.active1").value = false;
        Assert.Equal(1.0f, rig.Time.value); // the count-in switched off: the start is past it
        if (seek) rig.Time.value = at;
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(0.5);

        var start = (int)(Math.Round(rig.Controller._commonStart * Rate) - pressed);
        var mix = rig.Mix(pressed);
        var note = music[(int)Math.Round(at * (double)Rate)];
        Assert.Equal(0f, mix[start - 1]);
        Assert.Equal(faded ? note / Fade : note, mix[start], 1e-4);
        Assert.Equal(music[(int)Math.Round(at * (double)Rate) + Fade], mix[start + Fade], 1e-4);
    }
}
