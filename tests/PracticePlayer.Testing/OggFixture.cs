/*
 * Synthesises samples, encodes them to Ogg Vorbis in memory and stores files in a folder that
 * lives as long as the fixture. Sine yields one array per channel, the layout Encode takes, and
 * Write puts the resulting bytes, or any others, on disk. Encode and Sine are static and need no
 * folder.
 */
using OggVorbisEncoder;

namespace PracticePlayer.Testing;

/// <summary>Small Ogg Vorbis files made in the test, written to a temporary folder.</summary>
public sealed class OggFixture : IDisposable
{
    // At 44.1 kHz the encoder drops its first 1024 frames; silence in front keeps the frames given.
    // Its mono streams at that rate do not decode, so the fixtures are stereo.
    private const int LeadIn = 1024;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pp-audio-" + Guid.NewGuid().ToString("N"));

    public OggFixture() => Directory.CreateDirectory(Folder);

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Channel c carries hz times c + 1, so channels can be told apart: 440 Hz in stereo gives 440
    /// and 880.
    /// </summary>
    public static float[][] Sine(int frames, int channels, double hz, float amplitude, int rate)
    {
        var data = new float[channels][];
        for (var c = 0; c < channels; c++)
        {
            data[c] = new float[frames];
            for (var i = 0; i < frames; i++) data[c][i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * (c + 1) * i / rate);
        }
        return data;
    }

    /// <summary>
    /// The first channel sets the frame count, so the others must be at least as long.
    /// </summary>
    public static byte[] Encode(float[][] channels, int rate, float quality = 0.4f)
    {
        var info = VorbisInfo.InitVariableBitRate(channels.Length, rate, quality);
        var stream = new OggStream(1);
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        using var output = new MemoryStream();
        // Forces the headers out now, because Vorbis audio has to begin on a fresh page.
        Pages(stream, output, true);
        var state = ProcessingState.Create(info);
        var frames = channels[0].Length + LeadIn;
        const int block = 1024;
        var buf = channels.Select(_ => new float[block]).ToArray();
        for (var pos = 0; pos < frames; pos += block)
        {
            var n = Math.Min(block, frames - pos);
            for (var c = 0; c < channels.Length; c++)
                for (var i = 0; i < n; i++)
                {
                    // Negative for the first LeadIn frames, which become silence. For 1000 input
                    // frames the loop writes blocks of 1024 and 1000, the second starting at
                    // source frame 0.
                    var src = pos + i - LeadIn;
                    buf[c][i] = src >= 0 ? channels[c][src] : 0f;
                }
            // Passing n keeps stale samples from the previous block, left in the reused buffer,
            // out of a short last block.
            state.WriteData(buf, n);
            while (!stream.Finished && state.PacketOut(out var packet)) { stream.PacketIn(packet); Pages(stream, output, false); }
        }
        state.WriteEndOfStream();
        // Marking the end releases the last packets, which are drained here before the final
        // partial page is forced out.
        while (!stream.Finished && state.PacketOut(out var packet)) { stream.PacketIn(packet); Pages(stream, output, false); }
        Pages(stream, output, true);
        return output.ToArray();
    }

    private static void Pages(OggStream stream, Stream output, bool force)
    {
        while (stream.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }

    public void Dispose()
    {
        // A folder already deleted also raises an IOException, so disposing twice is harmless.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
