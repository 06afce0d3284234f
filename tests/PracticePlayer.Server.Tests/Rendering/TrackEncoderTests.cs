/*
 * Encodes the same two seconds' worth of checks for both encoders: a stereo signal of known shape
 * goes through OggTrackEncoder twice, then through an independent Vorbis reader. Equal bytes prove
 * the encoding repeatable, the frame count proves nothing was added or lost, and a comparison at
 * three offsets proves nothing moved.
 */
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Tests.Rendering;

/// <summary>The system's encoder and the managed one, each decoded again: every frame given, in its place, and the same bytes each time.</summary>
public class TrackEncoderTests
{
    /// <summary>
    /// The odd 321 frames past one second make a length that an encoder rounding to whole blocks
    /// would get wrong.
    /// </summary>
    private const int Frames = 44100 + 321;

    private static (float[] Left, float[] Right) Music()
    {
        var left = new float[Frames];
        var right = new float[Frames];
        for (var i = 0; i < Frames; i++)
        {
            left[i] = 0.4f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
            right[i] = 0.3f * MathF.Sin(2 * MathF.PI * 660 * i / 44100f);
        }
        // A burst whose onset shows a shift of even one frame.
        for (var i = 20000; i < 20400; i++) left[i] += 0.5f * MathF.Exp(-(i - 20000) / 60f);
        return (left, right);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_encoder_keeps_every_frame_in_its_place_and_gives_the_same_bytes_again(bool native)
    {
        if (native) Assert.True(NativeVorbisEncoder.Available, "libvorbisenc2 is not installed");
        var (left, right) = Music();
        var bytes = OggTrackEncoder.Encode(left, right, 7, null, native);
        Assert.Equal(bytes, OggTrackEncoder.Encode(left, right, 7, null, native));

        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), true);
        Assert.Equal((2, 44100), (reader.Channels, reader.SampleRate));
        // The spare 4096 frames let surplus output show in the count instead of being cut off at
        // the expected length.
        var decoded = new float[(Frames + 4096) * 2];
        var got = 0;
        int n;
        while ((n = reader.ReadSamples(decoded, got, decoded.Length - got)) > 0) got += n;
        Assert.Equal(Frames, got / 2);

        // Mean absolute difference per frame. The decoded samples are interleaved, so index 2 * (i
        // + lag) picks the left channel, lag frames later.
        static double Error(float[] input, float[] output, int lag, int from, int to)
        {
            double e = 0;
            for (var i = from; i < to; i++) e += Math.Abs(input[i] - output[2 * (i + lag)]);
            return e / (to - from);
        }
        // Frames 19000 to 21999 enclose the burst that starts at 20000, where a shift costs most.
        var inPlace = Error(left, decoded, 0, 19000, 22000);
        Assert.InRange(inPlace, 0, 0.02);
        Assert.True(Error(left, decoded, 1, 19000, 22000) > inPlace * 1.5 && Error(left, decoded, -1, 19000, 22000) > inPlace * 1.5,
            "the audio is not where it was given");
    }
}
