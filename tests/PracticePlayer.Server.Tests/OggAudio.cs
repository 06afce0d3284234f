/*
 * Decodes an Ogg Vorbis reply into interleaved samples so that tests can check its length,
 * channels and pitch. Decode reads to the end of the stream, and Mono and PeakFrequency work on
 * the samples it collected.
 */
using NVorbis;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Server.Tests;

/// <summary>Decodes a whole Ogg Vorbis file from its start (seeking near the start is not reliable in the decoder).</summary>
internal sealed record OggAudio(int Channels, int SampleRate, float[] Interleaved)
{
    /// <summary>
    /// A frame is one sample for each channel, so 88200 stereo values are 44100 frames.
    /// </summary>
    public long Frames => Interleaved.Length / Channels;

    public static OggAudio Decode(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        var all = new List<float>();
        var buffer = new float[reader.Channels * 4096];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return new OggAudio(reader.Channels, reader.SampleRate, all.ToArray());
    }

    public float[] Mono()
    {
        var mono = new float[Frames];
        for (var i = 0; i < mono.Length; i++)
        {
            var s = 0f;
            for (var c = 0; c < Channels; c++) s += Interleaved[i * Channels + c];
            mono[i] = s / Channels;
        }
        return mono;
    }

    /// <summary>Frequency of the strongest spectral peak of a stretch of the signal (Hann window, interpolated peak).</summary>
    public double PeakFrequency(int startFrame, int length)
    {
        var mono = Mono();
        var re = new double[length];
        var im = new double[length];
        for (var i = 0; i < length; i++)
            re[i] = mono[startFrame + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
        Fft.Transform(re, im);
        // The search starts at bin 1, which skips the constant part and makes sure that a left
        // neighbour exists for the interpolation.
        var best = 1;
        double Mag(int k) => Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
        for (var k = 1; k < length / 2; k++) if (Mag(k) > Mag(best)) best = k;
        // The tiny addend keeps the logarithm finite when a bin is exactly zero.
        double a = Math.Log(Mag(best - 1) + 1e-12), b = Math.Log(Mag(best) + 1e-12), c = Math.Log(Mag(best + 1) + 1e-12);
        // The top of a parabola through the three log magnitudes, as a fraction of a bin. Values
        // 0, 2 and 1 give 0.5 * -1 / -3, about 0.17 towards the larger neighbour.
        var offset = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + offset) * SampleRate / length;
    }
}
