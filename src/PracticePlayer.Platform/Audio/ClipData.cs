namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Decoded audio, interleaved 16-bit: half the memory of float, and its quantisation noise
/// (about −98 dB) stays below what the mixer and the resampler add. It is held in blocks of
/// <see cref="BlockFrames"/> frames. A clip from a file holds only the blocks around its read heads,
/// which its <see cref="ClipStream"/> decodes ahead of them; a clip made from samples holds all.
/// A block, once published, never changes, so the render thread reads it without a lock while
/// the stream's worker fills and drops others.
/// </summary>
internal sealed class ClipData
{
    public const int BlockShift = 15;
    public const int BlockFrames = 1 << BlockShift;

    public readonly int Frames;
    public readonly int Channels;
    public readonly int Frequency;
    private readonly short[]?[] _blocks;
    private long _bytes;
    private long _head;
    private long _lastBlock = -1;
    private long _misses;

    public ClipData(short[] samples, int frames, int channels, int frequency)
        : this(frames, channels, frequency, null)
    {
        if (samples.Length < (long)frames * channels) throw new ArgumentException("fewer samples than frames × channels", nameof(samples));
        for (var b = 0; b < _blocks.Length; b++)
        {
            var first = (long)b * BlockFrames * channels;
            var block = new short[BlockLength(b) * channels];
            Array.Copy(samples, first, block, 0, block.Length);
            Put(b, block);
        }
    }

    internal ClipData(int frames, int channels, int frequency, ClipStream? stream)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        Stream = stream;
        _blocks = new short[(frames + BlockFrames - 1) >> BlockShift][];
    }

    /// <summary>The decoder behind a clip from a file; null when every block is held.</summary>
    public ClipStream? Stream { get; }

    /// <summary>
    /// Whether a read of a block not yet decoded waits for it: so in offline renders and overviews,
    /// which must hear every frame; a live render plays silence instead and never waits.
    /// </summary>
    public bool WaitForData;

    public int BlockCount => _blocks.Length;

    /// <summary>Frames in block <paramref name="b"/>: all but the last are full.</summary>
    public int BlockLength(int b) => (int)Math.Min(BlockFrames, Frames - ((long)b << BlockShift));

    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Reads of frames that were not decoded in time and played as silence.</summary>
    public long Misses => Interlocked.Read(ref _misses);

    /// <summary>The latest frame a read head reported; the stream decodes ahead of it.</summary>
    public long Head => Volatile.Read(ref _head);

    public static short ToShort(float v)
    {
        var s = MathF.Round(v * 32767f);
        if (s > 32767f) return 32767;
        if (s < -32768f) return -32768;
        return (short)s;
    }

    public bool Has(int b) => Volatile.Read(ref _blocks[b]) is not null;

    /// <summary>The samples of block <paramref name="b"/>, decoding it first where reads wait; null when it is not there.</summary>
    public short[]? Block(int b)
    {
        var block = Volatile.Read(ref _blocks[b]);
        if (block is not null) return block;
        if (WaitForData && Stream is { } s) return s.Require(b);
        Interlocked.Increment(ref _misses);
        Stream?.Kick();
        return null;
    }

    internal void Put(int b, short[] block)
    {
        if (Interlocked.Exchange(ref _blocks[b], block) is { } old) Interlocked.Add(ref _bytes, -(long)old.Length * sizeof(short));
        Interlocked.Add(ref _bytes, (long)block.Length * sizeof(short));
    }

    internal void Drop(int b)
    {
        if (Interlocked.Exchange(ref _blocks[b], null) is { } old) Interlocked.Add(ref _bytes, -(long)old.Length * sizeof(short));
    }

    /// <summary>A read head is at <paramref name="frame"/>: on entering a new block, the stream moves its window along.</summary>
    public void Touch(long frame)
    {
        if (Stream is null) return;
        Volatile.Write(ref _head, frame);
        var b = frame >> BlockShift;
        if (b == _lastBlock) return;
        _lastBlock = b;
        Stream.Kick();
    }
}
