using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Bench;

/// <summary>
/// Skew between the tracks of a piece at a scheduled start, a seek and a loop-back, in output
/// frames: eight sources from different positions, each clip with a short pulse at a place of its
/// own, so that each source's pulse can be found in the mix and compared with where it belongs.
/// Then the null output's DSP clock against the wall clock over ten seconds.
/// </summary>
public sealed class AudioSyncBenchmark : IBenchmark
{
    public string Name => "sync";
    public string Description => "skew in frames between 8 tracks at start, seek and loop-back, in the engine and through the playback controller; the null output's clock; the render's CPU share";

    private const int Rate = 44100;
    private const int Tracks = 8;
    private const int Spacing = 2000; // frames between the clicks of successive tracks

    public Task<int> RunAsync(string[] args)
    {
        var worst = 0.0;
        foreach (var pitch in new[] { 1f, 1.0045f })
        {
            foreach (var what in new[] { "start", "seek", "loop-back" })
            {
                var skew = Skew(what, pitch);
                worst = Math.Max(worst, skew);
                Console.WriteLine($"pitch {pitch}: {what,-9} skew {skew:F3} frames");
            }
        }
        var drift = NullClockDrift(10);
        Console.WriteLine($"null output: DSP clock {drift * 1000:F2} ms from the wall clock after 10 s");

        // The same through the app's own playback controller, on an 8-track piece.
        Log.ConsoleEnabled = false;
        var worstSamples = 0.0;
        var worstPositions = 0.0;
        foreach (var tuning in new[] { 440, 442 })
        {
            foreach (var (what, tracks, samples, positions) in ControllerSyncBenchmark.Skews(tuning))
            {
                worstSamples = Math.Max(worstSamples, samples);
                worstPositions = Math.Max(worstPositions, positions);
                Console.WriteLine($"controller, tuning {tuning}: {what,-22} {tracks} tracks heard, skew {samples:F3} frames in the mix, {positions:F3} frames between positions");
            }
        }
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        var (inRender, threadCpu) = ControllerSyncBenchmark.CpuShare(seconds, 442);
        Console.WriteLine($"controller, 8 tracks at 442 Hz with reverb, {seconds:F0} s in real time on the null output: render {inRender * 100:F2} % of one core"
            + (threadCpu is { } c ? $", render thread CPU {c * 100:F2} %" : ", render thread CPU not available here") + " (goal under 2 %)");
        Console.WriteLine($"sync: {worst:F3} frames worst skew in the engine; through the controller {worstSamples:F3} frames in the mix, {worstPositions:F3} between positions (goal 0)");
        return Task.FromResult(0);
    }

    private static double Skew(string what, float pitch)
    {
        var queue = new MainThreadQueue();
        var output = new OfflineAudioOutput(Rate);
        using var engine = new AudioEngine(queue, output, Tracks);
        // Track i starts at i seconds (or comes back there); its click lies (1 s + i spacings) later.
        var from = new double[Tracks];
        var sources = new AudioSource[Tracks];
        for (var i = 0; i < Tracks; i++)
        {
            from[i] = what == "seek" ? 20 + i : i;
            var clickAt = (int)Math.Round(from[i] * Rate) + Rate + i * Spacing;
            var data = new float[Rate * 40];
            // A smooth pulse rather than a single sample, so that its centre can be found to a
            // small fraction of a frame also after resampling.
            for (var k = -32; k <= 32; k++) data[clickAt + k] = 0.25f * (1 + MathF.Cos(MathF.PI * k / 32f));
            var s = engine.CreateSource();
            s.Clip = AudioClip.Create("t" + i, data, 1, Rate);
            s.OutputGroup = engine.Mixer.Tracks[i];
            s.Pitch = pitch;
            s.Position = what == "seek" ? i : from[i];
            sources[i] = s;
        }
        output.Render(new float[777 * 2]);
        var start = engine.DspTime + 0.1000000015;
        foreach (var s in sources) s.PlayScheduled(start);
        queue.Drain();
        long origin = (long)Math.Round(start * Rate);
        if (what != "start")
        {
            // Play for a while, then move every track in one frame, as the player does.
            output.Render(new float[(int)(2.3 * Rate) * 2]);
            // A seek jumps ahead to 20 s and on; a loop-back returns to where each track started.
            for (var i = 0; i < Tracks; i++) sources[i].Position = from[i];
            queue.Drain();
            origin = engine.DspFrames;
        }
        var rendered = engine.DspFrames;
        var mix = output.Render(2 * Rate);
        var worst = 0.0;
        for (var i = 0; i < Tracks; i++)
        {
            var expected = origin + (Rate + i * Spacing) / (double)pitch - rendered;
            var found = Centre(mix, (int)Math.Round(expected) - 60, (int)Math.Round(expected) + 60);
            worst = Math.Max(worst, Math.Abs(found - expected));
        }
        return worst;
    }

    /// <summary>The pulse's centre between frames: the centroid of the samples around it.</summary>
    private static double Centre(float[] mix, int a, int b)
    {
        double sum = 0, weighted = 0;
        for (var i = a; i <= b; i++)
        {
            sum += mix[2 * i];
            weighted += i * (double)mix[2 * i];
        }
        return weighted / sum;
    }

    private static double NullClockDrift(double seconds)
    {
        var queue = new MainThreadQueue();
        var clock = new SystemTimeSource();
        using var engine = new AudioEngine(queue, new NullAudioOutput(Rate, clock));
        var t0 = clock.Seconds;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return engine.DspTime - (clock.Seconds - t0);
    }
}
