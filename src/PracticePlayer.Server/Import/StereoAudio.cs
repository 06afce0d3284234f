/*
 * Holds two channels of float samples and converts them from and to WAV bytes. FromWav decodes a
 * file into one array per channel and passes them to FromChannels, which folds other channel
 * counts to two; ToWav goes the other way. PadTo and ResampleTo change the object in place by
 * swapping in new arrays, so a reference to Left or Right taken before such a call no longer
 * follows it.
 */
using System.Buffers.Binary;
using System.Text;

namespace PracticePlayer.Server.Import;

/// <summary>Stereo float samples at a sample rate: what every decoder gives and what stems are kept as.</summary>
internal sealed class StereoAudio(float[] left, float[] right, int rate)
{
    public float[] Left { get; private set; } = left;
    public float[] Right { get; private set; } = right;
    public int Rate { get; private set; } = rate;
    /// <summary>
    /// Left alone gives the length, so Right must be as long: Peak and ToWav index both sides by
    /// it.
    /// </summary>
    public int Frames => Left.Length;

    /// <summary>
    /// One or two channels are taken over without a copy, so the caller's arrays and the result
    /// share their samples.
    /// </summary>
    public static StereoAudio FromChannels(IReadOnlyList<float[]> channels, int rate)
    {
        if (channels.Count == 0) throw new ImportException("the audio has no channels.");
        // The clone gives each side its own array, so that a write to one does not show in the
        // other.
        if (channels.Count == 1) return new StereoAudio(channels[0], (float[])channels[0].Clone(), rate);
        if (channels.Count == 2) return new StereoAudio(channels[0], channels[1], rate);
        // More than two: the odd channels to the left, the even to the right, each side at the same level.
        var n = channels[0].Length;
        var l = new float[n];
        var r = new float[n];
        // Each side becomes the mean of its channels: with five, the left takes three at a gain of
        // 1/3 and the right two at 1/2.
        var lc = (channels.Count + 1) / 2;
        var rc = channels.Count / 2;
        for (var c = 0; c < channels.Count; c++)
        {
            var into = c % 2 == 0 ? l : r;
            var g = 1f / (c % 2 == 0 ? lc : rc);
            for (var i = 0; i < n; i++) into[i] += channels[c][i] * g;
        }
        return new StereoAudio(l, r, rate);
    }

    /// <summary>
    /// Cuts the end or fills it with zeros. Array.Resize needs a ref, which a property cannot give,
    /// hence the locals.
    /// </summary>
    public void PadTo(int frames)
    {
        if (frames == Frames) return;
        var l = Left;
        var r = Right;
        Array.Resize(ref l, frames);
        Array.Resize(ref r, frames);
        Left = l;
        Right = r;
    }

    /// <summary>
    /// Gives 0 for empty audio, and may exceed 1, since float samples are not clamped.
    /// </summary>
    public float Peak()
    {
        var p = 0f;
        for (var i = 0; i < Frames; i++) p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return p;
    }

    /// <summary>Brings the audio to <paramref name="rate"/> with a windowed-sinc filter that also keeps what lies above the new Nyquist out.</summary>
    public void ResampleTo(int rate)
    {
        if (rate == Rate) return;
        Left = Resample(Left, Rate, rate);
        Right = Resample(Right, Rate, rate);
        // Set last, because both calls above still need the old rate.
        Rate = rate;
    }

    private static float[] Resample(float[] input, int from, int to)
    {
        const int halfTaps = 24;
        var ratio = (double)to / from;
        // Cutoff is a fraction of the input's Nyquist, reach a distance in input samples. From
        // 48000 to 44100 the ratio is 0.919, so cutoff is 0.891 and reach 26.1; going up they stay
        // 0.97 and 24.
        var cutoff = Math.Min(1.0, ratio) * 0.97;
        var frames = (int)Math.Round((long)input.Length * ratio);
        var output = new float[frames];
        var step = 1 / ratio;
        var reach = halfTaps / Math.Min(1.0, ratio);
        // Blocks write separate ranges of the output, so they need no lock. 10000 frames make
        // three blocks, the last one shorter.
        Parallel.For(0, (frames + 4095) / 4096, block =>
        {
            var end = Math.Min(frames, (block + 1) * 4096);
            for (var o = block * 4096; o < end; o++)
            {
                var centre = o * step;
                var first = (int)Math.Ceiling(centre - reach);
                var last = (int)Math.Floor(centre + reach);
                double sum = 0;
                // Input positions before the start or past the end are left out, which counts them
                // as silence.
                for (var k = Math.Max(0, first); k <= Math.Min(input.Length - 1, last); k++)
                {
                    var x = (k - centre) * cutoff;
                    // At the centre the quotient would be 0/0, so its limit of 1 stands in.
                    var sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                    var w = (k - centre) / reach;
                    // The window is 1 at the centre and falls to 0 at a distance of reach, which
                    // ends the sinc smoothly.
                    var blackman = 0.42 + 0.5 * Math.Cos(Math.PI * w) + 0.08 * Math.Cos(2 * Math.PI * w);
                    sum += input[k] * sinc * blackman;
                }
                // The sinc weights add up to about 1/cutoff; this factor brings the level back.
                output[o] = (float)(sum * cutoff);
            }
        });
        return output;
    }

    /// <summary>A WAV file of 16-bit PCM (how stems are kept) or 32-bit float (how they go to the stretcher).</summary>
    public byte[] ToWav(bool asFloat = false)
    {
        var bytesPerSample = asFloat ? 4 : 2;
        var data = Frames * 2 * bytesPerSample;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first eight bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 3 is IEEE float, 1 is integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(asFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2 * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(2 * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)(8 * bytesPerSample));
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        var span = b.AsSpan(44);
        for (var i = 0; i < Frames; i++)
        {
            if (asFloat)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[(i * 8)..], Left[i]);
                BinaryPrimitives.WriteSingleLittleEndian(span[(i * 8 + 4)..], Right[i]);
            }
            else
            {
                BinaryPrimitives.WriteInt16LittleEndian(span[(i * 4)..], ToShort(Left[i]));
                BinaryPrimitives.WriteInt16LittleEndian(span[(i * 4 + 2)..], ToShort(Right[i]));
            }
        }
        return b;
    }

    /// <summary>
    /// Clamping comes before the cast, so a sample above 1 stays at 32767 instead of wrapping to a
    /// negative value.
    /// </summary>
    private static short ToShort(float v) => (short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767);

    /// <summary>Reads a RIFF WAV file: PCM of 8 to 32 bits, or float of 32 or 64 bits, any channel count.</summary>
    public static StereoAudio FromWav(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b[..4]) is not ("RIFF" or "RF64") || Encoding.ASCII.GetString(b[8..12]) != "WAVE")
            throw new ImportException($"{name} is not a WAV file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            // A chunk may claim more than the file holds; the cap keeps later slices inside the
            // buffer.
            var available = (int)Math.Min(size, (uint)(b.Length - body));
            if (id == "fmt " && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
            }
            else if (id == "data")
            {
                // A stream written without its final size says 0 or more than it holds: take what is there.
                data = b.Slice(body, size == 0 || size == uint.MaxValue ? b.Length - body : available);
                haveData = true;
                // Reading stops at the samples, so "fmt " has to come before "data"; otherwise the
                // format is still 0 and is refused below.
                break;
            }
            // Chunks are padded to an even length: a size of 5 skips 6 bytes.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(b.Length - body));
        }
        if (!haveData || channels is < 1 or > 32 || rate is < 4000 or > 384000 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits is 32 or 64))
            throw new ImportException($"{name} is a WAV file of a kind that cannot be read (format {format}, {bits} bits, {channels} channels).");
        var frameBytes = channels * bits / 8;
        // Whole division drops an incomplete last frame. The checks above keep the divisor at 1 or
        // more.
        var frames = data.Length / frameBytes;
        var ch = new float[channels][];
        for (var c = 0; c < channels; c++) ch[c] = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice(i * frameBytes + c * bits / 8);
                // Integers are scaled to -1 up to just under 1. 8-bit samples are unsigned around
                // 128; 24-bit ones are shifted up and back to extend the sign, so FF FF FF reads
                // as -1.
                ch[c][i] = (format, bits) switch
                {
                    (1, 8) => (s[0] - 128) / 128f,
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                };
            }
        }
        return FromChannels(ch, rate);
    }
}
