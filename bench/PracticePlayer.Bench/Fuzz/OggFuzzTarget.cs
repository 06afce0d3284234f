/*
 * Damages small Ogg Vorbis files and checks that the clip decoder either decodes them or refuses
 * them with InvalidDataException, within a bound on allocated memory. The constructor encodes
 * three seed files; Next clones one and damages the clone in one of seven ways; Run writes the
 * bytes to a numbered file in a temporary folder and decodes it by path. Both outcomes go through
 * Check, and other exceptions leave Run. Dispose removes the folder.
 */
using System.IO;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Server;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// Ogg Vorbis files with bits flipped in their header packets or audio, with lying granule positions,
/// cut or with pages repeated; most keep valid page checksums, so they reach the Vorbis decoder.
/// </summary>
internal sealed class OggFuzzTarget : IFuzzTarget
{
    /// <summary>
    /// 256 MiB, held against the bytes one run allocates in total, not those alive at once.
    /// </summary>
    private const long MemoryLimit = 256L << 20;
    private readonly OggClipDecoder _decoder = new();
    private readonly string _folder = ServerBenchmarkSupport.TempFolder("fuzz-ogg");
    private readonly byte[][] _seeds;
    private int _file;

    public OggFuzzTarget()
    {
        _seeds = [Seed(0.3, 1), Seed(0.8, 2), Seed(1.6, 3)];
    }

    public string Name => "ogg";
    public TimeSpan Limit => TimeSpan.FromSeconds(10);

    private static byte[] Seed(double seconds, int n)
    {
        // Samples per channel: 0.8 seconds gives 35,280.
        var frames = (int)(seconds * 44100);
        var left = new float[frames];
        var right = new float[frames];
        // Seeded with n, so a seed's noise is the same on each start.
        var random = new Random(n);
        for (var i = 0; i < frames; i++)
        {
            left[i] = 0.4f * MathF.Sin(i * 0.03f * n) + 0.02f * (random.NextSingle() - 0.5f);
            right[i] = 0.3f * MathF.Sin(i * 0.05f * n);
        }
        return OggTrackEncoder.Encode(left, right, 1000 + n);
    }

    public (byte[] Input, string Mutation) Next(Random random)
    {
        // The damage is written in place; without the clone it would pile up in the seeds.
        var data = (byte[])_seeds[random.Next(_seeds.Length)].Clone();
        var pages = OggPages.Find(data);
        var kind = random.Next(7);
        switch (kind)
        {
            case 0: // bits of the header packets (the first three pages hold them)
            {
                var headerEnd = pages[Math.Min(2, pages.Count - 1)].Start + pages[Math.Min(2, pages.Count - 1)].Length;
                // 28 is the first byte after a one-segment page header: 27 fixed bytes and one
                // table entry.
                Flip(data, random, 28, headerEnd, 1 + random.Next(4), pages);
                OggPages.FixChecksums(data);
                return (data, "header bits");
            }
            case 1: // the last page claims a position far beyond the audio
            {
                var last = pages[^1];
                // A granule position counts samples: 1,000,000,000 at 44,100 Hz claims about 6.3
                // hours, for a seed of at most 1.6 seconds.
                long granule = random.Next(3) switch
                {
                    0 => 3_900_000_000L + random.Next(100_000_000),
                    1 => 1_000_000_000L,
                    _ => random.NextInt64(1L << 20, long.MaxValue),
                };
                OggPages.SetGranule(data, last.Start, granule);
                OggPages.FixChecksums(data);
                return (data, "last granule");
            }
            case 2: // bits of the audio packets
            {
                var audioStart = pages[Math.Min(3, pages.Count - 1)].Start;
                Flip(data, random, audioStart, data.Length, 1 + random.Next(8), pages);
                OggPages.FixChecksums(data);
                return (data, "audio bits");
            }
            case 3: // any page's position
            {
                var p = pages[random.Next(pages.Count)];
                // -1 is Ogg's mark for a page on which no packet ends.
                OggPages.SetGranule(data, p.Start, random.Next(2) == 0 ? random.NextInt64(-2, 1L << 33) : -1);
                OggPages.FixChecksums(data);
                return (data, "granule");
            }
            case 4: // bytes anywhere, checksums left as they are
                for (var n = 1 + random.Next(16); n > 0; n--) data[random.Next(data.Length)] = (byte)random.Next(256);
                return (data, "raw bytes");
            case 5: // a page repeated or dropped
            {
                // Drawn from 1 up, so the first page stays in place.
                var p = pages[random.Next(1, pages.Count)];
                var page = data.AsSpan(p.Start, p.Length).ToArray();
                var rest = data.AsSpan(p.Start + p.Length).ToArray();
                var head = data.AsSpan(0, p.Start).ToArray();
                var repeat = random.Next(2) == 0;
                // Repeating puts the page twice where it stood; both copies keep their sequence
                // number and checksum.
                return ([.. head, .. repeat ? page.Concat(page) : [], .. rest], repeat ? "page repeated" : "page dropped");
            }
            default: // header fields of pages: flags, serial, sequence, segment counts
            {
                for (var n = 1 + random.Next(3); n > 0; n--)
                {
                    var p = pages[random.Next(pages.Count)];
                    // Offsets 4 to 26, so the "OggS" mark at the page's start stays whole.
                    data[p.Start + 4 + random.Next(23)] ^= (byte)(1 << random.Next(8));
                }
                OggPages.FixChecksums(data);
                return (data, "page header");
            }
        }
    }

    /// <summary>Flips bits between <paramref name="from"/> and <paramref name="to"/>, sparing the page headers.</summary>
    private static void Flip(byte[] data, Random random, int from, int to, int bits, List<(int Start, int Length)> pages)
    {
        for (var n = 0; n < bits && to > from; n++)
        {
            var at = random.Next(from, to);
            // A page header is 27 bytes plus one per segment, with the count at offset 26. A hit
            // there is drawn again without counting, so the range must hold payload bytes or the
            // loop would not end.
            if (pages.Any(p => at >= p.Start && at < p.Start + 27 + data[p.Start + 26])) { n--; continue; }
            data[at] ^= (byte)(1 << random.Next(8));
        }
    }

    public string Run(byte[] input)
    {
        var path = Path.Combine(_folder, Interlocked.Increment(ref _file) + ".ogg");
        File.WriteAllBytes(path, input);
        // Read after the file is written, so only the decoding on this thread counts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var data = _decoder.Decode(path, out _);
            Check(before, input.Length);
            return "decoded";
        }
        catch (InvalidDataException)
        {
            // A refused file must keep the memory bound too.
            Check(before, input.Length);
            return "failed load";
        }
        finally { File.Delete(path); }
    }

    private static void Check(long before, int fileBytes)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // InsufficientMemoryException is not an InvalidDataException, so Run's catch lets it out
        // as a failure.
        if (allocated > MemoryLimit) throw new InsufficientMemoryException($"a {fileBytes}-byte file took {allocated >> 20} MiB");
    }

    public void Dispose() => ServerBenchmarkSupport.Delete(_folder);
}
