using System.Buffers.Binary;

namespace PracticePlayer.Platform.Audio;

/// <summary>The sample format of a WAV file.</summary>
public enum WavSampleFormat
{
    /// <summary>32-bit float: the render to the bit.</summary>
    Float32,
    /// <summary>16-bit PCM, dithered (what CDs and most players take).</summary>
    Pcm16,
    /// <summary>24-bit PCM (what audio editors take).</summary>
    Pcm24,
}

/// <summary>
/// Stereo WAV. In 32-bit float, what the mixer renders goes into the file unchanged, so an
/// exported mix is the render to the bit; 16-bit PCM is dithered (triangular, one step) so that
/// quiet passages fade into noise rather than distortion, and both PCM forms clip at full scale.
/// The sizes in the header are written by <see cref="Finish"/>, so the stream must be seekable.
/// </summary>
public sealed class WavFileWriter : IAudioFileWriter
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly int _sampleRate;
    private readonly WavSampleFormat _format;
    private readonly byte[] _buffer = new byte[16384];
    private long _frames;
    private bool _finished;
    private uint _noise = 0x9E3779B9;

    private int HeaderBytes => _format == WavSampleFormat.Float32 ? 58 : 44;
    private int BytesPerSample => _format switch { WavSampleFormat.Pcm16 => 2, WavSampleFormat.Pcm24 => 3, _ => 4 };

    public WavFileWriter(Stream stream, int sampleRate, bool ownsStream = true, WavSampleFormat format = WavSampleFormat.Float32)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("the stream must be writable and seekable", nameof(stream));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _stream = stream;
        _ownsStream = ownsStream;
        _sampleRate = sampleRate;
        _format = format;
        WriteHeader();
    }

    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (_finished) throw new InvalidOperationException("the file is finished");
        if (interleaved.Length % 2 != 0) throw new ArgumentException("stereo frames come in pairs", nameof(interleaved));
        var size = BytesPerSample;
        while (interleaved.Length > 0)
        {
            var n = Math.Min(interleaved.Length, _buffer.Length / 12 * 2);
            for (var i = 0; i < n; i++)
            {
                var at = _buffer.AsSpan(size * i);
                switch (_format)
                {
                    case WavSampleFormat.Pcm16:
                        BinaryPrimitives.WriteInt16LittleEndian(at, (short)Quantize(interleaved[i], 32768, Dither()));
                        break;
                    case WavSampleFormat.Pcm24:
                        var v = Quantize(interleaved[i], 8388608, 0);
                        at[0] = (byte)v;
                        at[1] = (byte)(v >> 8);
                        at[2] = (byte)(v >> 16);
                        break;
                    default:
                        BinaryPrimitives.WriteSingleLittleEndian(at, interleaved[i]);
                        break;
                }
            }
            _stream.Write(_buffer, 0, size * n);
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

    // Full scale is 2^(bits-1) steps, as players read PCM back; the top step is one short of it.
    private static int Quantize(float sample, int steps, float dither)
    {
        var scaled = Math.Round((double)sample * steps + dither);
        return (int)Math.Clamp(scaled, -steps, steps - 1);
    }

    // The sum of two uniform steps: triangular noise of one step's width either side.
    private float Dither() => Next() * (1f / uint.MaxValue) + Next() * (1f / uint.MaxValue) - 1f;

    private uint Next()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise;
    }

    // RIFF, then fmt (IEEE float, with the extension size that float formats carry), fact and data;
    // PCM has the plain 16-byte fmt and no fact.
    private void WriteHeader()
    {
        var data = _frames * 2 * BytesPerSample;
        if (_format != WavSampleFormat.Float32)
        {
            if (data > uint.MaxValue - HeaderBytes) throw new IOException("the mix is too long for a WAV file");
            Span<byte> p = stackalloc byte[44];
            "RIFF"u8.CopyTo(p);
            BinaryPrimitives.WriteUInt32LittleEndian(p[4..], (uint)(44 - 8 + data));
            "WAVE"u8.CopyTo(p[8..]);
            "fmt "u8.CopyTo(p[12..]);
            BinaryPrimitives.WriteUInt32LittleEndian(p[16..], 16);
            BinaryPrimitives.WriteUInt16LittleEndian(p[20..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(p[22..], 2);
            BinaryPrimitives.WriteUInt32LittleEndian(p[24..], (uint)_sampleRate);
            BinaryPrimitives.WriteUInt32LittleEndian(p[28..], (uint)(_sampleRate * 2 * BytesPerSample));
            BinaryPrimitives.WriteUInt16LittleEndian(p[32..], (ushort)(2 * BytesPerSample));
            BinaryPrimitives.WriteUInt16LittleEndian(p[34..], (ushort)(8 * BytesPerSample));
            "data"u8.CopyTo(p[36..]);
            BinaryPrimitives.WriteUInt32LittleEndian(p[40..], (uint)data);
            _stream.Write(p);
            return;
        }
        if (data > uint.MaxValue - HeaderBytes) throw new IOException("the mix is too long for a WAV file");
        Span<byte> h = stackalloc byte[58];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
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
