/*
 * Times the server's rendering of one long piece, stage by stage. RunAsync starts a server on an
 * empty temporary catalogue, writes the piece, and calls the server's own renderer directly: one
 * track whole, then each track split into synthesis and encoding. OggencBeside adds an outside
 * encoder for comparison. After that the whole variant is rendered in parallel in memory, then
 * fetched over HTTP twice. The order matters: a warm-up render comes first, and the second fetch
 * repeats the first one's addresses to time stored files.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Bench;

/// <summary>Render and encode time of a 3-minute track, and of a whole 6-track variant in parallel, in memory and over HTTP.</summary>
public sealed class ServerRenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "server: render+encode a 3-minute track and a 6-track variant [--soundfont PATH|none]";

    /// <summary>The first track's samples encoded by Debian's oggenc at the same quality, beside our encoders, where it is installed.</summary>
    private static void OggencBeside(TrackRenderer renderer, PracticePlayer.Server.Content.PieceEntry piece)
    {
        var (left, right) = renderer.RenderSamples(piece, 0, 2, 0);
        // The process id keeps two runs at the same time from writing the same file.
        var wav = Path.Combine(Path.GetTempPath(), $"pp-render-{Environment.ProcessId}.wav");
        try
        {
            // The inner block closes the file before oggenc opens it; otherwise the end of the
            // data could still be in the buffer.
            using (var w = new BinaryWriter(File.Create(wav)))
            {
                var frames = left.Length;
                // A 44-byte header for 16-bit stereo PCM, 4 bytes a frame. The RIFF size is the
                // data plus the 36 header bytes that follow it: one second is 44100 frames, 176400
                // bytes of data and a size of 176436. The u8 literals write bare bytes, where a
                // string would get a length prefix.
                w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
                w.Write(44100); w.Write(44100 * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
                for (var i = 0; i < frames; i++)
                {
                    // Clamping comes before the cast so that a loud sample does not overflow: 1.2
                    // scales to about 39320 and is held at 32767.
                    w.Write((short)Math.Clamp(left[i] * 32767, -32768, 32767));
                    w.Write((short)Math.Clamp(right[i] * 32767, -32768, 32767));
                }
            }
            var watch = Stopwatch.StartNew();
            // oggenc's -q scale is ten times the encoder's own, so a quality of 0.4 would be
            // passed as 4. If the program is missing, Start throws the Win32Exception caught
            // below, and the benchmark goes on without this comparison.
            using var p = Process.Start(new ProcessStartInfo("oggenc", $"-Q -q {OggTrackEncoder.Quality * 10:0} -o /dev/null \"{wav}\"") { UseShellExecute = false });
            p!.WaitForExit();
            var oggenc = watch.Elapsed.TotalSeconds;
            watch.Restart();
            // Uses the system's encoder where there is one, else the managed one; the printed line
            // names which.
            OggTrackEncoder.Encode(left, right, 0, null, native: NativeVorbisEncoder.Available);
            var ours = watch.Elapsed.TotalSeconds;
            // The factor is oggenc's time over ours, so above 1 the server's encoder was quicker:
            // 3 s against 1.5 s prints 2.00×.
            Console.WriteLine($"track 0 encoded by oggenc -q {OggTrackEncoder.Quality * 10:0}: {ServerBenchmarkSupport.Seconds(oggenc)}; by the server ({(NativeVorbisEncoder.Available ? "system's encoder" : "managed encoder")}): {ServerBenchmarkSupport.Seconds(ours)}, {oggenc / ours:0.00}× oggenc");
        }
        catch (System.ComponentModel.Win32Exception) { Console.WriteLine("oggenc is not installed (Debian package vorbis-tools)"); }
        finally { File.Delete(wav); }
    }

    public async Task<int> RunAsync(string[] args)
    {
        var soundFont = ServerBenchmarkSupport.Option(args, "--soundfont", ServerOptions.DefaultSoundFontPath);
        // "none" and a path without a file both end as a null SoundFontPath below, so the
        // benchmark still runs, and the synthesizer's name is printed with the results.
        if (soundFont == "none" || !File.Exists(soundFont)) soundFont = "";
        var folder = ServerBenchmarkSupport.TempFolder("render");
        try
        {
            // Without the demo pieces the catalogue starts without work that has nothing to do
            // with these timings.
            var options = new ServerOptions { DataFolder = folder, SeedDemoCatalogue = false, SoundFontPath = soundFont.Length > 0 ? soundFont : null };
            await using var server = await ServerHost.StartAsync(options);
            var piece = ServerBenchmarkSupport.WriteLongPiece(server.Core.Catalogue);
            var renderer = server.Core.Renderer;
            var frames = TrackRenderer.FrameCount(piece, 0);
            Console.WriteLine($"piece {piece.Id}: {piece.TrackCount} tracks of {ServerBenchmarkSupport.Seconds(frames / 44100.0)}, synthesizer {renderer.SynthName}, {Environment.ProcessorCount} cores");

            renderer.RenderTrack(piece, 0, 0, 0, out _); // warm up the code paths and the SoundFont
            var watch = Stopwatch.StartNew();
            // The third argument differs from the warm-up's, and the later whole-variant steps use
            // -3 and -5, so each asks for a variant not requested before.
            var bytes = renderer.RenderTrack(piece, 0, 1, 0, out _);
            var single = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"one track (melody): {ServerBenchmarkSupport.Seconds(single)}, {bytes.Length / 1024} KiB");
            for (var t = 0; t < piece.TrackCount; t++)
            {
                watch.Restart();
                // RenderSamples stops at raw samples, which lets synthesis and encoding be timed
                // apart and both encoders work on the same input.
                var (left, right) = renderer.RenderSamples(piece, t, 2, 0);
                var synth = watch.Elapsed.TotalSeconds;
                watch.Restart();
                OggTrackEncoder.Encode(left, right, t, null, native: false);
                var managed = watch.Elapsed.TotalSeconds;
                // Stays empty where the system's encoder is missing, so the line then shows the
                // managed time alone.
                var native = "";
                if (NativeVorbisEncoder.Available)
                {
                    watch.Restart();
                    OggTrackEncoder.Encode(left, right, t, null, native: true);
                    native = $", with the system's encoder {ServerBenchmarkSupport.Seconds(watch.Elapsed.TotalSeconds)}";
                }
                Console.WriteLine($"  track {t} ({piece.Score.Tracks[t].Instrument}): synthesis {ServerBenchmarkSupport.Seconds(synth)}, encoding with the managed encoder {ServerBenchmarkSupport.Seconds(managed)}{native}");
            }

            OggencBeside(renderer, piece);

            watch.Restart();
            // RenderTrack is synchronous; without Task.Run the Select would render the tracks one
            // after another on this thread.
            await Task.WhenAll(Enumerable.Range(0, piece.TrackCount).Select(t => Task.Run(() => renderer.RenderTrack(piece, t, -3, 0, out _))));
            var parallel = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"whole variant, tracks in parallel (in memory): {ServerBenchmarkSupport.Seconds(parallel)}");

            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            watch.Restart();
            // All requests start together, and the time runs until the last track has fully
            // arrived.
            var files = await Task.WhenAll(Enumerable.Range(0, piece.TrackCount)
                .Select(t => http.GetByteArrayAsync($"{server.ApiBaseUrl}piece/track/{piece.Id}/{t}/-5/0")));
            var overHttp = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"whole variant over HTTP, first request (render, store, send): {ServerBenchmarkSupport.Seconds(overHttp)}, {files.Sum(f => f.Length) / 1024} KiB");
            watch.Restart();
            // These are the addresses just fetched, so the tracks are already stored and no
            // rendering should be in the figure.
            await Task.WhenAll(Enumerable.Range(0, piece.TrackCount)
                .Select(t => http.GetByteArrayAsync($"{server.ApiBaseUrl}piece/track/{piece.Id}/{t}/-5/0")));
            Console.WriteLine($"same variant again (from disk): {ServerBenchmarkSupport.Seconds(watch.Elapsed.TotalSeconds)}");

            Console.WriteLine($"render ({renderer.SynthName}): 3-minute track {ServerBenchmarkSupport.Seconds(single)}; {piece.TrackCount}-track variant in parallel {ServerBenchmarkSupport.Seconds(parallel)} in memory, {ServerBenchmarkSupport.Seconds(overHttp)} over HTTP (goal < 5 s)");
            // The goal is only printed and does not change the exit code; a failed render or
            // request leaves through an exception instead.
            return 0;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }
}
