/*
 * Writes interleaved stereo floats to a seekable stream as a WAV file. The constructor writes a
 * header for zero frames to reserve its space, Write appends samples and counts frames, and Finish
 * goes back to rewrite the header with the real sizes. Until Finish runs, the header still
 * declares an empty file, and Dispose does not call it.
 */
using System.Buffers.Binary;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Stereo WAV with 32-bit float samples: what the mixer renders goes into the file unchanged, so
/// an exported mix is the render to the bit. The sizes in the header are written by
/// <see cref="Finish"/>, so the stream must be seekable.
/// </summary>
public sealed class WavFileWriter : IAudioFileWriter
{
    /// <summary>
    /// RIFF and WAVE take 12 bytes, fmt 8 + 18, fact 12 and the data chunk's own header 8, which
    /// makes 58.
    /// </summary>
    private const int HeaderBytes = 58;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly int _sampleRate;
    private readonly byte[] _buffer = new byte[16384];
    private long _frames;
    private bool _finished;

    public WavFileWriter(Stream stream, int sampleRate, bool ownsStream = true)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("the stream must be writable and seekable", nameof(stream));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _stream = stream;
        _ownsStream = ownsStream;
        _sampleRate = sampleRate;
        WriteHeader();
    }

    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (_finished) throw new InvalidOperationException("the file is finished");
        if (interleaved.Length % 2 != 0) throw new ArgumentException("stereo frames come in pairs", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            // The buffer holds 4096 samples, an even number, and the input length is even, so n is
            // even and n / 2 below loses no half frame.
            var n = Math.Min(interleaved.Length, _buffer.Length / 4);
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(4 * i), interleaved[i]);
            _stream.Write(_buffer, 0, 4 * n);
            interleaved = interleaved[n..];
            _frames += n / 2;
        }
    }

    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        var end = _stream.Position;
        // The header is rewritten at position 0, so the stream has to be at its start when it is
        // given to the constructor.
        _stream.Position = 0;
        WriteHeader();
        // Returns to the end of the samples, so the stream is not left positioned just after the
        // header.
        _stream.Position = end;
        _stream.Flush();
    }

    // RIFF, then fmt (IEEE float, with the extension size that float formats carry), fact and data.
    private void WriteHeader()
    {
        // A frame is two 4-byte floats, 8 bytes. The sizes are 32-bit fields, which limits a file
        // to 536,870,904 frames, about 3.1 hours at 48,000 Hz.
        var data = _frames * 8;
        if (data > uint.MaxValue - HeaderBytes) throw new IOException("the mix is too long for a WAV file");
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own tag and size field, hence the 8 taken off: 50 plus the
        // data bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        // Bytes per second: 48,000 frames of 8 bytes give 384,000.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)_sampleRate * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)_frames);
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[54..], (uint)data);
        _stream.Write(h);
    }

    public void Dispose()
    {
        if (_ownsStream) _stream.Dispose();
    }
}
