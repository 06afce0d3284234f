using OggVorbisEncoder;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Stereo 44.1 kHz Ogg Vorbis, through the system's Vorbis encoder where it is installed and the
/// managed one otherwise, at the same quality. The managed encoder's files lose their first 1024
/// frames, so that much silence goes in front and decoders then yield exactly the frames given;
/// above quality 0.5 its audio breaks.
/// </summary>
internal static class OggTrackEncoder
{
    public const float Quality = 0.4f;
    public const int LeadInFrames = 1024;
    private const int BlockFrames = 1024;

    public static byte[] Encode(float[] left, float[] right, int serial) => Encode(left, right, serial, null);

    /// <summary>
    /// Encodes while the samples are still being rendered: each block waits until its frames are final.
    /// <paramref name="native"/> chooses the encoder; by default the system's where it is installed.
    /// </summary>
    public static byte[] Encode(float[] left, float[] right, int serial, RenderProgress? progress, bool? native = null, LiveTrack? live = null)
    {
        using var output = new MemoryStream(left.Length / 4 + 4096);
        // Each page goes to the requests waiting for it as soon as it is made.
        Stream sink = live is null ? output : new Tee(output, live);
        if (native ?? NativeVorbisEncoder.Available)
        {
            NativeVorbisEncoder.Encode(left, right, Voice.SampleRate, Quality, serial, sink, progress is null ? null : f => progress.WaitFor(f), BlockFrames);
            return output.ToArray();
        }
        var info = VorbisInfo.InitVariableBitRate(2, Voice.SampleRate, Quality);
        var stream = new OggStream(serial);
        var comments = new Comments();
        comments.AddTag("ENCODER", "PracticePlayer.Server");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));

        Flush(stream, sink, force: true);

        var state = ProcessingState.Create(info);
        var total = left.Length + LeadInFrames;
        var block = new[] { new float[BlockFrames], new float[BlockFrames] };
        for (var pos = 0; pos < total; pos += BlockFrames)
        {
            var n = Math.Min(BlockFrames, total - pos);
            progress?.WaitFor(pos + n - LeadInFrames);
            for (var i = 0; i < n; i++)
            {
                var src = pos + i - LeadInFrames;
                block[0][i] = src >= 0 ? left[src] : 0f;
                block[1][i] = src >= 0 ? right[src] : 0f;
            }
            state.WriteData(block, n);
            Drain(state, stream, sink);
        }
        state.WriteEndOfStream();
        Drain(state, stream, sink);
        Flush(stream, sink, force: true);
        return output.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream stream, Stream output)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            Flush(stream, output, force: false);
        }
    }

    private static void Flush(OggStream stream, Stream output, bool force)
    {
        // Without force, only pages that are full enough come out; the rest stays in the stream
        // for a later call.
        while (stream.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>Writes into the file's bytes and to the live track alike.</summary>
    private sealed class Tee(MemoryStream file, LiveTrack live) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            file.Write(buffer);
            live.Append(buffer);
        }
    }
}
