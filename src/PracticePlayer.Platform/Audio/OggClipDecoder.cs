using System.Collections.Concurrent;
using NVorbis;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Decodes Ogg Vorbis files to 16-bit clip data. It reads from the start to the end and never seeks,
/// because seeking near the start of a stream is unreliable in the decoder. Read buffers are pooled
/// so that tracks decoded side by side do not make garbage of their own.
/// </summary>
internal sealed class OggClipDecoder
{
    private const int ReadFrames = 8192;
    private readonly ConcurrentBag<float[]> _buffers = new();

    public ClipData Decode(string path, out int channels)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        // The decoder plays a cut-off file as a shorter one; a track that ends early is a broken track.
        if (!EndsWithLastPage(stream)) throw new InvalidDataException("the file is truncated (no end-of-stream page)");
        stream.Position = 0;
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
        var kept = Math.Min(2, channels);

        // The stated length sizes the data once; a file that holds more or less is still read whole.
        var stated = reader.TotalSamples;
        var capacity = stated > 0 && stated < int.MaxValue / 2 ? (int)stated : rate * 60;
        var samples = new short[(long)capacity * kept];
        var frames = 0;

        if (!_buffers.TryTake(out var buffer) || buffer.Length < ReadFrames * channels) buffer = new float[ReadFrames * channels];
        try
        {
            while (true)
            {
                var read = reader.ReadSamples(buffer, 0, ReadFrames * channels);
                if (read <= 0) break;
                var got = read / channels;
                if (frames + got > capacity)
                {
                    capacity = Math.Max(frames + got, capacity + capacity / 2);
                    Array.Resize(ref samples, capacity * kept);
                }
                var o = frames * kept;
                for (var f = 0; f < got; f++)
                {
                    var i = f * channels;
                    samples[o++] = ClipData.ToShort(buffer[i]);
                    if (kept == 2) samples[o++] = ClipData.ToShort(buffer[i + 1]);
                }
                frames += got;
            }
        }
        finally
        {
            _buffers.Add(buffer);
        }
        if (frames == 0) throw new InvalidDataException("no audio in the stream");
        if (frames * kept < samples.Length) Array.Resize(ref samples, frames * kept);
        return new ClipData(samples, frames, kept, rate);
    }

    /// <summary>
    /// Whether the file ends exactly with a whole Ogg page that carries the end-of-stream flag.
    /// A page is at most 65307 bytes, so the last one lies within that distance of the end.
    /// </summary>
    internal static bool EndsWithLastPage(Stream stream)
    {
        var length = stream.Length;
        var take = (int)Math.Min(length, 65307);
        if (take < 27) return false;
        var tail = new byte[take];
        stream.Position = length - take;
        stream.ReadExactly(tail);
        for (var i = take - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            var segments = tail[i + 26];
            if (i + 27 + segments > take) continue;
            var size = 27 + segments;
            for (var k = 0; k < segments; k++) size += tail[i + 27 + k];
            if (i + size != take) continue;
            return (tail[i + 5] & 0x04) != 0;
        }
        return false;
    }
}
