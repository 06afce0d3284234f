using System.Buffers.Binary;

namespace PracticePlayer.Testing;

/// <summary>Ogg pages inside a file: where each starts and ends, and the page checksum, so mutations stay past the checksum test.</summary>
public static class OggPages
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>(start, length) of every well-formed page, in order.</summary>
    public static List<(int Start, int Length)> Find(byte[] data)
    {
        var pages = new List<(int, int)>();
        var i = 0;
        while (i + 27 <= data.Length && data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
        {
            var segments = data[i + 26];
            if (i + 27 + segments > data.Length) break;
            var size = 27 + segments;
            for (var k = 0; k < segments; k++) size += data[i + 27 + k];
            if (i + size > data.Length) break;
            pages.Add((i, size));
            i += size;
        }
        return pages;
    }

    public static void SetGranule(byte[] data, int pageStart, long granule) =>
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(pageStart + 6, 8), granule);

    /// <summary>Recomputes the checksum of every page that still parses.</summary>
    public static void FixChecksums(byte[] data)
    {
        foreach (var (start, length) in Find(data))
        {
            data.AsSpan(start + 22, 4).Clear();
            uint crc = 0;
            for (var k = start; k < start + length; k++) crc = (crc << 8) ^ Table[((crc >> 24) ^ data[k]) & 0xFF];
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(start + 22, 4), crc);
        }
    }
}
