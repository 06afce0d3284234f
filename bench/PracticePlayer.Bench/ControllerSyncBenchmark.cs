using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.Bench;

/// <summary>
/// The app's own playback controller on an 8-track piece (seven tracks and a count-in): play,
/// seek, loop-back, mute toggles and a count-in skip, with the skew between tracks measured on the
/// rendered samples (pulse centres) and on the sources' positions. Then the render thread's share
/// of one core while that piece plays in real time on the null output.
/// </summary>
internal static class ControllerSyncBenchmark
{
    private const int Tracks = 8;
    private const double CountInSeconds = 2;

    private static Piece EightTracks(string id, int tuning, Func<int, AudioClip> clip) =>
        MakePiece(id, tuning, Enumerable.Range(0, Tracks)
            .Select(i => i == Tracks - 1
                ? new TrackSpec(PulseClip(i, CountInSeconds), Reverb: 0, CountIn: true)
                : new TrackSpec(clip(i), Reverb: 25))
            .ToArray());

    /// <summary>The worst skew in frames, by samples and by positions, after each operation.</summary>
    public static List<(string what, int tracks, double samples, double positions)> Skews(int tuning)
    {
        var results = new List<(string, int, double, double)>();
        using var host = new PlaybackHost();
        host.Open(EightTracks("bench-sync", tuning, i => PulseClip(i, 40)));
        var pitch = (double)host.Sources[0].Pitch;
        // The pulses need a dry mix: no reverb for this part.
        BProp<float>.Use("reverb-volume").value = -96;

        void Measure(string what, long from, double seconds = 1)
        {
            host.Run(seconds);
            var pulses = host.Pulses(from + 200, host.Audio.DspFrames);
            var playing = host.Sources.Where(s => s.IsPlaying).Select(s => s.PositionFrames).ToArray();
            var positions = playing.Length == 0 ? 0 : playing.Max() - playing.Min();
            results.Add((what, pulses.Select(p => p.track).Distinct().Count(), Skew(pulses, pitch), positions));
        }

        host.Time.value = 3.5f;
        var pressed = host.Audio.DspFrames;
        host.Play.value = true;
        Measure("play at 3.5 s", pressed + 4410, 1.5);

        var at = host.Audio.DspFrames;
        host.Time.value = 20f;
        Measure("seek to 20 s", at);

        // Back into the count-in's bar, which had ended: it must rejoin on the music's frame.
        at = host.Audio.DspFrames;
        host.Time.value = 0f;
        Measure("seek to 0 s", at);

        void LoopBack(string what, float loopIn, float loopOut, float from)
        {
            BProp<float>.Use("loop-in").value = loopIn;
            BProp<float>.Use("loop-out").value = loopOut;
            host.Time.value = from;
            AudioController.SetLoopActive(true);
            var lines = host.Log.Texts.Count(t => t.StartsWith("start at: "));
            host.RunUntil(() => host.Log.Texts.Count(t => t.StartsWith("start at: ")) > lines, 3);
            Measure(what, host.Audio.DspFrames);
            AudioController.SetLoopActive(false);
        }
        LoopBack("loop-back 3 → 0 s", 0f, 3f, 2.6f);
        LoopBack("loop-back 12 → 10 s", 10f, 12f, 11.4f);

        foreach (var round in new[] { 1, 2, 3 })
        {
            foreach (var i in new[] { 1, 3, 5 }) BProp<bool>.Use("t.active" + i).value = false;
            host.Run(0.3 * round);
            foreach (var i in new[] { 1, 3, 5 }) BProp<bool>.Use("t.active" + i).value = true;
            Measure($"mute toggle {round}", host.Audio.DspFrames);
        }

        host.Play.value = false;
        host.Time.value = 0f;
        BProp<bool>.Use("t.active" + (Tracks - 1)).value = false;
        if (Math.Abs(host.Time.value - CountInSeconds) > 1e-6) throw new InvalidOperationException($"the count-in skip moved to {host.Time.value} s");
        pressed = host.Audio.DspFrames;
        host.Play.value = true;
        Measure("count-in skip, play", pressed + 4410);
        return results;
    }

    /// <summary>
    /// Plays the piece through the app's controllers in real time on the null output for
    /// <paramref name="seconds"/>, the main thread stepping frames and reading the meters as the
    /// player does. Returns the render's share of one core: time inside the render callback, and the
    /// render thread's own CPU time where the system tells it (Linux).
    /// </summary>
    public static (double inRender, double? threadCpu) CpuShare(double seconds, int tuning)
    {
        var clock = new SystemTimeSource();
        var output = new TimedOutput(new NullAudioOutput(Rate, clock));
        using var host = new HeadlessHost();
        var audio = new AudioEngine(host.Engine.Queue, output);
        AudioService.Engine = audio;
        try
        {
            new SceneObject("App", null, host.Engine).AddComponent<AppState>();
            AudioScene.Build(host.Engine);
            host.Step(2);
            AppState.Execute(AppState.Action.ShowSelection);
            host.Step(1);
            BProp<float>.Use("reverb-decay").value = 2.2f;
            BProp<float>.Use("reverb-hf").value = 60f;
            BProp<float>.Use("reverb-volume").value = -10f;
            AppState.SetStore("active-piece", EightTracks("bench-cpu", tuning, Music));
            AppState.Execute(AppState.Action.ShowPlayer);
            host.Step(1);
            BProp<bool>.Use("play").value = true;

            var frame = 1.0 / 30;
            var last = clock.Seconds;
            void Frames(double s)
            {
                var until = clock.Seconds + s;
                while (clock.Seconds < until)
                {
                    var now = clock.Seconds;
                    host.Step(1, now - last);
                    last = now;
                    AudioController.GetMeters();
                    var wait = frame - (clock.Seconds - now);
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
            Frames(1); // the start, and the render thread's first blocks
            var t0 = clock.Seconds;
            var r0 = output.RenderSeconds;
            var c0 = output.ThreadCpuSeconds();
            Frames(seconds);
            var elapsed = clock.Seconds - t0;
            var c1 = output.ThreadCpuSeconds();
            if (!BProp<bool>.Use("play").value) throw new InvalidOperationException("the piece stopped playing");
            return ((output.RenderSeconds - r0) / elapsed, c0 is null || c1 is null ? null : (c1 - c0) / elapsed);
        }
        finally
        {
            AudioService.Engine = null;
            audio.Dispose();
        }
    }

    /// <summary>A minute of stereo sound per track: a chord tone with some noise, so every frame is busy.</summary>
    private static AudioClip Music(int track)
    {
        var frames = Rate * 60;
        var data = new float[frames * 2];
        var rng = new Random(track);
        var f = 110.0 * (track + 2);
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(0.08 * Math.Sin(2 * Math.PI * f * i / Rate) + 0.01 * (rng.NextDouble() - 0.5));
            data[2 * i] = v;
            data[2 * i + 1] = v * 0.9f;
        }
        return AudioClip.Create("music" + track, data, 2, Rate);
    }

    /// <summary>The null output, with the time spent inside the render callback counted.</summary>
    private sealed class TimedOutput(NullAudioOutput inner) : IAudioOutput
    {
        private long _ticks;
        private volatile string? _statPath;

        public string Name => inner.Name;
        public int SampleRate => inner.SampleRate;
        public double LatencySeconds => inner.LatencySeconds;

        public double RenderSeconds => Interlocked.Read(ref _ticks) / (double)Stopwatch.Frequency;

        public void Start(AudioRenderCallback render) => inner.Start(buffer =>
        {
            // The render thread's own entry in /proc, found from inside it.
            if (_statPath is null && OperatingSystem.IsLinux())
            {
                try { _statPath = new DirectoryInfo("/proc/thread-self").LinkTarget is { } t ? "/proc/" + t + "/stat" : ""; }
                catch (IOException) { _statPath = ""; }
            }
            var t0 = Stopwatch.GetTimestamp();
            render(buffer);
            Interlocked.Add(ref _ticks, Stopwatch.GetTimestamp() - t0);
        });

        /// <summary>User and system time of the render thread so far, from its stat line (ticks of 1/100 s).</summary>
        public double? ThreadCpuSeconds()
        {
            var path = _statPath;
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            var stat = File.ReadAllText(path);
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, utime 14 and stime 15 of the whole line.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }

        public void Dispose() => inner.Dispose();
    }
}
