using NVorbis.Contracts;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The packets of one stream as the Ogg reader gives them, except that the last one carries no
/// position. The Vorbis decoder cuts the last packet to the stream's final position by arithmetic
/// that, for a position that does not match the packets (a damaged packet changes how much audio
/// the ones around it yield), leaves its read loop without a way out. The caller cuts the decoded
/// audio to that position instead.
/// </summary>
internal sealed class UntrimmedPackets(IPacketProvider inner) : IPacketProvider
{
    public bool CanSeek => inner.CanSeek;
    public int StreamSerial => inner.StreamSerial;
    public long GetGranuleCount() => inner.GetGranuleCount();
    public IPacket? GetNextPacket() => Wrap(inner.GetNextPacket());
    public IPacket? PeekNextPacket() => Wrap(inner.PeekNextPacket());
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) =>
        inner.SeekTo(granulePos, preRoll, getPacketGranuleCount);

    private static IPacket? Wrap(IPacket? p) => p is null || !p.IsEndOfStream ? p : new LastPacket(p);

    private sealed class LastPacket(IPacket p) : IPacket
    {
        public bool IsResync => p.IsResync;
        public bool IsShort => p.IsShort;
        public long? GranulePosition => null;
        public bool IsEndOfStream => true;
        public int BitsRead => p.BitsRead;
        public int BitsRemaining => p.BitsRemaining;
        public int ContainerOverheadBits => p.ContainerOverheadBits;
        public ulong TryPeekBits(int count, out int bitsRead) => p.TryPeekBits(count, out bitsRead);
        public void SkipBits(int count) => p.SkipBits(count);
        public ulong ReadBits(int count) => p.ReadBits(count);
        public void Done() => p.Done();
        public void Reset() => p.Reset();
    }
}
