namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Reads the codebook sizes of a Vorbis setup header. The decoder allocates each codebook's tables
/// by the sizes the header states, before it reads the data that should back them, so a few flipped
/// bits can ask for gigabytes; a header whose books are larger than any encoder makes, or larger than
/// its own bits can describe, is refused here.
/// </summary>
internal static class VorbisSetupCheck
{
    // Far above the books of real encoders (a few thousand entries of a few dimensions each).
    private const long MaxEntries = 1 << 20;
    private const long MaxLookupValues = 1 << 22;

    public static void Check(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("no Vorbis setup header");
        var bits = new Bits(packet[7..]);
        var books = (int)bits.Read(8) + 1;
        long entriesInAll = 0, valuesInAll = 0;
        for (var b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342) throw new InvalidDataException("a codebook has no sync pattern");
            var dimensions = (long)bits.Read(16);
            var entries = (long)bits.Read(24);
            entriesInAll += entries;
            if (entriesInAll > MaxEntries) throw new InvalidDataException("the codebooks are larger than any encoder makes");
            if (bits.Read(1) == 1)
            {
                // Ordered: runs of entries per code length.
                var length = bits.Read(5) + 1;
                for (long i = 0; i < entries; length++)
                {
                    if (length > 32) throw new InvalidDataException("a codebook's lengths run past 32 bits");
                    i += (long)bits.Read(ILog(entries - i));
                    if (i > entries) throw new InvalidDataException("a codebook's lengths overrun its entries");
                }
            }
            else
            {
                var sparse = bits.Read(1) == 1;
                // Every entry takes at least a bit of the header.
                if (entries > bits.Remaining) throw new InvalidDataException("a codebook claims more entries than its header holds");
                for (long i = 0; i < entries; i++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            var lookup = bits.Read(4);
            if (lookup == 0) continue;
            if (lookup > 2) throw new InvalidDataException("unknown codebook lookup type");
            bits.Read(32);
            bits.Read(32);
            var valueBits = (int)bits.Read(4) + 1;
            bits.Read(1);
            valuesInAll += entries * dimensions;
            if (valuesInAll > MaxLookupValues) throw new InvalidDataException("the codebooks are larger than any encoder makes");
            var values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
            if (values * valueBits > bits.Remaining) throw new InvalidDataException("a codebook claims more values than its header holds");
            bits.Skip(values * valueBits);
        }
    }

    private static long Lookup1Values(long entries, long dimensions)
    {
        if (dimensions == 0 || entries == 0) return 0;
        var r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        return r;
    }

    private static int ILog(long v)
    {
        var n = 0;
        for (; v > 0; v >>= 1) n++;
        return n;
    }

    /// <summary>Vorbis packs fields from the lowest bit of each byte up.</summary>
    private ref struct Bits(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private long _at;

        public readonly long Remaining => (long)_data.Length * 8 - _at;

        public ulong Read(int count)
        {
            if (count > Remaining) throw new InvalidDataException("the setup header ends early");
            ulong v = 0;
            for (var i = 0; i < count; i++, _at++)
                v |= (ulong)((_data[(int)(_at >> 3)] >> (int)(_at & 7)) & 1) << i;
            return v;
        }

        public void Skip(long count)
        {
            if (count > Remaining) throw new InvalidDataException("the setup header ends early");
            _at += count;
        }
    }
}
