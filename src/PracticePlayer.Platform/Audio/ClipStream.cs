using PracticePlayer.Platform.Audio.Vorbis;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Decodes the blocks of one clip from its file as its read heads need them. A worker of the
/// thread pool fills a window: the block of the head and those ahead of it, the first seconds of
/// the clip (a play from the top starts at once), and those after a place the owner names (a seek's
/// target, the loop's start); blocks outside it are let go, so decoded memory stays a window,
/// not the piece. A block is decoded by moving the decoder to its first frame, which reads the
/// same samples as a decode from the start. One lock orders the decoder's use.
/// </summary>
internal sealed class ClipStream : IThreadPoolWorkItem
{
    /// <summary>Blocks decoded ahead of a head: about six seconds at 44.1 kHz.</summary>
    public const int AheadBlocks = 8;
    /// <summary>Blocks from the start that stay decoded, and that are decoded before the clip is ready.</summary>
    public const int StartBlocks = 3;
    /// <summary>Blocks decoded from a named place.</summary>
    public const int HintBlocks = 3;

    private readonly ClipFile _file;
    private readonly Lock _gate = new();
    private readonly string _name;
    private ClipData _data = null!;
    private IVorbisReader? _reader;
    private int _scheduled;
    private long _hint = -1;
    private bool _disposed;
    private bool _warned;
    private bool _opening = true;

    private readonly Func<string, IVorbisReader> _open;

    private ClipStream(ClipFile file, IVorbisReader? reader, Func<string, IVorbisReader> open)
    {
        _file = file;
        _reader = reader;
        _open = open;
        _name = System.IO.Path.GetFileName(file.Path);
    }

    /// <summary>
    /// Checks the whole file's pages, opens the decoder and decodes the first blocks: the clip is
    /// ready to play. Throws <see cref="InvalidDataException"/> for a file that cannot be played.
    /// </summary>
    public static ClipData Open(string path, out int channels, Func<string, IVorbisReader>? open = null)
    {
        open ??= VorbisReaders.Open;
        var file = new ClipFile(path);
        IVorbisReader reader;
        long frames;
        try
        {
            using (var check = new FileStream(file.OpenPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024))
                frames = OggStreamCheck.LastPosition(check);
            if (frames > int.MaxValue) throw new InvalidDataException("the stream is too long for one clip");
            if (frames == 0) throw new InvalidDataException("no audio in the stream");
            // The system's library trusts the headers further than is safe (a damaged setup can stop the
            // process); the managed decoder reads them in full first and refuses what it cannot use.
            using (new ManagedVorbisReader(file.OpenPath)) { }
            reader = open(file.OpenPath);
        }
        catch
        {
            file.Release();
            throw;
        }
        var stream = new ClipStream(file, reader, open);
        try
        {
            channels = reader.Channels;
            var data = new ClipData((int)frames, Math.Min(2, reader.Channels), reader.Rate, stream);
            stream._data = data;
            lock (stream._gate)
            {
                for (var b = 0; b < Math.Min(StartBlocks, data.BlockCount); b++)
                    if (stream.Decode(b) == 0 && b == 0) throw new InvalidDataException("no audio in the stream");
            }
            stream._opening = false;
            stream.Kick();
            return data;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>A clip over the same file with a decoder and a window of its own, which waits for what it reads.</summary>
    public ClipData Fork()
    {
        var stream = new ClipStream(_file.Share(), null, _open) { _opening = false };
        var data = new ClipData(_data.Frames, _data.Channels, _data.Frequency, stream) { WaitForData = true };
        stream._data = data;
        for (var b = 0; b < _data.BlockCount; b++)
            if (_data.Has(b) && _data.Block(b) is { } block) data.Put(b, block);
        return data;
    }

    /// <summary>Decodes from <paramref name="frame"/> soon: a seek will go there.</summary>
    public void Prefetch(long frame)
    {
        Volatile.Write(ref _hint, Math.Max(0, frame));
        Kick();
    }

    /// <summary>Lets the worker look at the window; cheap and without allocation, so the render thread may call it.</summary>
    public void Kick()
    {
        if (Volatile.Read(ref _disposed)) return;
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Block <paramref name="b"/>, decoded now on this thread when it is not there.</summary>
    public short[] Require(int b)
    {
        lock (_gate)
        {
            if (!_data.Has(b) && !_disposed) Decode(b);
            var block = _data.Has(b) ? _data.Block(b) : null;
            // Ahead of a reader that waits, the worker is woken by the head's moves, not here.
            Evict();
            return block ?? new short[_data.BlockLength(b) * _data.Channels];
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_disposed && NextMissing() is var b and >= 0) Decode(b);
                if (!_disposed) Evict();
            }
            Volatile.Write(ref _scheduled, 0);
            // A head that moved on between the last look and now is seen by one more round.
            if (_disposed || NextMissing() < 0 || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0) return;
        }
    }

    private int Clamp(long b) => (int)Math.Clamp(b, 0, _data.BlockCount);

    private (int From, int To) HeadWindow()
    {
        var h = _data.Head >> ClipData.BlockShift;
        return (Clamp(h - 1), Clamp(h + AheadBlocks + 1));
    }

    private (int From, int To) HintWindow()
    {
        var hint = Volatile.Read(ref _hint);
        if (hint < 0) return (0, 0);
        var k = hint >> ClipData.BlockShift;
        return (Clamp(k), Clamp(k + HintBlocks));
    }

    /// <summary>The missing block that is needed first: at the head, then at the named place, then ahead, then the start.</summary>
    private int NextMissing()
    {
        var h = Clamp(_data.Head >> ClipData.BlockShift);
        var (hintFrom, hintTo) = HintWindow();
        if (h < _data.BlockCount && !_data.Has(h)) return h;
        for (var b = hintFrom; b < hintTo; b++) if (!_data.Has(b)) return b;
        var (_, to) = HeadWindow();
        for (var b = h; b < to; b++) if (!_data.Has(b)) return b;
        for (var b = 0; b < Math.Min(StartBlocks, _data.BlockCount); b++) if (!_data.Has(b)) return b;
        return -1;
    }

    private void Evict()
    {
        var (from, to) = HeadWindow();
        var (hintFrom, hintTo) = HintWindow();
        for (var b = StartBlocks; b < _data.BlockCount; b++)
        {
            if ((b >= from && b < to) || (b >= hintFrom && b < hintTo)) continue;
            _data.Drop(b);
        }
    }

    /// <summary>Decodes block <paramref name="b"/> and publishes it; returns the frames the decoder gave.</summary>
    private int Decode(int b)
    {
        var length = _data.BlockLength(b);
        var kept = _data.Channels;
        // Every frame is written below, or cleared where the stream ends early.
        var block = GC.AllocateUninitializedArray<short>(length * kept);
        var got = 0;
        try
        {
            _reader ??= _open(_file.OpenPath);
            _reader.Seek((long)b << ClipData.BlockShift);
            while (got < length)
            {
                var n = _reader.ReadInto(block, got, length - got, kept);
                if (n <= 0) break;
                got += n;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Before the clip is ready this fails the load; after it, the block plays as silence.
            if (_opening) throw e as InvalidDataException ?? new InvalidDataException("the stream is corrupt (" + e.Message + ")", e);
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"audio clip {_name}: cannot decode at {(double)b * ClipData.BlockFrames / _data.Frequency:0.0} s: {e.Message}");
            }
            _reader?.Dispose();
            _reader = null;
        }
        if (got < length) Array.Clear(block, got * kept, (length - got) * kept);
        _data.Put(b, block);
        return got;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            Volatile.Write(ref _disposed, true);
            _reader?.Dispose();
            _reader = null;
        }
        _file.Release();
    }
}
