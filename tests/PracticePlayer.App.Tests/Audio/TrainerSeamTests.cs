using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Tests.Audio;

/// <summary>
/// The speed trainer's change of tempo, heard through the app's controller on the offline output:
/// the next tempo's first pass begins on the very frame the last pass at the old tempo reaches
/// loop-out, from the new loop-in, crossfaded like any loop-back; with a count-in before each pass,
/// the rest between them is exactly the new tempo's count-in.
/// </summary>
public class TrainerSeamTests
{
    private const float Amp = 0.5f;
    private const int Original = 100, Faster = 10;
    private const float LoopIn = 2.0f, LoopOut = 3.5173f;
    private static readonly int Fade = (int)Math.Round(AudioEngine.FadeSeconds * Rate);

    // Each tempo's clip is a sine of its own pitch, so the output tells which one plays where.
    private static double Slow(double frame) => Amp * Math.Sin(2 * Math.PI * 440 * frame / Rate);
    private static double Fast(double frame) => Amp * Math.Sin(2 * Math.PI * 550 * frame / Rate);
    // A second track that ends inside the loop: it rests until each pass brings it in again.
    private const float ShortEnds = 3.0f;
    private static double ShortSlow(double frame) => 0.25 * Math.Sin(2 * Math.PI * 330 * frame / Rate);
    private static double ShortFast(double frame) => 0.25 * Math.Sin(2 * Math.PI * 385 * frame / Rate);

    private static AudioClip Clip(string name, Func<double, double> f, double seconds)
    {
        var data = new float[(int)(seconds * Rate)];
        for (var i = 0; i < data.Length; i++) data[i] = (float)f(i);
        return AudioClip.Create(name, data, 1, Rate);
    }

    /// <summary>Count-in and trainer for one test, and everything put back as the next test expects.</summary>
    private sealed class Setup : IDisposable
    {
        public Setup(bool countIn)
        {
            BProp<float>.Use("loop-in").value = LoopIn;
            BProp<float>.Use("loop-out").value = LoopOut;
            BProp<int>.Use(PracticeCountIn.BarsKey).value = countIn ? 1 : 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = countIn;
        }

        public void Dispose()
        {
            AudioController.SetLoopActive(false);
            BProp<bool>.Use(SpeedTrainer.OnKey).value = false;
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            BProp<bool>.Use(PracticeCountIn.LoopKey).value = false;
        }
    }

    /// <summary>Frames where the output leaves a stretch of exact silence.</summary>
    private static List<int> Onsets(float[] mix, int from, int to)
    {
        var found = new List<int>();
        var silent = 0;
        for (var i = from; i < to; i++)
        {
            if (mix[i] == 0f) { silent++; continue; }
            if (silent >= 1000) found.Add(i);
            silent = 0;
        }
        return found;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_next_tempo_starts_from_its_loop_in_on_the_loop_out_frame(bool countIn, bool shortTrack)
    {
        using var rig = new PlaybackHost();
        using var setup = new Setup(countIn);
        var specs = new List<TrackSpec> { new(Clip("slow", Slow, 12)) };
        if (shortTrack) specs.Add(new(Clip("short-slow", ShortSlow, ShortEnds)));
        var piece = MakePiece("trainer", 440, specs.ToArray());
        piece._data!["originalTempo"] = Original;
        piece._data["tempi"] = JSONNode.Parse("[0, " + Faster + "]");
        piece.SelectedTempo = new Piece.ModifierValue(0, "0");
        piece._paramHashActive = piece._paramHashNew;
        rig.Open(piece);
        // The next tempo's clips, as if fetched: one pass at this tempo, then the change.
        var fast = Clip("fast", Fast, 12 / 1.1);
        var shortFast = Clip("short-fast", ShortFast, ShortEnds / 1.1);
        var trainer = SpeedTrainer.Instance!;
        trainer._piece = piece;
        trainer._nextTempo = Faster;
        BProp<int>.Use(SpeedTrainer.PassesKey).value = 1;
        BProp<bool>.Use(SpeedTrainer.OnKey).value = true;
        trainer._next = shortTrack ? [fast, shortFast] : [fast];

        const float from = 1.5f;
        rig.Time.value = from;
        AudioController.SetLoopActive(true);
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(countIn ? 9 : 4.5);

        var mix = rig.Mix(pressed);
        var start = (long)Math.Round(rig.Controller._commonStart * Rate);
        double outF = Math.Round(LoopOut * (double)Rate);
        var jump = (int)(start + (long)(outF - from * (double)Rate) - pressed);
        // The new loop, on the same bars in the faster clip's time.
        var ratio = 1f / 1.1f;
        float newIn = LoopIn * ratio, newOut = LoopOut * ratio;
        double inF = Math.Round(newIn * (double)Rate), outFastF = Math.Round(newOut * (double)Rate);
        // The new tempo's count-in: four beats at its pace, its clicks on these frames from its start.
        var clicks = ClickTrack.Onsets(Rate, 4, Original + Faster, out var countInFrames);
        var rest = countIn ? (int)countInFrames : 0;
        var resume = jump + rest;
        // What the new tempo plays from its loop-in: the long track and, until it ends, the short one.
        double New(double f) => Fast(f) + (shortTrack ? ShortFast(f) : 0);

        // The old tempo plays up to the loop-out frame...
        for (var i = -300; i < 0; i++) Assert.Equal(Slow(outF + i), mix[jump + i], 1e-3);
        if (countIn)
        {
            // ...fades out as the new tempo's clicks begin, which follow on its beat; then its music.
            Assert.Equal(clicks.Skip(1).Select(c => jump + (int)c).Append(resume), Onsets(mix, jump + Fade, resume + 1));
            for (var i = 0; i < Fade; i++) Assert.Equal(New(inF + i) * (i + 1) / Fade, mix[resume + i], 1e-3);
        }
        else
        {
            // ...and from it the new tempo's loop-in crosses in, its first sample already sounding.
            for (var i = 0; i < Fade; i++)
                Assert.Equal(Slow(outF + i) * (Fade - 1 - i) / Fade + New(inF + i) * (i + 1) / Fade, mix[jump + i], 1e-3);
        }
        for (var i = Fade; i < Fade + 1000; i++) Assert.Equal(New(inF + i), mix[resume + i], 1e-3);
        // The new tempo loops on its own loop-out.
        var next = resume + (int)(outFastF - inF);
        Assert.True(next + 1000 < mix.Length, "the render reaches the second pass");
        for (var i = -300; i < 0; i++) Assert.Equal(Fast(outFastF + i), mix[next + i], 1e-3);

        Assert.Equal(Faster, piece.SelectedTempo.value);
        Assert.Same(fast, rig.Sources[0].Clip);
        if (shortTrack) Assert.Same(shortFast, rig.Sources[1].Clip);
        Assert.Equal(newIn, BProp<float>.Use("loop-in").value);
        Assert.Equal(newOut, BProp<float>.Use("loop-out").value);
    }
}
