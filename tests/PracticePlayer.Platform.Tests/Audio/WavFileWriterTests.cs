/*
 * Round-trips interleaved stereo samples through WavFileWriter: Write produces a whole file in
 * memory, and Read parses those bytes with its own small RIFF reader instead of the writer's code.
 * Read asserts the container sizes and the byte rate as it goes, so a bad header fails even a test
 * that looks only at samples. What it returns is scaled back to floats, which lets the three
 * sample formats be compared with the input directly.
 */
using System.Buffers.Binary;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>Exported WAV files in float and PCM: a header players accept, the samples to within a step, clipping at full scale.</summary>
public class WavFileWriterTests
{
    /// <summary>
    /// Walks the chunks from offset 12, just after the RIFF header, and returns at the first data
    /// chunk. The fmt chunk has to come first: until it is read bits is 0, and the division by the
    /// sample size would throw.
    /// </summary>
    private static (int tag, int channels, int rate, int bits, float[] samples) Read(byte[] file)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        int at = 12, tag = 0, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            // A declared size that runs past the end of the file throws here, so a truncated chunk
            // fails the test.
            var body = file.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                // Bytes per second follow from the other fields: 48000 * 2 * 24 / 8 = 288000 for
                // 24-bit stereo.
                Assert.Equal(rate * channels * BinaryPrimitives.ReadUInt16LittleEndian(body[14..]) / 8, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                var bytes = bits / 8;
                var samples = new float[size / bytes];
                for (var i = 0; i < samples.Length; i++)
                {
                    var s = body[(i * bytes)..];
                    // The 24-bit case has to restore the sign: shifting left by 8 moves bit 23
                    // into the int's sign bit and the arithmetic shift back copies it down. Bytes
                    // FF FF FF become 0x00FFFFFF, then 0xFFFFFF00, then -1.
                    samples[i] = bits switch
                    {
                        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                        _ => BinaryPrimitives.ReadSingleLittleEndian(s),
                    };
                }
                return (tag, channels, rate, bits, samples);
            }
            at += 8 + size;
        }
        throw new InvalidDataException("no data chunk");
    }

    private static byte[] Write(WavSampleFormat format, float[] interleaved)
    {
        using var stream = new MemoryStream();
        using (var w = new WavFileWriter(stream, 48000, ownsStream: false, format))
        {
            // Two calls, so that the writer has to carry its position over from one to the next.
            // The input needs at least 1000 floats, or the slice throws.
            w.Write(interleaved.AsSpan(0, 1000));
            w.Write(interleaved.AsSpan(1000));
            w.Finish();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Tolerances are in steps of each format: none for float, a little over half a step of
    /// rounding for 24 bits, and 1.6 steps for 16 bits, where dither comes on top of the rounding.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Float32, 3, 32, 0.0)]
    [InlineData(WavSampleFormat.Pcm24, 1, 24, 0.6 / 8388608)]
    [InlineData(WavSampleFormat.Pcm16, 1, 16, 1.6 / 32768)]
    public void A_sine_comes_back_within_a_step_and_overshoots_clip_at_full_scale(WavSampleFormat format, int tag, int bits, double tolerance)
    {
        var frames = 48000;
        var x = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            // The right channel is the left one negated, so swapped channels would show up as
            // wrong samples.
            x[2 * i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / 48000.0));
            x[2 * i + 1] = -x[2 * i];
        }
        // Frame 100 overshoots in both directions; it sits at indices 200 and 201 and is left out
        // of the comparison below.
        x[2 * 100] = 1.7f;
        x[2 * 100 + 1] = -1.7f;
        var (t, channels, rate, b, y) = Read(Write(format, x));
        Assert.Equal((tag, 2, 48000, bits), (t, channels, rate, b));
        Assert.Equal(x.Length, y.Length);
        for (var i = 0; i < x.Length; i++)
        {
            if (i / 2 == 100) continue;
            Assert.True(Math.Abs(x[i] - y[i]) <= tolerance + 1e-9, $"sample {i}: {x[i]} came back as {y[i]}");
        }
        if (format == WavSampleFormat.Float32) Assert.Equal((1.7f, -1.7f), (y[200], y[201]));
        else
        {
            // The highest 16-bit value is 32767 / 32768, about 0.99997, so +1 is out of reach and
            // the bound leaves a few steps for dither. The lowest value is exactly -1, and 1.7
            // overshoots far enough that dither can't lift it off the limit.
            Assert.InRange(y[200], 0.9998f, 1f);
            Assert.Equal(-1f, y[201]);
        }
    }

    [Fact]
    public void Sixteen_bit_silence_is_dithered_by_no_more_than_a_step()
    {
        var (_, _, _, _, y) = Read(Write(WavSampleFormat.Pcm16, new float[20000]));
        // Multiplying by 32768 undoes Read's division and gives whole steps again.
        var steps = y.Select(v => (int)Math.Round(v * 32768)).ToArray();
        Assert.All(steps, s => Assert.InRange(s, -1, 1));
        // Dither, not a constant: both signs occur, and it averages out.
        Assert.Contains(1, steps);
        Assert.Contains(-1, steps);
        Assert.InRange(steps.Average(), -0.05, 0.05);
    }
}
