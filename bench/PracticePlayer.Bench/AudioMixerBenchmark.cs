using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Bench;

/// <summary>
/// Render throughput on one thread: stereo sources read through the resampler (pitch 1.0045),
/// each in its own track group with a reverb send, the shared reverb on, into the offline output.
/// The main rows have every source at one pitch and position, as a piece's tracks play in the app,
/// so their kernel weights are shared; a row with the sources a fraction of a frame apart measures
/// the path where each reads alone.
/// </summary>
public sealed class AudioMixerBenchmark : IBenchmark
{
    public string Name => "mixer";
    public string Description => "render speed of 8 and 32 resampled stereo sources with sends and reverb, in step and apart, × real time; median of 5 rounds beside a plain linear sum [SECONDS] [COUNTS...]";

    public Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 60;
        var counts = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : new[] { 8, 32 };
        // A shared machine changes pace over a run: the figure is the median of rounds, each taken
        // beside a plain linear-interpolating sum of the same sources, so the ratio holds still.
        const int rounds = 5;
        var perRound = Math.Max(2, seconds / rounds);
        double eight = 0, eightPeer = 0;
        foreach (var count in counts)
        {
            var ours = new List<double>();
            var peer = new List<double>();
            long allocated = 0;
            for (var r = 0; r < rounds; r++)
            {
                var (speed, bytes) = Measure(count, perRound, apart: false);
                ours.Add(speed);
                allocated = Math.Max(allocated, bytes);
                peer.Add(PlainSum(count, perRound));
            }
            Console.WriteLine($"{count} sources in step (shared weights): {Median(ours):F0}× real time (rounds {ours.Min():F0}…{ours.Max():F0}); " +
                              $"plain linear sum {Median(peer):F0}× ({peer.Min():F0}…{peer.Max():F0}); ratio {Median(ours) / Median(peer):F2}; {allocated} bytes allocated while rendering");
            if (count == 8) (eight, eightPeer) = (Median(ours), Median(peer));
        }
        var (alone, _) = Measure(counts[0], perRound, apart: true);
        Console.WriteLine($"{counts[0]} sources at different offsets (each alone): {alone:F0}× real time");
        Console.WriteLine($"mixer: {eight:F0}× real time for 8 sources (goal 500×), {eight / Math.Max(eightPeer, 1e-9):F2}× the plain linear sum beside it");
        return Task.FromResult(0);
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// The peer: the same sources summed with linear interpolation at the same pitch and gains, no
    /// reverb, no sinc kernel; the least a mixer can do, on the same machine at the same moment.
    /// </summary>
    private static double PlainSum(int count, double seconds)
    {
        const int rate = 44100;
        var random = new Random(7);
        var clipFrames = rate * 20;
        var clips = new float[count][];
        for (var i = 0; i < count; i++)
        {
            clips[i] = new float[clipFrames * 2];
            for (var j = 0; j < clips[i].Length; j++) clips[i][j] = (float)(random.NextDouble() - 0.5) * 0.2f;
        }
        var gain = MathF.Pow(10, -12 / 20f);
        var buffer = new float[512 * 2];
        var total = (long)(seconds * rate);
        var position = new double[count];
        var watch = Stopwatch.StartNew();
        for (long done = 0; done < total; done += 512)
        {
            Array.Clear(buffer);
            for (var i = 0; i < count; i++)
            {
                var clip = clips[i];
                var p = position[i];
                for (var f = 0; f < 512; f++)
                {
                    var at = (int)p;
                    if (at + 1 >= clipFrames) p = at = 0;
                    var t = (float)(p - at);
                    buffer[2 * f] += gain * (clip[2 * at] + t * (clip[2 * at + 2] - clip[2 * at]));
                    buffer[2 * f + 1] += gain * (clip[2 * at + 1] + t * (clip[2 * at + 3] - clip[2 * at + 1]));
                    p += 1.0045;
                }
                position[i] = p;
            }
        }
        watch.Stop();
        GC.KeepAlive(buffer);
        return total / (double)rate / watch.Elapsed.TotalSeconds;
    }

    private static (double speed, long allocated) Measure(int count, double seconds, bool apart)
    {
        const int rate = 44100;
        var queue = new MainThreadQueue();
        var output = new OfflineAudioOutput(rate);
        using var engine = new AudioEngine(queue, output, count);
        var random = new Random(7);
        var clipFrames = rate * 20;
        var sources = new List<AudioSource>();
        for (var i = 0; i < count; i++)
        {
            var data = new float[clipFrames * 2];
            for (var j = 0; j < data.Length; j++) data[j] = (float)(random.NextDouble() - 0.5) * 0.2f;
            var source = engine.CreateSource();
            source.Clip = AudioClip.Create("t" + i, data, 2, rate);
            source.OutputGroup = engine.Mixer.Tracks[i];
            source.Pitch = 1.0045f;
            source.Position = i * 0.1;
            engine.Mixer.SetFloat("vol" + i, -12);
            engine.Mixer.SetFloat("rev" + i, -6);
            source.Play();
            sources.Add(source);
        }
        engine.Mixer.SetFloat("reverb-decay", 2.5f);
        engine.Mixer.SetFloat("reverb-hf", 60f); // 6 kHz
        engine.Mixer.SetFloat("reverb-volume", -3f);
        queue.Drain();

        // A device asks for a few hundred frames at a time.
        var buffer = new float[512 * 2];
        var loop = rate * 10 / (buffer.Length / 2); // loop back every 10 s, before the 20 s clips run out
        // Warm up long enough for the JIT to replace its first code with optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) output.Render(buffer);

        var total = (long)(seconds * rate);
        var blocks = total / (buffer.Length / 2);
        var watch = new Stopwatch();
        long allocated = 0;
        for (long b = 0; b < blocks; b++)
        {
            if (b % loop == 0)
            {
                // Loop every source back, as a practice loop would; the commands go at a block boundary.
                for (var i = 0; i < sources.Count; i++)
                {
                    var src = sources[i];
                    // Apart: a tenth of a second and a third of a frame more for each, so no two share a read position.
                    src.Position = apart ? 0.5 + i * (0.1 + 1.0 / 3 / rate) : 0.5;
                    src.Play(); // the warm-up may have played them to their end
                }
                queue.Drain();
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            output.Render(buffer);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (sources.Any(x => !x.IsPlaying)) throw new InvalidOperationException("a source stopped during the measurement");
        return (blocks * (buffer.Length / 2) / (double)rate / watch.Elapsed.TotalSeconds, allocated);
    }
}
