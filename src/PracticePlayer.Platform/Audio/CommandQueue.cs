namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A single-producer, single-consumer ring: the main thread writes whole batches, the render
/// thread reads. A batch becomes visible at once, so the commands of one frame land in one block.
/// </summary>
internal sealed class CommandQueue
{
    private readonly AudioCommand[] _ring;
    private readonly int _mask;
    private long _head; // next to read; written by the render thread
    private long _tail; // next to write; written by the main thread
    // Set while the render thread sleeps for want of work: a write then wakes it.
    private int _sleeping;
    private readonly ManualResetEventSlim _written = new(false);

    public CommandQueue(int capacityPowerOfTwo = 8192)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _ring = new AudioCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => _ring.Length;

    public int Free => _ring.Length - (int)(_tail - Volatile.Read(ref _head));

    /// <summary>Main thread: writes <paramref name="count"/> commands from <paramref name="start"/> if they all fit.</summary>
    public bool TryWrite(List<AudioCommand> batch, int start, int count)
    {
        if (count > Free) return false;
        var t = _tail;
        for (var i = 0; i < count; i++) _ring[(t + i) & _mask] = batch[start + i];
        Volatile.Write(ref _tail, t + count);
        // Full fence: the sleeper's flag is read after the tail is out, as it reads the tail after its flag.
        Interlocked.MemoryBarrier();
        if (count > 0 && Volatile.Read(ref _sleeping) != 0) _written.Set();
        return true;
    }

    /// <summary>Render thread: whether no command waits to be read.</summary>
    public bool IsEmpty => _head == Volatile.Read(ref _tail);

    /// <summary>Render thread: sleeps until a command is written, <see cref="Wake"/> is called or the time-out passes.</summary>
    public void WaitForWrite(TimeSpan timeout)
    {
        _written.Reset();
        Interlocked.Exchange(ref _sleeping, 1);
        try
        {
            if (IsEmpty) _written.Wait(timeout);
        }
        finally { Interlocked.Exchange(ref _sleeping, 0); }
    }

    /// <summary>Any thread: ends a <see cref="WaitForWrite"/> now.</summary>
    public void Wake() => _written.Set();

    /// <summary>Render thread: takes the next command, if any, and clears its slot of references.</summary>
    public bool TryRead(out AudioCommand command)
    {
        var h = _head;
        if (h == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        ref var slot = ref _ring[h & _mask];
        command = slot;
        slot = default;
        Volatile.Write(ref _head, h + 1);
        return true;
    }
}
