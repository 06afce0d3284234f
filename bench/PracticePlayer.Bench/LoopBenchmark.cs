using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.Bench;

/// <summary>
/// 100 loop-backs of a loop through the app's playback controller into the offline output, on a
/// tone that glides (so that every place in the clip sounds unlike every other): where each
/// loop-back left the old position, in frames from the loop-out frame, and the largest step from
/// one frame to the next at each jump against the largest anywhere else in the same render.
/// </summary>
public sealed class LoopBenchmark : IBenchmark
{
    public string Name => "loop";
    public string Description => "100 loop-backs through the playback controller: offset from the loop-out frame, and the largest step at a jump against the largest elsewhere";

    private const int Passes = 100;
    private const float LoopIn = 2.0f;
    private const float LoopOut = 3.5173f;
    private const double Seconds = 12;
    private const double Amp = 0.5;
    private const double F0 = 220, F1 = 880;

    /// <summary>The gliding tone at a position in frames of the clip.</summary>
    private static double Glide(double position)
    {
        var t = position / Rate;
        return Amp * Math.Sin(2 * Math.PI * (F0 * t + (F1 - F0) * t * t / (2 * Seconds)));
    }

    public Task<int> RunAsync(string[] args)
    {
        Log.ConsoleEnabled = false;
        var worstOffset = 0L;
        var worstRatio = 0.0;
        foreach (var tuning in new[] { 440, 442 })
        {
            var (offsets, atJump, elsewhere) = Run(tuning);
            var worst = offsets.Max(Math.Abs);
            worstOffset = Math.Max(worstOffset, worst);
            var ratio = atJump / elsewhere;
            worstRatio = Math.Max(worstRatio, ratio);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "tuning {0}: {1} loop-backs, offset from loop-out {2} frames worst ({3} exact); largest step at a jump {4:0.0000}, elsewhere {5:0.0000} (×{6:0.000})",
                tuning, offsets.Count, worst, offsets.Count(o => o == 0), atJump, elsewhere, ratio));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "loop: offset from loop-out {0} frames worst (goal 0); largest step at a jump ×{1:0.000} the largest elsewhere (goal no larger)", worstOffset, worstRatio));
        return Task.FromResult(0);
    }

    private static (List<long> offsets, double atJump, double elsewhere) Run(int tuning)
    {
        var data = new float[(int)(Seconds * Rate)];
        for (var i = 0; i < data.Length; i++) data[i] = (float)Glide(i);
        var piece = MakePiece("bench-loop", tuning, new TrackSpec(AudioClip.Create("glide", data, 1, Rate)));
        using var host = new PlaybackHost();
        host.Open(piece);
        var step = (double)host.Sources[0].Pitch;
        BProp<float>.Use("loop-in").value = LoopIn;
        BProp<float>.Use("loop-out").value = LoopOut;
        host.Time.value = 1.5f;
        AudioController.SetLoopActive(true);
        var pressed = host.Audio.DspFrames;
        host.Play.value = true;
        var loopFrames = (LoopOut - LoopIn) * Rate / step;
        // The start ahead, the way from 1.5 s to loop-out, the passes, and room to look past the last.
        host.Run(0.1 + (LoopOut - 1.5) / step + Passes * loopFrames / Rate + 0.5);
        AudioController.SetLoopActive(false);
        host.Play.value = false;

        var mix = host.Mix(pressed);
        var fade = (int)Math.Round(AudioEngine.FadeSeconds * Rate);
        double inF = Math.Round(LoopIn * (double)Rate), outF = Math.Round(LoopOut * (double)Rate);
        double from = 1.5 * Rate;
        var frame = (double)Math.Round(host.Controller._commonStart * Rate);
        var offsets = new List<long>();
        var near = new bool[mix.Length];
        var atJump = 0.0;
        for (var pass = 0; pass < Passes; pass++)
        {
            var k = Math.Ceiling((outF - from) / step - 1e-9);
            var jump = (long)(frame + k) - pressed;
            var landing = inF + (from + k * step - outF);
            if (jump + 8000 + fade + 400 > mix.Length) break;
            // Where loop-in's sound began: the offset at which the output follows the tone from loop-in.
            double Error(long d)
            {
                var e = 0.0;
                for (var i = fade; i < fade + 400; i++) e = Math.Max(e, Math.Abs(mix[jump + d + i] - Glide(landing + i * step)));
                return e;
            }
            long offset = 0;
            if (Error(0) > 1e-3)
            {
                var best = double.MaxValue;
                for (var d = -8000L; d <= 8000; d++)
                {
                    var e = Error(d);
                    if (e < best) { best = e; offset = d; }
                }
            }
            offsets.Add(offset);
            var a = (int)Math.Max(1, jump + offset - 8);
            var b = (int)Math.Min(mix.Length - 1, jump + offset + fade + 8);
            for (var i = a; i <= b; i++)
            {
                near[i] = true;
                atJump = Math.Max(atJump, Math.Abs(mix[i] - mix[i - 1]));
            }
            from = landing;
            frame = pressed + jump + offset;
        }
        // Elsewhere: while the tone plays on, past the start's fade-in and before the stop.
        var start = (int)(Math.Round(host.Controller._commonStart * Rate) - pressed);
        var elsewhere = 0.0;
        var last = (int)(frame - pressed + loopFrames);
        for (var i = start + fade + 8; i < Math.Min(last, mix.Length); i++)
            if (!near[i]) elsewhere = Math.Max(elsewhere, Math.Abs(mix[i] - mix[i - 1]));
        return (offsets, atJump, elsewhere);
    }
}
