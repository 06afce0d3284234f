using System.Collections.Concurrent;
using NVorbis.Contracts;
using NVorbis.Ogg;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Decodes Ogg Vorbis files to 16-bit clip data. It reads from the start to the end and never seeks,
/// because seeking near the start of a stream is unreliable in the decoder. The file is checked page
/// by page first, and the clip is sized by what its pages can hold rather than by the length it
/// claims. Read buffers are pooled so that tracks decoded side by side do not make garbage of their own.
/// </summary>
internal sealed class OggClipDecoder
{
    private const int ReadFrames = 8192;
    private readonly ConcurrentBag<float[]> _buffers = new();

    public ClipData Decode(string path, out int channels)
    {
        var file = File.ReadAllBytes(path);
        // The stream's pages bound what it may decode to, whatever length it claims.
        var lastPosition = OggStreamCheck.LastPosition(file);
        try { return Decode(file, lastPosition, out channels); }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // The decoder's own exceptions on corrupt packets mean the same: the file cannot be played.
            throw new InvalidDataException("the stream is corrupt (" + e.Message + ")", e);
        }
    }

    private ClipData Decode(byte[] file, long lastPosition, out int channels)
    {
        using var container = new ContainerReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        IPacketProvider? packets = null;
        container.NewStreamCallback = p =>
        {
            packets ??= p;
            return true;
        };
        if (!container.TryInit() || packets is null) throw new InvalidDataException("no Vorbis stream");
        var reader = new NVorbis.StreamDecoder(new UntrimmedPackets(packets));
        channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
        var kept = Math.Min(2, channels);
        if (lastPosition * kept > Array.MaxLength) throw new InvalidDataException("the stream is too long for one clip");

        // Real tracks hold a few frames per byte; the rare stream of tiny packets grows the data as it decodes.
        var capacity = (int)Math.Clamp(Math.Min(lastPosition, (long)file.Length * 8), 1, int.MaxValue);
        var samples = new short[(long)capacity * kept];
        var frames = 0;

        if (!_buffers.TryTake(out var buffer) || buffer.Length < ReadFrames * channels) buffer = new float[ReadFrames * channels];
        try
        {
            while (true)
            {
                var read = reader.Read(buffer, 0, ReadFrames * channels);
                if (read <= 0) break;
                // The stream ends at its last page's position; what the last packet holds beyond it is padding.
                var got = (int)Math.Min(read / channels, lastPosition - frames);
                if (got <= 0) break;
                if (frames + got > capacity)
                {
                    capacity = (int)Math.Min(lastPosition, Math.Max(frames + got, 2L * capacity));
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
}
