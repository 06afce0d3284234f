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
        return true;
    }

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
