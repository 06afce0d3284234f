/*
 * Encodes interleaved stereo floats to Ogg Vorbis and writes the pages to a stream as they fill.
 * The constructor sends the header packets and a block of silence before any caller's audio. Each
 * Write splits the input into planar blocks for the encoder, whose packets pass through Drain into
 * the Ogg stream and through Pages to the output. Finish must come before Dispose, since only
 * Finish flushes what the encoder and the last page still hold.
 */
using OggVorbisEncoder;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Stereo Ogg Vorbis, encoded as the blocks arrive. The encoder drops its first 1024 frames, so that
/// much silence goes in front and a decoder yields the frames given; above quality 0.5 its output
/// breaks up, so the quality is held below.
/// </summary>
public sealed class OggFileWriter : IAudioFileWriter
{
    public const float DefaultQuality = 0.4f;
    private const int LeadInFrames = 1024;
    private const int BlockFrames = 1024;

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly OggStream _ogg;
    private readonly ProcessingState _state;
    private readonly float[][] _block = [new float[BlockFrames], new float[BlockFrames]];
    private bool _finished;

    public OggFileWriter(Stream stream, int sampleRate, float quality = DefaultQuality, bool ownsStream = true)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _ownsStream = ownsStream;
        // Quality outside 0 to 0.5 is pulled to the nearer end, so 0.8 encodes as 0.5.
        var info = VorbisInfo.InitVariableBitRate(2, sampleRate, Math.Clamp(quality, 0f, 0.5f));
        _ogg = new OggStream(Random.Shared.Next());
        var comments = new Comments();
        comments.AddTag("ENCODER", "PracticePlayer");
        _ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        _ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        _ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // Forcing the pages out here ends the header page, because Vorbis audio has to begin on a
        // fresh one.
        Pages(force: true);
        _state = ProcessingState.Create(info);
        Array.Clear(_block[0]);
        Array.Clear(_block[1]);
        _state.WriteData(_block, LeadInFrames);
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (_finished) throw new InvalidOperationException("the file is finished");
        // A block may be shorter than 1024 frames: 1500 frames go in as 1024 and then 476. A lone
        // trailing float is ignored.
        while (interleaved.Length >= 2)
        {
            var n = Math.Min(BlockFrames, interleaved.Length / 2);
            for (var i = 0; i < n; i++)
            {
                _block[0][i] = interleaved[2 * i];
                _block[1][i] = interleaved[2 * i + 1];
            }
            _state.WriteData(_block, n);
            Drain();
            interleaved = interleaved[(2 * n)..];
        }
    }

    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _state.WriteEndOfStream();
        Drain();
        Pages(force: true);
        _stream.Flush();
    }

    private void Drain()
    {
        // One block can yield no packet or several, so this runs until the encoder has none ready.
        while (!_ogg.Finished && _state.PacketOut(out var packet))
        {
            _ogg.PacketIn(packet);
            Pages(force: false);
        }
    }

    private void Pages(bool force)
    {
        // Without force only filled pages come out; with it a partly filled page is written too.
        while (_ogg.PageOut(out var page, force))
        {
            _stream.Write(page.Header, 0, page.Header.Length);
            _stream.Write(page.Body, 0, page.Body.Length);
        }
    }

    public void Dispose()
    {
        if (_ownsStream) _stream.Dispose();
    }
}
