using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Tests.Audio;

/// <summary>
/// Where a track starts and ends in the output, to the frame, at every playing rate: the press of
/// play lands on the DSP frame it was scheduled for, and a track falls silent on the first frame
/// whose read position lies past its clip's end, neither a frame nor a block early or late.
/// </summary>
public class ScheduledStartTests
{
    // Two steady tracks of different lengths and levels: the mix drops a level where each ends.
    private const float Short = 0.25f, Long = 0.5f;
    private const int ShortFrames = Rate + 12345, LongFrames = 2 * Rate + 777;

    private static AudioClip Steady(string name, float level, int frames) =>
        AudioClip.Create(name, Enumerable.Repeat(level, frames).ToArray(), 1, Rate);

    private static Piece TwoTracks(int tuning)
    {
        var piece = MakePiece("steady2", tuning, new TrackSpec(Steady("long", Long, LongFrames)), new TrackSpec(Steady("short", Short, ShortFrames)));
        // A tempo whose beat is no whole number of blocks, so that a count-in ends inside one.
        piece._data!["originalTempo"] = 97;
        return piece;
    }

    /// <summary>A silent count-in of so many bars for one test, off again after it.</summary>
    private sealed class CountIn : IDisposable
    {
        public CountIn(int bars)
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = bars;
            BProp<float>.Use(PracticeCountIn.LevelKey).value = -96f;
        }

        public void Dispose()
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            BProp<float>.Use(PracticeCountIn.LevelKey).value = PracticeCountIn.DefaultLevel;
        }
    }

    /// <summary>Output frames, from the start, before a head from <paramref name="from"/> at <paramref name="step"/> reaches <paramref name="frames"/>.</summary>
    private static long FramesUntil(double frames, double from, double step) => (long)Math.Ceiling((frames - from) / step - 1e-9);

    [Theory]
    [InlineData(440, 0f, 0)]    // the rate of the clip: whole samples
    [InlineData(442, 0f, 0)]    // a little faster, resampled
    [InlineData(415, 0f, 0)]    // slower
    [InlineData(442, 0.25f, 0)] // from inside the clips, faded in
    [InlineData(415, 0.5f, 0)]
    [InlineData(440, 0f, 1)]    // after a count-in, which ends inside a block of the render
    [InlineData(442, 0.25f, 1)]
    public void Tracks_sound_from_their_scheduled_frame_to_their_clip_s_last_frame(int tuning, float from, int countInBars)
    {
        using var rig = new PlaybackHost();
        using var countIn = new CountIn(countInBars);
        rig.Open(TwoTracks(tuning));
        var step = (double)rig.Sources[0].Pitch;
        Assert.Equal(tuning == 440, step == 1.0);
        rig.Time.value = from;
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        rig.Run(3 + 2.5 * countInBars);

        var mix = rig.Mix(pressed);
        var start = (int)(Math.Round(rig.Controller._commonStart * Rate) - pressed);
        var p0 = from * (double)Rate;
        var shortEnd = start + FramesUntil(ShortFrames, p0, step);
        var longEnd = start + FramesUntil(LongFrames, p0, step);
        // Silence up to the scheduled frame, sound on it.
        Assert.All(mix[..start], v => Assert.Equal(0f, v));
        Assert.NotEqual(0f, mix[start]);
        if (from == 0 && step == 1.0) Assert.Equal(Short + Long, mix[start]);
        // Both sound to the short one's last frame; from the next one only the long one is heard.
        var both = mix[(start + 200)..(int)(shortEnd - 200)];
        Assert.All(both, v => Assert.Equal(Short + Long, v, 1e-3));
        Assert.True(mix[shortEnd - 1] > Long + 0.05f, $"the short track sounds on its last frame: {mix[shortEnd - 1]}");
        Assert.All(mix[(int)shortEnd..(int)(longEnd - 100)], v => Assert.Equal(Long, v, 2e-3));
        // The long one's last frame sounds, and from the next one on there is exact silence.
        Assert.NotEqual(0f, mix[longEnd - 1]);
        Assert.All(mix[(int)longEnd..], v => Assert.Equal(0f, v));
        Assert.False(rig.Sources[0].IsPlaying);
    }
}
