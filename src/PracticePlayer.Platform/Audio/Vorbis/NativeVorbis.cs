using System.Runtime.InteropServices;

namespace PracticePlayer.Platform.Audio.Vorbis;

/// <summary>The system's Vorbis file library (Debian: libvorbisfile3), where it is installed.</summary>
internal static unsafe class NativeVorbis
{
    private const string Library = "libvorbisfile.so.3";

    /// <summary>Room for the library's file state, which is under a kilobyte on every platform it builds for.</summary>
    internal const int FileStateBytes = 8192;

    private static readonly Lazy<bool> Loaded = new(() =>
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            if (!NativeLibrary.TryLoad(Library, typeof(NativeVorbis).Assembly, null, out var handle)) return false;
            return NativeLibrary.TryGetExport(handle, "ov_read_float", out _) && NativeLibrary.TryGetExport(handle, "ov_pcm_seek", out _);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return false; }
    });

    public static bool Available => Loaded.Value;

    [DllImport(Library, EntryPoint = "ov_fopen")]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, void* file);

    [DllImport(Library, EntryPoint = "ov_clear")]
    public static extern int Clear(void* file);

    /// <summary>The stream's <c>vorbis_info</c>: version (int), channels (int), rate (long), …</summary>
    [DllImport(Library, EntryPoint = "ov_info")]
    public static extern void* Info(void* file, int link);

    [DllImport(Library, EntryPoint = "ov_pcm_seek")]
    public static extern int PcmSeek(void* file, long frame);

    /// <summary>Interleaved integer samples: little-endian (0), 16-bit words (2), signed (1).</summary>
    [DllImport(Library, EntryPoint = "ov_read")]
    public static extern nint Read(void* file, byte* buffer, int bytes, int bigEndian, int word, int signed, int* bitstream);

    [DllImport(Library, EntryPoint = "ov_read_float")]
    public static extern nint ReadFloat(void* file, float*** channels, int frames, int* bitstream);
}

/// <summary>A file decoded by the system's Vorbis library, which seeks to the exact frame itself.</summary>
internal sealed unsafe class NativeVorbisReader : IVorbisReader
{
    private void* _file;

    public NativeVorbisReader(string path)
    {
        _file = NativeMemory.AllocZeroed(NativeVorbis.FileStateBytes);
        if (NativeVorbis.Open(path, _file) != 0)
        {
            // A failed open has already cleared what it set up.
            NativeMemory.Free(_file);
            _file = null;
            throw new InvalidDataException("the Vorbis library cannot open the stream");
        }
        var info = (byte*)NativeVorbis.Info(_file, -1);
        if (info is null)
        {
            Dispose();
            throw new InvalidDataException("no Vorbis stream");
        }
        Channels = *(int*)(info + 4);
        Rate = (int)*(nint*)(info + 8);
        if (Channels < 1 || Rate < 1)
        {
            Dispose();
            throw new InvalidDataException("no audio stream");
        }
    }

    public int Channels { get; }
    public int Rate { get; }
    public long Position { get; private set; }

    public void Seek(long frame)
    {
        if (frame == Position) return;
        ObjectDisposedException.ThrowIf(_file is null, this);
        if (NativeVorbis.PcmSeek(_file, frame) != 0) throw new InvalidDataException("the stream cannot be positioned at frame " + frame);
        Position = frame;
    }

    public int ReadInto(short[] dest, int at, int frames, int kept)
    {
        ObjectDisposedException.ThrowIf(_file is null, this);
        // Every channel kept: the library's own 16-bit output goes straight into the block.
        if (kept == Channels)
        {
            int bitstream;
            var bytes = frames * kept * sizeof(short);
            nint n;
            fixed (short* p = &dest[at * kept]) n = NativeVorbis.Read(_file, (byte*)p, bytes, 0, 2, 1, &bitstream);
            if (n == 0) return 0;
            // Every page passed its checks, so a hole means damaged packets; the library is not asked for more.
            if (n < 0) throw new InvalidDataException("the stream is corrupt (the Vorbis library found a hole: " + n + ")");
            var got = (int)(n / (kept * sizeof(short)));
            Position += got;
            return got;
        }
        while (true)
        {
            float** pcm;
            int bitstream;
            var n = (int)NativeVorbis.ReadFloat(_file, &pcm, frames, &bitstream);
            if (n == 0) return 0;
            if (n < 0) throw new InvalidDataException("the stream is corrupt (the Vorbis library found a hole: " + n + ")");
            var o = at * kept;
            if (kept == 2)
            {
                float* l = pcm[0], r = pcm[1];
                for (var f = 0; f < n; f++, o += 2)
                {
                    dest[o] = ClipData.ToShort(l[f]);
                    dest[o + 1] = ClipData.ToShort(r[f]);
                }
            }
            else
            {
                var m = pcm[0];
                for (var f = 0; f < n; f++) dest[o + f] = ClipData.ToShort(m[f]);
            }
            Position += n;
            return n;
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    // A clip's copy for an export or an overview may simply be dropped: its file and memory go with it.
    ~NativeVorbisReader() => Release();

    private void Release()
    {
        if (_file is null) return;
        NativeVorbis.Clear(_file);
        NativeMemory.Free(_file);
        _file = null;
    }
}
