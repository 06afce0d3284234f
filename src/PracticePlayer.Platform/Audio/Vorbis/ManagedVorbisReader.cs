/*
 * Decodes a Vorbis file to interleaved 16-bit frames through NVorbis. The constructor and any
 * backward move below `SeekFloor` go through `OpenAtStart`, which builds a container and decoder
 * at frame 0. `Seek` and `ReadInto` both decode through `Read`, which keeps `Position` in step
 * with the decoder. They share that decoder state without a lock, so calls must not overlap.
 */
using NVorbis.Contracts;
using NVorbis.Ogg;

namespace PracticePlayer.Platform.Audio.Vorbis;

/// <summary>
/// The managed decoder over a file. Its own seek is not exact near the start of a stream, so a
/// move there decodes from the start; further in, it seeks by the pages' positions.
/// </summary>
internal sealed class ManagedVorbisReader : IVorbisReader
{
    /// <summary>Below this frame a move reads on from the start rather than seeking.</summary>
    internal const long SeekFloor = 1 << 16;

    private readonly string _path;
    private ContainerReader _container = null!;
    private NVorbis.StreamDecoder _decoder = null!;
    private float[] _skip = [];

    public ManagedVorbisReader(string path)
    {
        _path = path;
        OpenAtStart();
    }

    public int Channels { get; private set; }
    public int Rate { get; private set; }
    public long Position { get; private set; }

    /// <summary>
    /// Replaces the container without disposing the old one; `Seek` does that before it calls here.
    /// </summary>
    private void OpenAtStart()
    {
        var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024);
        _container = new ContainerReader(stream, closeOnDispose: true);
        IPacketProvider? packets = null;
        _container.NewStreamCallback = p =>
        {
            // Keeps the first stream the container announces and ignores later ones.
            packets ??= p;
            return true;
        };
        if (!_container.TryInit() || packets is null)
        {
            _container.Dispose();
            throw new InvalidDataException("no Vorbis stream");
        }
        _decoder = new NVorbis.StreamDecoder(new UntrimmedPackets(packets));
        Channels = _decoder.Channels;
        Rate = _decoder.SampleRate;
        if (Channels < 1 || Rate < 1) throw new InvalidDataException("no audio stream");
        Position = 0;
    }

    public void Seek(long frame)
    {
        if (frame == Position) return;
        if (frame >= SeekFloor)
        {
            _decoder.SeekTo(frame);
            Position = frame;
            return;
        }
        if (frame < Position)
        {
            _container.Dispose();
            OpenAtStart();
        }
        // Decodes and discards up to the target: from 10000 to 5000 the file is reopened, then
        // 4096 and 904 frames are dropped.
        if (_skip.Length < 4096 * Channels) _skip = new float[4096 * Channels];
        while (Position < frame)
        {
            var got = Read(_skip, (int)Math.Min(4096, frame - Position));
            // The stream ended before the target, so `Position` stays at the end, short of
            // `frame`.
            if (got == 0) break;
        }
    }

    private int Read(float[] buffer, int frames)
    {
        // The decoder counts single floats across channels, hence the multiplication and division.
        var n = _decoder.Read(buffer, 0, frames * Channels) / Channels;
        Position += n;
        return n;
    }

    private float[] _buffer = [];

    /// <summary>
    /// Gives at most 4096 frames a call, so callers loop for more. `at` counts frames: with `kept`
    /// 2, frame 100 starts at index 200.
    /// </summary>
    public int ReadInto(short[] dest, int at, int frames, int kept)
    {
        var channels = Channels;
        if (_buffer.Length < 4096 * channels) _buffer = new float[4096 * channels];
        var n = Read(_buffer, Math.Min(4096, frames));
        var o = at * kept;
        for (var f = 0; f < n; f++)
        {
            var i = f * channels;
            dest[o++] = ClipData.ToShort(_buffer[i]);
            if (kept == 2) dest[o++] = ClipData.ToShort(_buffer[i + 1]);
        }
        return n;
    }

    public void Dispose() => _container.Dispose();
}
