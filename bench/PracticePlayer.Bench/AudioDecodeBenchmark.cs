/*
 * Times how fast Ogg Vorbis tracks decode and prints the results as multiples of real time and of
 * oggdec's speed. RunAsync has Prepare make or reuse the encoded tracks in a temp folder, then
 * times oggdec, the checks made before decoding, and last the decoders that Decoders offers, which
 * DecodeAll drives through ClipStream. The oggdec timings must come first, since the later lines
 * divide by them. The tool search and the /dev/null output assume a Unix-like system.
 */
using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Audio.Vorbis;

namespace PracticePlayer.Bench;

/// <summary>
/// Decoding the tracks of a piece (six stereo 3-minute tracks, encoded by Debian's oggenc) through
/// the clips' stream, with the system's Vorbis library and with the managed decoder, against
/// Debian's oggdec, each one after another and all at once.
/// </summary>
public sealed class AudioDecodeBenchmark : IBenchmark
{
    public string Name => "decode";
    public string Description => "Ogg Vorbis decode of a 6-track 3-minute piece, sequential and parallel, against oggdec";

    private const int Rate = 44100;

    public async Task<int> RunAsync(string[] args)
    {
        // An argument that is missing or not a whole number falls back to 6 tracks or 180 seconds.
        // At least one track is needed, because files[0] serves to warm up the code below.
        var tracks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 6;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 180;
        if (!Tool("oggenc") || !Tool("oggdec"))
        {
            Console.WriteLine("decode: needs oggenc and oggdec (Debian package vorbis-tools)");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "pp-bench-decode");
        Directory.CreateDirectory(folder);
        // ToArray forces the encoding to happen here; a lazy sequence would run it inside the
        // timed loops.
        var files = Enumerable.Range(0, tracks).Select(i => Prepare(folder, i, seconds)).ToArray();

        var oggdec = Stopwatch.StartNew();
        foreach (var f in files) Run("oggdec", $"-Q -o /dev/null \"{f}\"");
        var oggdecSeconds = oggdec.Elapsed.TotalSeconds;
        // Like with like: oggdec too, one process per file, all at once.
        var oggdecAll = Stopwatch.StartNew();
        await Task.WhenAll(files.Select(f => Task.Run(() => Run("oggdec", $"-Q -o /dev/null \"{f}\""))));
        var oggdecParSeconds = oggdecAll.Elapsed.TotalSeconds;

        // Total length of the audio, the numerator of the speeds below: 6 × 180 = 1080 s, so a
        // pass that takes 4 s prints as 270× real time.
        var audio = tracks * seconds;
        Console.WriteLine($"{tracks} tracks × {seconds} s stereo at {Rate} Hz ({audio} s of audio), {Environment.ProcessorCount} cores");
        Console.WriteLine($"oggdec, one after another: {oggdecSeconds:F2} s ({audio / oggdecSeconds:F0}× real time)");
        Console.WriteLine($"oggdec, all at once:       {oggdecParSeconds:F2} s ({audio / oggdecParSeconds:F0}× real time)");
        // What a clip does before it decodes: every page checked, the headers read in full. Warmed, then timed.
        static void CheckPages(string f)
        {
            using var stream = File.OpenRead(f);
            OggStreamCheck.LastPosition(stream);
        }
        CheckPages(files[0]);
        // The constructor alone does the header reading to be timed, hence the empty body.
        using (new ManagedVorbisReader(files[0])) { }
        var check = Stopwatch.StartNew();
        foreach (var f in files) CheckPages(f);
        var checkSeconds = check.Elapsed.TotalSeconds;
        check.Restart();
        foreach (var f in files) using (new ManagedVorbisReader(f)) { }
        Console.WriteLine($"before decoding, per file: the page check {checkSeconds * 1000 / files.Length:F1} ms, the headers read in full {check.Elapsed.TotalMilliseconds / files.Length:F1} ms");
        var figures = new List<string>();
        foreach (var (name, open) in Decoders())
        {
            // Warm up the decoder's code, then measure, through the clip's own stream, block by block.
            DecodeAll(files.Take(1).ToArray(), parallel: false, open);
            // The ratios printed from these times are oggdec's time over ours, so above 1 means
            // faster than oggdec: 6 s against 5 s gives 1.20×.
            var seq = DecodeAll(files, parallel: false, open);
            var par = DecodeAll(files, parallel: true, open);
            Console.WriteLine($"{name}, one after another: {seq:F2} s ({audio / seq:F0}× real time), {oggdecSeconds / seq:F2}× oggdec");
            Console.WriteLine($"{name}, all at once:       {par:F2} s ({audio / par:F0}× real time), {oggdecParSeconds / par:F2}× oggdec all at once");
            figures.Add($"{name} {oggdecSeconds / seq:F2}× oggdec one by one, {oggdecParSeconds / par:F2}× all at once");
        }
        Console.WriteLine("decode: " + string.Join("; ", figures) + " (goal for native ≥ 0.95)");
        return 0;
    }

    private static IEnumerable<(string Name, Func<string, IVorbisReader> Open)> Decoders()
    {
        // As an iterator this runs while the caller loops, so the notice about the missing library
        // appears among the results. Each entry is a factory, not a reader, because every file
        // decoded needs a reader of its own.
        if (NativeVorbis.Available) yield return ("native", p => new NativeVorbisReader(p));
        else Console.WriteLine("native: libvorbisfile3 is not installed");
        yield return ("managed", p => new ManagedVorbisReader(p));
    }

    /// <summary>Every block of every file decoded as a clip's stream decodes it; seconds taken.</summary>
    private static double DecodeAll(string[] files, bool parallel, Func<string, IVorbisReader> open)
    {
        var watch = Stopwatch.StartNew();
        void One(string f)
        {
            var data = ClipStream.Open(f, out _, open);
            // Blocks are asked for in order from 0 and the samples dropped. Opening and disposing
            // the stream lie within the measured time too.
            for (var b = 0; b < data.BlockCount; b++) _ = data.Stream!.Require(b);
            data.Stream!.Dispose();
        }
        // The limit equals the number of files, so all of them may run at once; the thread pool
        // decides how many really do.
        if (parallel) Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = files.Length }, One);
        else foreach (var f in files) One(f);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Music-like test audio, a few decaying harmonic notes per second and a little noise, per track,
    /// encoded once: the file is named by a hash of what it encodes, and appears only when complete.
    /// </summary>
    private static string Prepare(string folder, int track, int seconds)
    {
        const string options = "-Q -q 4";
        // The samples are generated on every call, even when the encoded file exists, because the
        // file's name depends on them. A change to Wave or to the options gives a new name, so a
        // stale file is not picked up.
        var wav = Wave(track, seconds);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(wav);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(options));
        // The first 16 hex digits, 8 bytes of the hash, are enough to tell the tracks apart.
        var key = Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
        var path = Path.Combine(folder, $"track-{key}.ogg");
        if (File.Exists(path)) return path;
        var wavPath = Path.Combine(folder, $"{key}.{Environment.ProcessId}.wav");
        // The process id keeps two benchmarks running at the same time from writing to the same
        // temporary files.
        var part = path + $".{Environment.ProcessId}.part";
        File.WriteAllBytes(wavPath, wav);
        try
        {
            Run("oggenc", $"{options} -o \"{part}\" \"{wavPath}\"");
            // The part file lies in the same folder as its target, so the move is a rename and the
            // final name never shows a half-written file.
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            // File.Delete accepts a file that isn't there, which is the normal case for the part
            // file once it has been moved.
            File.Delete(wavPath);
            File.Delete(part);
        }
        return path;
    }

    private static byte[] Wave(int track, int seconds)
    {
        var frames = seconds * Rate;
        // A fixed seed per track makes the samples repeat from run to run, which the reuse of
        // encoded files rests on.
        var random = new Random(track + 1);
        using var buffer = new MemoryStream(44 + frames * 4);
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The 44-byte header of a 16-bit stereo PCM file. A frame takes 4 bytes, and the RIFF
            // size counts all that follows its own field: 36 header bytes plus the data.
            w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
            double f0 = 110 * Math.Pow(2, track / 3.0), phase = 0, env = 0;
            for (var i = 0; i < frames; i++)
            {
                // A new note starts every 14,700 frames, a third of a second, and at frame 0, so
                // the starting f0 is never heard. Track 3 has a base of 220 Hz, raised by 0 to 11
                // semitones.
                if (i % (Rate / 3) == 0) { f0 = 110 * Math.Pow(2, track / 3.0 + random.Next(12) / 12.0); env = 0.3; }
                phase += 2 * Math.PI * f0 / Rate;
                // Over one note the level falls to about 48 %, from 0.3 to 0.14.
                env *= 0.99995;
                // The harmonics add up to at most 1.75 times the envelope, so the peak stays below
                // 0.53 and the clamps don't distort it.
                var v = env * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)) + 0.01 * (random.NextDouble() - 0.5);
                var l = (short)Math.Clamp(v * 32767, -32768, 32767);
                var r = (short)Math.Clamp(v * 0.8 * 32767, -32768, 32767);
                w.Write(l); w.Write(r);
            }
        }
        return buffer.ToArray();
    }

    private static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    private static void Run(string tool, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        // A failed tool ends the benchmark with an exception, so no figure is computed from a run
        // that did not finish.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
    }
}
