/*
 * Measures two jobs on the same synthetic six-track piece: computing the waveform overview and
 * rendering a mix to a WAV file. SixTrackPiece builds the clips before any timing starts.
 * WaveformBenchmark repeats the computation and reports the median, while ExportBenchmark sets up
 * one mix, renders it three times and reports the best run as a multiple of real time. The goals
 * are printed but do not change the exit code, which is 0.
 */
using System.Diagnostics;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Bench;

/// <summary>Six stereo tracks of noise, three minutes each, as a piece's decoded clips.</summary>
internal static class SixTrackPiece
{
    public const int Rate = 44100;
    public const double Seconds = 180;

    public static AudioClip[] Clips()
    {
        // The fixed seed gives the same noise on repeated runs, so figures stay comparable. The
        // tracks can share one Random because ToArray builds them one after another on this
        // thread.
        var random = new Random(11);
        var frames = (int)(Rate * Seconds);
        return Enumerable.Range(0, 6).Select(i =>
        {
            // Two interleaved channels: 44100 × 180 = 7,938,000 frames make 15,876,000 floats per
            // track.
            var data = new float[frames * 2];
            // Samples lie within ±0.15, so six tracks add up to at most 0.9 at full level.
            for (var j = 0; j < data.Length; j++) data[j] = (float)(random.NextDouble() - 0.5) * 0.3f;
            return AudioClip.Create("t" + i, data, 2, Rate);
        }).ToArray();
    }
}

/// <summary>The timeline's overview of a 6-track, 3-minute piece: peaks of the summed tracks per column.</summary>
public sealed class WaveformBenchmark : IBenchmark
{
    public string Name => "waveform";
    public string Description => "waveform overview of 6 stereo tracks of 3 min, 2048 columns, ms (goal < 100)";

    public Task<int> RunAsync(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 10;
        var tracks = SixTrackPiece.Clips().Select(c => new WaveformOverview.Track(c, 0.8f)).ToArray();
        WaveformOverview.Compute(tracks, 2048, SixTrackPiece.Seconds); // warm up
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            WaveformOverview.Compute(tracks, 2048, SixTrackPiece.Seconds);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the best first, the worst last and the median at Count / 2, which is
        // times[5] for 10 runs. The indexing needs at least one run.
        times.Sort();
        Console.WriteLine($"{runs} runs on up to {Math.Max(1, Environment.ProcessorCount / 2)} threads: best {times[0]:F1} ms, worst {times[^1]:F1} ms");
        Console.WriteLine($"waveform: {times[times.Count / 2]:F1} ms median for 6 tracks × 3 min (goal < 100 ms)");
        return Task.FromResult(0);
    }
}

/// <summary>Export of a 6-track, 3-minute mix (levels, sends, reverb, the tuning's rate) to a float WAV file.</summary>
public sealed class ExportBenchmark : IBenchmark
{
    public string Name => "export";
    public string Description => "export of a 6-track 3 min mix to WAV through the offline render, × real time (goal ≥ 100×)";

    public Task<int> RunAsync(string[] args)
    {
        var clips = SixTrackPiece.Clips();
        var mix = new OfflineMix(SixTrackPiece.Rate, 16) { From = 0, To = SixTrackPiece.Seconds };
        for (var i = 0; i < clips.Length; i++)
        {
            // The clip's index is its group and also ends the names of its vol and rev parameters.
            // The last of the six is added muted.
            mix.Add(new OfflineMix.Voice(clips[i], Mute: i == 5, Pitch: 1.0045f, Group: i));
            mix.SetParameter("vol" + i, -6);
            mix.SetParameter("rev" + i, -10);
        }
        mix.SetParameter("reverb-volume", -8);
        var path = Path.Combine(Path.GetTempPath(), "pp-export-bench-" + Environment.ProcessId + ".wav");
        try
        {
            var best = double.MaxValue;
            for (var run = 0; run < 3; run++)
            {
                var sw = Stopwatch.StartNew();
                // Create truncates the file, so a run does not append to the one before. Both
                // usings close inside the timed part, writer first, so closing is counted and the
                // length read below is final.
                using (var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite))
                using (var writer = new WavFileWriter(file, SixTrackPiece.Rate)) mix.Render(writer);
                best = Math.Min(best, sw.Elapsed.TotalSeconds);
            }
            // Length of the mix in seconds; 180 s rendered in 1.5 s would print as 120×.
            var audio = mix.Frames / (double)SixTrackPiece.Rate;
            Console.WriteLine($"{audio:F0} s of audio, {new FileInfo(path).Length / 1e6:F0} MB, best of 3 in {best * 1000:F0} ms");
            Console.WriteLine($"export: {audio / best:F0}× real time to WAV (goal ≥ 100×)");
        }
        finally { File.Delete(path); }
        return Task.FromResult(0);
    }
}
