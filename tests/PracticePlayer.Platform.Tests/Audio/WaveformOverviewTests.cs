/*
 * Checks WaveformOverview.Compute against a slow, direct calculation of the same peaks. The first
 * test mixes noise clips of different lengths, channel counts and gains, then walks each column's
 * frames to find the loudest sample of the sum. The second covers the clips that must add nothing,
 * and an empty track list.
 */
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

public class WaveformOverviewTests
{
    private const int Rate = 1000;

    private static float[] Noise(int values, int seed)
    {
        var r = new Random(seed);
        return Enumerable.Range(0, values).Select(_ => (float)(r.NextDouble() - 0.5)).ToArray();
    }

    [Theory]
    [InlineData(7, 10.0)]    // columns that split frames unevenly
    [InlineData(300, 10.0)]
    [InlineData(50, 12.5)]   // past the longest clip the columns are silent
    public void Each_column_holds_the_peak_of_the_tracks_summed_at_their_gains(int columns, double seconds)
    {
        var stereo = Noise(2 * 10 * Rate, 1);
        var mono = Noise(6 * Rate, 2); // shorter, and one channel for both sides
        // The last track is as loud as the first but has gain 0, and the expectation below leaves
        // it out.
        var tracks = new[]
        {
            new WaveformOverview.Track(AudioClip.Create("s", stereo, 2, Rate), 0.5f),
            new WaveformOverview.Track(AudioClip.Create("m", mono, 1, Rate), 2f),
            new WaveformOverview.Track(AudioClip.Create("off", Noise(2 * 10 * Rate, 3), 2, Rate), 0f),
        };
        var peaks = WaveformOverview.Compute(tracks, columns, seconds);

        // The clips hold 16-bit samples: the expectation uses what they hold.
        static float Q(float v) => ClipData.ToShort(v) / 32768f;
        var total = (long)Math.Ceiling(seconds * Rate);
        for (var c = 0; c < columns; c++)
        {
            var expected = 0f;
            // Integer division makes each column end where the next begins, with no frame lost or
            // counted twice: 10000 frames in 7 columns give 0 to 1427, then 1428 to 2856, so
            // widths differ by one.
            for (var f = total * c / columns; f < total * (c + 1) / columns; f++)
            {
                var m = f < mono.Length ? Q(mono[f]) * 2f : 0f;
                for (var ch = 0; ch < 2; ch++)
                {
                    var s = f < 10 * Rate ? Q(stereo[2 * f + ch]) * 0.5f : 0f;
                    // The tracks are summed with their signs before the absolute value is taken,
                    // so opposite samples cancel; the louder channel decides.
                    expected = Math.Max(expected, Math.Abs(s + m));
                }
            }
            Assert.Equal(expected, peaks[c], 1e-5);
        }
        // At 12.5 s the 50 columns hold 250 frames each, and the last starts at frame 12250, past
        // the 10000 of the longest clip.
        if (seconds > 10) Assert.Equal(0f, peaks[^1]);
    }

    [Fact]
    public void A_clip_without_data_or_at_another_rate_is_left_out_and_nothing_gives_silence()
    {
        var loaded = AudioClip.Create("a", Enumerable.Repeat(0.25f, Rate).ToArray(), 1, Rate);
        var released = AudioClip.Create("b", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        released.UnloadAudioData();
        var other = AudioClip.Create("c", Enumerable.Repeat(0.5f, 2 * Rate).ToArray(), 1, 2 * Rate);
        // Both clips to be left out hold 0.5, so either one mixed in would lift the peak above
        // 0.25.
        var peaks = WaveformOverview.Compute([new(loaded, 1), new(released, 1), new(other, 1)], 4, 1);
        Assert.All(peaks, p => Assert.Equal(ClipData.ToShort(0.25f) / 32768f, p, 1e-6));
        Assert.All(WaveformOverview.Compute([], 4, 1), p => Assert.Equal(0f, p));
    }
}
