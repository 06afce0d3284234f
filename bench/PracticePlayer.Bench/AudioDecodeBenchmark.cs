using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Bench;

/// <summary>
/// Decoding the tracks of a piece (six stereo 3-minute tracks, encoded by Debian's oggenc) with the
/// engine's decoder, one after another and all at once, against Debian's oggdec one after another;
/// and the memory a minute of decoded stereo holds.
/// </summary>
public sealed class AudioDecodeBenchmark : IBenchmark
{
    public string Name => "decode";
    public string Description => "Ogg Vorbis decode of a 6-track 3-minute piece, sequential and parallel, against oggdec";

    private const int Rate = 44100;

    public async Task<int> RunAsync(string[] args)
    {
        var tracks = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 6;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 180;
        if (!Tool("oggenc") || !Tool("oggdec"))
        {
            Console.WriteLine("decode: needs oggenc and oggdec (Debian package vorbis-tools)");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), $"pp-bench-decode-{tracks}x{seconds}");
        Directory.CreateDirectory(folder);
        var files = Enumerable.Range(0, tracks).Select(i => Path.Combine(folder, $"track{i}.ogg")).ToArray();
        for (var i = 0; i < tracks; i++)
            if (!File.Exists(files[i])) Encode(files[i], i, seconds, folder);

        var oggdec = Stopwatch.StartNew();
        foreach (var f in files) Run("oggdec", $"-Q -o /dev/null \"{f}\"");
        var oggdecSeconds = oggdec.Elapsed.TotalSeconds;

        // Warm up the decoder's code, then measure.
        await LoadAll(files.Take(1).ToArray(), parallel: false);
        var gcBefore = GC.GetTotalAllocatedBytes(true);
        var (seqSeconds, clips) = await LoadAll(files, parallel: false);
        var garbage = (GC.GetTotalAllocatedBytes(true) - gcBefore - clips.Sum(c => c.DataBytes)) / (double)tracks;
        var (parSeconds, parClips) = await LoadAll(files, parallel: true);

        var audioMinutes = parClips.Sum(c => c.Length) / 60.0;
        var perMinute = parClips.Sum(c => c.DataBytes) / audioMinutes;
        var audio = tracks * seconds;
        Console.WriteLine($"{tracks} tracks × {seconds} s stereo at {Rate} Hz ({audio} s of audio)");
        Console.WriteLine($"oggdec, one after another: {oggdecSeconds:F2} s ({audio / oggdecSeconds:F0}× real time)");
        Console.WriteLine($"engine, one after another: {seqSeconds:F2} s ({audio / seqSeconds:F0}× real time), {oggdecSeconds / seqSeconds:F2}× oggdec's speed");
        Console.WriteLine($"engine, all at once:       {parSeconds:F2} s ({audio / parSeconds:F0}× real time), {seqSeconds / parSeconds:F1}× faster than one after another");
        Console.WriteLine($"garbage per track decode: {garbage / 1048576:F1} MiB");
        Console.WriteLine($"memory held per minute of decoded stereo: {perMinute / 1048576:F2} MiB");
        Console.WriteLine($"decode: parallel {parSeconds:F2} s vs oggdec sequential {oggdecSeconds:F2} s ({oggdecSeconds / parSeconds:F2}× faster; goal > 1)");
        return 0;
    }

    private static async Task<(double seconds, AudioClip[] clips)> LoadAll(string[] files, bool parallel)
    {
        var queue = new MainThreadQueue();
        using var engine = new AudioEngine(queue, new OfflineAudioOutput(Rate));
        var watch = Stopwatch.StartNew();
        var clips = new List<AudioClip>();
        if (parallel)
        {
            var pending = files.Select(engine.LoadClipAsync).ToArray();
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
        if (clips.Any(c => c.LoadState != AudioDataLoadState.Loaded)) throw new InvalidOperationException("a track did not decode");
        return (seconds, clips.ToArray());
    }

    /// <summary>Music-like test audio: a few decaying harmonic notes per second and a little noise, per track.</summary>
    private static void Encode(string path, int track, int seconds, string folder)
    {
        var frames = seconds * Rate;
        var wav = Path.Combine(folder, $"track{track}.wav");
        var random = new Random(track + 1);
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
            double f0 = 110 * Math.Pow(2, track / 3.0), phase = 0, env = 0;
            for (var i = 0; i < frames; i++)
            {
                if (i % (Rate / 3) == 0) { f0 = 110 * Math.Pow(2, track / 3.0 + random.Next(12) / 12.0); env = 0.3; }
                phase += 2 * Math.PI * f0 / Rate;
                env *= 0.99995;
                var v = env * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)) + 0.01 * (random.NextDouble() - 0.5);
                var l = (short)Math.Clamp(v * 32767, -32768, 32767);
                var r = (short)Math.Clamp(v * 0.8 * 32767, -32768, 32767);
                w.Write(l); w.Write(r);
            }
        }
        Run("oggenc", $"-Q -q 4 -o \"{path}\" \"{wav}\"");
        File.Delete(wav);
    }

    private static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    private static void Run(string tool, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
    }
}
