namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Decoded audio, interleaved 16-bit: half the memory of float, and its quantisation noise
/// (about −98 dB) stays below what the mixer and the resampler add. Immutable once built, so the
/// render thread can read it while the main thread lets go of it.
/// </summary>
internal sealed class ClipData
{
    public readonly short[] Samples;
    public readonly int Frames;
    public readonly int Channels;
    public readonly int Frequency;

    public ClipData(short[] samples, int frames, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length < (long)frames * channels) throw new ArgumentException("fewer samples than frames × channels", nameof(samples));
        Samples = samples;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
    }

    public static short ToShort(float v)
    {
        var s = MathF.Round(v * 32767f);
        if (s > 32767f) return 32767;
        if (s < -32768f) return -32768;
        return (short)s;
    }

    public long Bytes => (long)Samples.Length * sizeof(short);
}
