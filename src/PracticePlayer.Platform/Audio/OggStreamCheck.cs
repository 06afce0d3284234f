using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Walks the Ogg pages of a whole file before the Vorbis decoder sees it, and finds how many frames
/// its packets can hold. The decoder trusts the positions pages claim: a position beyond what the
/// packets before it can produce makes it allocate for that length or spin without end, so such a
/// file is refused here. Our tracks are one logical stream from its first page to its last.
/// </summary>
internal static class OggStreamCheck
{
    private const int HeaderPackets = 3;

    /// <summary>
    /// The last page's position: the stream's length in frames, which its packets can produce.
    /// Throws <see cref="InvalidDataException"/> for a file that lies about it or is not one whole stream.
    /// </summary>
    public static long LastPosition(ReadOnlySpan<byte> file) => LastPosition(new MemoryStream(file.ToArray(), writable: false));

    /// <summary>
    /// Like <see cref="LastPosition(ReadOnlySpan{byte})"/>, reading the stream one page at a time, so
    /// that a long file is checked without being held. Each page's checksum is checked too: a
    /// damaged byte anywhere is found here, before the clip is ready, not when it plays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long LastPosition(Stream input)
    {
        var buffer = new byte[MaxPage];
        long at = 0;
        var page = 0;
        var packets = 0;          // packets finished so far
        var halfBlock = 0;        // most frames one audio packet adds
        long granule = 0;
        int serial = 0, sequence = 0;
        var ended = false;
        var comments = new List<byte>();
        var setup = new List<byte>();
        while (true)
        {
            var head = ReadUpTo(input, buffer, 0, 27);
            if (head == 0) break;
            if (ended) throw new InvalidDataException("there is data after the end-of-stream page");
            if (head < 27 || !buffer.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"no Ogg page at byte {at}");
            if (buffer[4] != 0) throw new InvalidDataException("unknown Ogg version");
            var flags = buffer[5];
            var pagePosition = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(6, 8));
            var pageSerial = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(14, 4));
            var pageSequence = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(18, 4));
            int segments = buffer[26];
            if (ReadUpTo(input, buffer, 27, segments) < segments) throw new InvalidDataException("the file is truncated (in a page header)");
            var body = 27 + segments;
            var size = 0;
            for (var i = 0; i < segments; i++) size += buffer[27 + i];
            if (ReadUpTo(input, buffer, body, size) < size) throw new InvalidDataException("the file is truncated (in a page)");
            var file = buffer.AsSpan(0, body + size);
            if (Checksum(file) != BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(22, 4)))
                throw new InvalidDataException($"page {page} is damaged (its checksum does not match)");
            var lacing = file.Slice(27, segments);

            if (page == 0)
            {
                if ((flags & 0x02) == 0) throw new InvalidDataException("the stream does not begin with its first page");
                serial = pageSerial;
                sequence = pageSequence;
            }
            else
            {
                if ((flags & 0x02) != 0 || pageSerial != serial) throw new InvalidDataException("the file holds more than one stream");
                if (pageSequence != unchecked(sequence + 1)) throw new InvalidDataException($"page {page} is out of sequence");
                sequence = pageSequence;
            }
            ended = (flags & 0x04) != 0;

            var finished = 0;
            var segmentAt = body;
            foreach (var l in lacing)
            {
                // The comment and setup headers state sizes the decoder allocates by before reading on.
                if (packets + finished == 1) comments.AddRange(file.Slice(segmentAt, l));
                if (packets + finished == 2) setup.AddRange(file.Slice(segmentAt, l));
                segmentAt += l;
                if (l < 255) finished++;
            }
            if (packets < 2 && packets + finished >= 2) CheckComments(comments.ToArray());
            if (packets < HeaderPackets && packets + finished >= HeaderPackets) VorbisSetupCheck.Check(setup.ToArray());
            var audio = Math.Max(0, packets + finished - Math.Max(packets, HeaderPackets));
            if (packets < 1 && finished >= 1) halfBlock = HalfLongBlock(file, page == 0 ? body : -1, body + size);
            packets += finished;

            if (finished == 0)
            {
                if (pagePosition != -1) throw new InvalidDataException($"page {page} claims a position but ends no packet");
            }
            else if (audio == 0)
            {
                if (pagePosition != 0) throw new InvalidDataException("a header page claims a position");
            }
            else
            {
                if (pagePosition < granule) throw new InvalidDataException($"page {page} goes back in position");
                if (pagePosition - granule > (long)audio * halfBlock)
                    throw new InvalidDataException($"page {page} claims more audio than its packets hold");
                granule = pagePosition;
            }
            at += body + size;
            page++;
        }
        if (page == 0) throw new InvalidDataException("no Ogg page at byte 0");
        if (!ended) throw new InvalidDataException("the file is truncated (no end-of-stream page)");
        if (packets <= HeaderPackets) throw new InvalidDataException("no audio in the stream");
        return granule;
    }

    /// <summary>The largest page: its header, 255 lacing values and 255 segments of 255 bytes.</summary>
    private const int MaxPage = 27 + 255 + 255 * 255;

    private static int ReadUpTo(Stream s, byte[] buffer, int offset, int count)
    {
        var done = 0;
        while (done < count)
        {
            var n = s.Read(buffer, offset + done, count - done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    // Ogg's checksum eight bytes a step: table k holds the effect of a byte followed by k zero bytes.
    private static readonly uint[] CrcTables = MakeCrcTables();

    private static uint[] MakeCrcTables()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        for (var i = 0; i < 256; i++)
            for (var k = 1; k < 8; k++) t[k * 256 + i] = (t[(k - 1) * 256 + i] << 8) ^ t[t[(k - 1) * 256 + i] >> 24];
        return t;
    }

    /// <summary>The page's checksum as Ogg defines it, taken with the checksum field as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        var crc = Crc(0, page[..22]);
        crc = Crc(crc, [0, 0, 0, 0]);
        return Crc(crc, page[26..]);
    }

    // Every page of every track opened passes here once: optimized from the first call, not after many.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<uint> t = CrcTables;
        while (data.Length >= 8)
        {
            var hi = crc ^ BinaryPrimitives.ReadUInt32BigEndian(data);
            var lo = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            crc = t[7 * 256 + (int)(hi >> 24)] ^ t[6 * 256 + (int)((hi >> 16) & 0xFF)] ^ t[5 * 256 + (int)((hi >> 8) & 0xFF)] ^ t[4 * 256 + (int)(hi & 0xFF)]
                ^ t[3 * 256 + (int)(lo >> 24)] ^ t[2 * 256 + (int)((lo >> 16) & 0xFF)] ^ t[256 + (int)((lo >> 8) & 0xFF)] ^ t[(int)(lo & 0xFF)];
            data = data[8..];
        }
        foreach (var b in data) crc = (crc << 8) ^ t[(int)(((crc >> 24) ^ b) & 0xFF)];
        return crc;
    }

    /// <summary>The comment header's texts: each length it states must lie within the packet.</summary>
    private static void CheckComments(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("no Vorbis comment header");
        var at = 7;
        static long Take(ReadOnlySpan<byte> p, ref int at)
        {
            if (p.Length - at < 4) throw new InvalidDataException("the comment header ends early");
            var n = BinaryPrimitives.ReadUInt32LittleEndian(p[at..]);
            at += 4;
            return n;
        }
        static void Skip(ReadOnlySpan<byte> p, ref int at, long n)
        {
            if (n > p.Length - at) throw new InvalidDataException("a comment is longer than its header");
            at += (int)n;
        }
        Skip(packet, ref at, Take(packet, ref at));
        var count = Take(packet, ref at);
        if (count > (packet.Length - at) / 4) throw new InvalidDataException("the comment header claims more comments than it holds");
        for (var i = 0; i < count; i++) Skip(packet, ref at, Take(packet, ref at));
    }

    /// <summary>Half the long block of the identification header: the most frames an audio packet adds.</summary>
    private static int HalfLongBlock(ReadOnlySpan<byte> file, int start, int end)
    {
        if (start < 0 || end - start < 30 || file[start] != 1 || !file.Slice(start + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("no Vorbis identification header");
        var sizes = file[start + 28];
        int shortExp = sizes & 0x0F, longExp = sizes >> 4;
        if (shortExp is < 6 or > 13 || longExp is < 6 or > 13 || shortExp > longExp) throw new InvalidDataException("bad Vorbis block sizes");
        return 1 << (longExp - 1);
    }
}
