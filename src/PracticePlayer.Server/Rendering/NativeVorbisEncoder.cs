/*
 * Encodes two float channels to an Ogg Vorbis stream by calling the native libraries directly.
 * Callers check Available first, which probes the libraries once; Encode then does a whole track
 * in one call. Samples go in block by block, Drain turns the finished blocks into packets, and
 * Pages writes the Ogg pages these fill, so output grows while input is still arriving. The native
 * state lives in one allocation made and freed inside Encode, so separate calls share nothing but
 * the probe's result.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Stereo Ogg Vorbis through the system's Vorbis encoder (Debian: libvorbisenc2, with libvorbis0a
/// and libogg0), where it is installed. Its files keep every frame given, so no silence goes in front.
/// The library's state is opaque here: each part gets room well beyond its size on any platform,
/// and only the page (two pointers and two lengths) is read.
/// </summary>
internal static unsafe class NativeVorbisEncoder
{
    private const string Vorbis = "libvorbis.so.0";
    private const string VorbisEnc = "libvorbisenc.so.2";
    private const string Ogg = "libogg.so.0";
    private const int StateBytes = 4096;

    /// <summary>
    /// Runs at the first read of Available and keeps its answer. One export from each library is
    /// looked up, so a missing library or symbol gives false here instead of an exception in the
    /// middle of an encode.
    /// </summary>
    private static readonly Lazy<bool> Loaded = new(() =>
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        foreach (var (lib, export) in new[] { (VorbisEnc, "vorbis_encode_init_vbr"), (Vorbis, "vorbis_analysis_blockout"), (Ogg, "ogg_stream_pageout") })
        {
            try
            {
                if (!NativeLibrary.TryLoad(lib, typeof(NativeVorbisEncoder).Assembly, null, out var h) || !NativeLibrary.TryGetExport(h, export, out _)) return false;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return false; }
        }
        return true;
    });

    public static bool Available => Loaded.Value;

    /// <summary>
    /// Must match libogg's ogg_page field for field. The lengths are C longs, which are as wide as
    /// a pointer on the systems the probe lets through; nint follows that on 32 and 64 bits.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct OggPage
    {
        public byte* Header;
        public nint HeaderLength;
        public byte* Body;
        public nint BodyLength;
    }

    [DllImport(Vorbis)] private static extern void vorbis_info_init(void* vi);
    [DllImport(Vorbis)] private static extern void vorbis_info_clear(void* vi);
    [DllImport(Vorbis)] private static extern void vorbis_comment_init(void* vc);
    [DllImport(Vorbis)] private static extern void vorbis_comment_add_tag(void* vc, byte* tag, byte* contents);
    [DllImport(Vorbis)] private static extern void vorbis_comment_clear(void* vc);
    [DllImport(Vorbis)] private static extern int vorbis_analysis_init(void* vd, void* vi);
    [DllImport(Vorbis)] private static extern int vorbis_block_init(void* vd, void* vb);
    [DllImport(Vorbis)] private static extern int vorbis_analysis_headerout(void* vd, void* vc, void* op, void* opComments, void* opCode);
    [DllImport(Vorbis)] private static extern float** vorbis_analysis_buffer(void* vd, int frames);
    [DllImport(Vorbis)] private static extern int vorbis_analysis_wrote(void* vd, int frames);
    [DllImport(Vorbis)] private static extern int vorbis_analysis_blockout(void* vd, void* vb);
    [DllImport(Vorbis)] private static extern int vorbis_analysis(void* vb, void* op);
    [DllImport(Vorbis)] private static extern int vorbis_bitrate_addblock(void* vb);
    [DllImport(Vorbis)] private static extern int vorbis_bitrate_flushpacket(void* vd, void* op);
    [DllImport(Vorbis)] private static extern int vorbis_block_clear(void* vb);
    [DllImport(Vorbis)] private static extern void vorbis_dsp_clear(void* vd);
    /// <summary>
    /// The library declares channels and rate as C long, hence nint and not int.
    /// </summary>
    [DllImport(VorbisEnc)] private static extern int vorbis_encode_init_vbr(void* vi, nint channels, nint rate, float quality);
    [DllImport(Ogg)] private static extern int ogg_stream_init(void* os, int serial);
    [DllImport(Ogg)] private static extern int ogg_stream_packetin(void* os, void* op);
    [DllImport(Ogg)] private static extern int ogg_stream_pageout(void* os, OggPage* og);
    [DllImport(Ogg)] private static extern int ogg_stream_flush(void* os, OggPage* og);
    [DllImport(Ogg)] private static extern int ogg_stream_clear(void* os);

    /// <summary>
    /// Encodes the two channels at <paramref name="rate"/> and <paramref name="quality"/> (−0.1 to 1)
    /// into <paramref name="output"/>; before each block of <paramref name="blockFrames"/> it calls
    /// <paramref name="before"/> with the frames that block needs, so encoding can follow synthesis.
    /// </summary>
    public static void Encode(float[] left, float[] right, int rate, float quality, int serial, Stream output, Action<int>? before = null, int blockFrames = 1024)
    {
        // Eight zeroed slots of StateBytes in one allocation, so a single Free releases them all;
        // vd, the third, starts at byte 8192.
        var memory = (byte*)NativeMemory.AllocZeroed(StateBytes * 8);
        void* vi = memory, vc = memory + StateBytes, vd = memory + 2 * StateBytes, vb = memory + 3 * StateBytes;
        void* os = memory + 4 * StateBytes, op = memory + 5 * StateBytes, opComments = memory + 6 * StateBytes, opCode = memory + 7 * StateBytes;
        // Tells the finally block whether the stream, block and analysis state exist; clearing
        // them is left out when setup threw before that.
        var initialized = false;
        try
        {
            vorbis_info_init(vi);
            if (vorbis_encode_init_vbr(vi, 2, rate, quality) != 0) throw new InvalidOperationException("the Vorbis encoder refuses these settings");
            vorbis_comment_init(vc);
            // The native side reads C strings, so both carry their own terminating zero, and fixed
            // keeps them in place during the call.
            fixed (byte* tag = "ENCODER\0"u8, value = Encoding.ASCII.GetBytes("PracticePlayer.Server\0")) vorbis_comment_add_tag(vc, tag, value);
            if (vorbis_analysis_init(vd, vi) != 0) throw new InvalidOperationException("the Vorbis encoder did not start");
            vorbis_block_init(vd, vb);
            ogg_stream_init(os, serial);
            initialized = true;
            vorbis_analysis_headerout(vd, vc, op, opComments, opCode);
            // Decoders need the three headers in this order: identification, comments, codebooks.
            ogg_stream_packetin(os, op);
            ogg_stream_packetin(os, opComments);
            ogg_stream_packetin(os, opCode);
            // The headers on pages of their own, as players expect.
            Pages(os, output, flush: true);
            // With 2500 frames and blocks of 1024, n is 1024, 1024 and 452, and before gets 1024,
            // 2048 and 2500. The left channel sets the length, so right must be at least as long;
            // blockFrames must be above zero for the loop to advance.
            for (var at = 0; at < left.Length; at += blockFrames)
            {
                var n = Math.Min(blockFrames, left.Length - at);
                // Has to come before the copy: the callback may block until these frames are
                // final. It gets the total frame count needed so far, not the size of this block.
                before?.Invoke(at + n);
                // The library owns this buffer and may move it between calls, so it is asked for
                // again for each block.
                var buffer = vorbis_analysis_buffer(vd, n);
                new ReadOnlySpan<float>(left, at, n).CopyTo(new Span<float>(buffer[0], n));
                new ReadOnlySpan<float>(right, at, n).CopyTo(new Span<float>(buffer[1], n));
                vorbis_analysis_wrote(vd, n);
                Drain(vd, vb, os, op, output);
            }
            // Zero frames marks the end of the signal. The encoder then lets go of the blocks it
            // was holding back for lookahead, which the next Drain collects; the last flush writes
            // the page still part full.
            vorbis_analysis_wrote(vd, 0);
            Drain(vd, vb, os, op, output);
            Pages(os, output, flush: true);
        }
        finally
        {
            if (initialized)
            {
                ogg_stream_clear(os);
                // The block and analysis state refer to the info, so they are cleared before it,
                // and the memory holding all of them goes last.
                vorbis_block_clear(vb);
                vorbis_dsp_clear(vd);
                vorbis_comment_clear(vc);
            }
            vorbis_info_clear(vi);
            NativeMemory.Free(memory);
        }
    }

    private static void Drain(void* vd, void* vb, void* os, void* op, Stream output)
    {
        // Gives 1 while a whole block is ready and 0 when more samples are needed, so one call may
        // yield no packet or several.
        while (vorbis_analysis_blockout(vd, vb) == 1)
        {
            // No packet is taken here: the block passes through the bitrate manager, and the
            // flushpacket loop below collects the packets.
            vorbis_analysis(vb, null);
            vorbis_bitrate_addblock(vb);
            while (vorbis_bitrate_flushpacket(vd, op) == 1)
            {
                ogg_stream_packetin(os, op);
                Pages(os, output, flush: false);
            }
        }
    }

    /// <summary>
    /// With flush, whatever the stream holds is forced out, even as a short page; without it, only
    /// pages libogg considers full come out and the rest waits for later packets.
    /// </summary>
    private static void Pages(void* os, Stream output, bool flush)
    {
        OggPage page;
        while ((flush ? ogg_stream_flush(os, &page) : ogg_stream_pageout(os, &page)) != 0)
        {
            // Header and body point into the stream's own memory, so both are written before the
            // next libogg call can reuse it. A page stays under 64 KB, so the casts to int lose
            // nothing.
            output.Write(new ReadOnlySpan<byte>(page.Header, (int)page.HeaderLength));
            output.Write(new ReadOnlySpan<byte>(page.Body, (int)page.BodyLength));
        }
    }
}
