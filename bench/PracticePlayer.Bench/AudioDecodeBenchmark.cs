/*
 * Compares the engine's Ogg Vorbis decoding with oggdec on the same generated files, one file
 * after another and then in parallel. RunAsync first has Prepare synthesise and encode the tracks,
 * so that none of this falls inside a timing, then times oggdec processes through Run and the
 * engine through LoadAll. A one-file load comes before the measured engine passes to keep JIT cost
 * out of them. Encoded files stay in a temp folder under content-based names, so a later run with
 * the same settings skips the encoding.
 */
using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Bench;

/// <summary>
/// Decoding the tracks of a piece (six stereo 3-minute tracks, encoded by Debian's oggenc) with the
/// engine's decoder and with Debian's oggdec, each one after another and all at once; and the
/// memory a minute of decoded stereo holds.
/// </summary>
public sealed class AudioDecodeBenchmark : IBenchmark
{
    public string Name => "decode";
    public string Description => "Ogg Vorbis decode of a 6-track 3-minute piece, sequential and parallel, against oggdec";

    private const int Rate = 44100;

    public async Task<int> RunAsync(string[] args)
    {
        // Arguments go by position, track count and then seconds; one that is missing or not a
        // number falls back to 6 or 180.
        var tracks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 6;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 180;
        if (!Tool("oggenc") || !Tool("oggdec"))
        {
            Console.WriteLine("decode: needs oggenc and oggdec (Debian package vorbis-tools)");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "pp-bench-decode");
        Directory.CreateDirectory(folder);
        // ToArray forces the encoding here. Left lazy, the query would encode inside the timed
        // loops and again on each enumeration.
        var files = Enumerable.Range(0, tracks).Select(i => Prepare(folder, i, seconds)).ToArray();

        var oggdec = Stopwatch.StartNew();
        foreach (var f in files) Run("oggdec", $"-Q -o /dev/null \"{f}\"");
        var oggdecSeconds = oggdec.Elapsed.TotalSeconds;
        // Like with like: oggdec too, one process per file, all at once.
        var oggdecAll = Stopwatch.StartNew();
        // Run blocks in WaitForExit, so each call goes to a pool thread; called directly, the
        // processes would run one after another.
        await Task.WhenAll(files.Select(f => Task.Run(() => Run("oggdec", $"-Q -o /dev/null \"{f}\""))));
        var oggdecParSeconds = oggdecAll.Elapsed.TotalSeconds;

        // Warm up the decoder's code, then measure.
        await LoadAll(files.Take(1).ToArray(), parallel: false);
        // The counter covers the whole process, so allocations on decoder threads count as well.
        // Passing true asks for a precise figure.
        var gcBefore = GC.GetTotalAllocatedBytes(true);
        var (seqSeconds, clips) = await LoadAll(files, parallel: false);
        // The clips' own sample data is still held, so it is taken off; what remains is the
        // temporary allocation, including that of creating the engine and polling, shared out per
        // track.
        var garbage = (GC.GetTotalAllocatedBytes(true) - gcBefore - clips.Sum(c => c.DataBytes)) / (double)tracks;
        var (parSeconds, parClips) = await LoadAll(files, parallel: true);

        // Length is in seconds: six 180 s clips make 18 minutes, the divisor for the memory
        // figure.
        var audioMinutes = parClips.Sum(c => c.Length) / 60.0;
        var perMinute = parClips.Sum(c => c.DataBytes) / audioMinutes;
        // Six tracks of 180 s are 1080 s of audio, so a decode taking 2 s prints as 540× real
        // time.
        var audio = tracks * seconds;
        Console.WriteLine($"{tracks} tracks × {seconds} s stereo at {Rate} Hz ({audio} s of audio)");
        Console.WriteLine($"oggdec, one after another: {oggdecSeconds:F2} s ({audio / oggdecSeconds:F0}× real time)");
        Console.WriteLine($"oggdec, all at once:       {oggdecParSeconds:F2} s ({audio / oggdecParSeconds:F0}× real time)");
        Console.WriteLine($"engine, one after another: {seqSeconds:F2} s ({audio / seqSeconds:F0}× real time)");
        Console.WriteLine($"engine, all at once:       {parSeconds:F2} s ({audio / parSeconds:F0}× real time), {seqSeconds / parSeconds:F1}× faster than one after another");
        Console.WriteLine($"garbage per track decode: {garbage / 1048576:F1} MiB");
        Console.WriteLine($"memory held per minute of decoded stereo: {perMinute / 1048576:F2} MiB");
        // The app decodes a piece's tracks all at once: that against oggdec one by one is the goal;
        // the two like-with-like figures say how fast the decoder itself is.
        Console.WriteLine($"decode: engine {oggdecSeconds / seqSeconds:F2}× oggdec one by one, {oggdecParSeconds / parSeconds:F2}× oggdec all at once; " +
            $"engine all at once {oggdecSeconds / parSeconds:F2}× oggdec one by one (goal > 1)");
        return 0;
    }

    /// <summary>
    /// Loads the files through an engine of its own and returns the elapsed time with the clips.
    /// The calling code plays the main thread: it must keep draining the queue while a load is
    /// pending. The clips are read by RunAsync after the engine has been disposed.
    /// </summary>
    private static async Task<(double seconds, AudioClip[] clips)> LoadAll(string[] files, bool parallel)
    {
        var queue = new MainThreadQueue();
        using var engine = new AudioEngine(queue, new OfflineAudioOutput(Rate));
        // Started after the engine exists, so its construction is not part of the time.
        var watch = Stopwatch.StartNew();
        var clips = new List<AudioClip>();
        if (parallel)
        {
            var pending = files.Select(engine.LoadClipAsync).ToArray();
            // The 1 ms delay yields between drains. Completion is noticed up to one delay late,
            // once for the whole batch here but once per file in the sequential branch.
            while (pending.Any(p => !p.IsCompleted)) { queue.Drain(); await Task.Delay(1); }
            clips.AddRange(pending.Select(p => p.Result));
        }
        else
        {
            foreach (var f in files)
            {
                var p = engine.LoadClipAsync(f);
                while (!p.IsCompleted) { queue.Drain(); await Task.Delay(1); }
                clips.Add(p.Result);
            }
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // A clip that failed to load would make the timing meaningless, so the benchmark stops
        // instead of printing it.
        if (clips.Any(c => c.LoadState != AudioDataLoadState.Loaded)) throw new InvalidOperationException("a track did not decode");
        return (seconds, clips.ToArray());
    }

    /// <summary>
    /// Music-like test audio, a few decaying harmonic notes per second and a little noise, per track,
    /// encoded once: the file is named by a hash of what it encodes, and appears only when complete.
    /// </summary>
    private static string Prepare(string folder, int track, int seconds)
    {
        const string options = "-Q -q 4";
        // Built even when the encoded file exists, because the file's name comes from a hash of
        // these bytes.
        var wav = Wave(track, seconds);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(wav);
        // With the options in the hash, another quality setting gives another file name instead of
        // reusing the old encoding.
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(options));
        var key = Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
        var path = Path.Combine(folder, $"track-{key}.ogg");
        if (File.Exists(path)) return path;
        // The process id keeps two benchmarks running at once from writing to the same temporary
        // files.
        var wavPath = Path.Combine(folder, $"{key}.{Environment.ProcessId}.wav");
        var part = path + $".{Environment.ProcessId}.part";
        File.WriteAllBytes(wavPath, wav);
        try
        {
            Run("oggenc", $"{options} -o \"{part}\" \"{wavPath}\"");
            // Reached only if oggenc exited with 0, since Run throws otherwise; a half-written
            // file therefore does not get the final name.
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            File.Delete(wavPath);
            // After a successful move nothing is left under this name, and File.Delete accepts a
            // missing file.
            File.Delete(part);
        }
        return path;
    }

    /// <summary>
    /// Builds a 16-bit stereo PCM WAV in memory, 4 bytes per frame after a 44-byte header: 180 s is
    /// 7,938,000 frames, or 31,752,000 bytes of samples.
    /// </summary>
    private static byte[] Wave(int track, int seconds)
    {
        var frames = seconds * Rate;
        // The fixed seed per track repeats the same samples on each run, which keeps the hash in
        // Prepare stable.
        var random = new Random(track + 1);
        using var buffer = new MemoryStream(44 + frames * 4);
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The u8 literals go out as raw bytes; writing a string would put a length prefix
            // before it and break the header.
            w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
            double f0 = 110 * Math.Pow(2, track / 3.0), phase = 0, env = 0;
            for (var i = 0; i < frames; i++)
            {
                // A new note starts every 14,700 frames, a third of a second, and at frame 0, so
                // the starting f0 and env are replaced at once. The pitch is one of twelve
                // semitones above the track's base: 110 Hz for track 0, 220 Hz for track 3.
                if (i % (Rate / 3) == 0) { f0 = 110 * Math.Pow(2, track / 3.0 + random.Next(12) / 12.0); env = 0.3; }
                phase += 2 * Math.PI * f0 / Rate;
                // Over one note the envelope falls from 0.3 to about 0.14.
                env *= 0.99995;
                // The phase runs on across notes. The sum stays below 0.3 × 1.75 + 0.005 = 0.53,
                // so the clamps below do not cut it.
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

    /// <summary>
    /// Waits for the tool to finish and throws on a non-zero exit code, with the tool's error
    /// output in the message.
    /// </summary>
    private static void Run(string tool, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
    }
}
