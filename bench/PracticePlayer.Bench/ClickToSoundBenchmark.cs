/*
 * Measures the delay from clicking a piece to hearing it, by running the whole app headless
 * against a server in the same process. RunAsync calls Run once to fill the download cache and
 * then once per measured round, with a new host and audio engine each time but the same data
 * folder. Inside Run, Frame moves the clock, the app and the audio on in step with real time, and
 * Until repeats it until the app reaches the state that the next input needs. The result is
 * counted in rendered audio frames rather than read from a stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// From the click on a catalogue item whose tracks are in the download cache (the app restarted since
/// they were fetched) to the first sample of sound: the app headless in real time against the
/// embedded server, its setup confirmed and play pressed in the very frame each becomes possible.
/// </summary>
public sealed class ClickToSoundBenchmark : IBenchmark
{
    private const int Rate = 44100;

    public string Name => "click-to-sound";
    public string Description => "click on a cached piece to its first sample of audio, setup and play taken at once (headless, real time)";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = int.TryParse(ServerBenchmarkSupport.Option(args, "--runs", "5"), out var r) ? r : 5;
        var folder = ServerBenchmarkSupport.TempFolder("click");
        // Shared by all runs: the cache in this folder is what lets the later ones start without
        // fetching the tracks.
        var appData = Path.Combine(folder, "app");
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(folder, "server"), PasswordIterations = 1000, SoundFontPath = null });
            // Its time is dropped, because it includes the downloads.
            Run(server.ApiBaseUrl, appData, out _); // fetches the tracks into the cache
            var totals = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var total = Run(server.ApiBaseUrl, appData, out var phases);
                totals.Add(total);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: {total * 1000:0} ms ({phases})"));
            }
            totals.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"click-to-sound: {totals[totals.Count / 2] * 1000:0} ms median of {runs} (goal under 400 ms, 100 ms of it the scheduled start)"));
            return 0;
        }
        finally
        {
            ServerBenchmarkSupport.Delete(folder);
        }
    }

    /// <summary>One start of the app; seconds from the click to the first sample.</summary>
    private static double Run(string api, string dataDir, out string phases)
    {
        using var host = new HeadlessHost(dataDir: dataDir);
        var output = new OfflineAudioOutput(Rate);
        using var audio = new AudioEngine(host.Engine.Queue, output);
        // A static that the app reads, so it must be set before BuildApp. The finally block clears
        // it before the engine is disposed, and the next run sets its own.
        AudioService.Engine = audio;
        var rendered = new List<float>();
        var wall = Stopwatch.StartNew();
        var last = 0.0;
        // Frames at 30 per second of real time; the clock and the audio follow real time, as with a device.
        void Frame()
        {
            var next = last + 1.0 / 30;
            while (wall.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            // Read again after the sleep: a frame that comes late moves the clock by the time that
            // really passed, not by a fixed 1/30 s.
            var now = wall.Elapsed.TotalSeconds;
            host.Clock.Advance(now - last);
            host.Engine.Step();
            // Counted from the total so far, which keeps rounding errors from adding up. The list
            // holds two samples per frame: at 1.04 s the target is 45,864 frames, so with 44,100
            // rendered 1,764 more are due.
            var want = (long)Math.Round(now * Rate) - rendered.Count / 2;
            if (want > 0) rendered.AddRange(output.Render((int)want));
            last = now;
        }
        try
        {
            // The harness's steps go through Frame as well, so they also pass in real time; the
            // time step it asks for is ignored.
            var ui = new UIHarness(host.Engine, (n, _) => { for (var i = 0; i < n; i++) Frame(); });
            host.BuildApp();
            NetRequest.SetServer(api);
            // Tests the condition before each frame, so one that already holds costs no time.
            // Returns false at the deadline, and the callers turn that into an exception naming
            // the stage that got stuck.
            bool Until(Func<bool> c, double seconds = 120)
            {
                var end = wall.Elapsed.TotalSeconds + seconds;
                while (!c()) { if (wall.Elapsed.TotalSeconds > end) return false; Frame(); }
                return true;
            }
            UIPiece? first = null;
            // The condition also picks the item, the active one with the greatest Y, and looks
            // again after each frame until the list has one.
            if (!Until(() => AppState.GetState() == AppState.Status.PieceSelection
                && (first = host.Engine.Scene.Find("CanvasList")?.GetComponentsInChildren<UIPiece>().Where(p => p.IsActiveAndEnabled)
                    .OrderByDescending(p => p.Owner.Rect.WorldRect.Y).FirstOrDefault()) is not null)) throw new TimeoutException("no catalogue");
            Frame();
            var at = ui.UI.WindowCenterOf(first!.Owner);
            ui.UI.PointerMoved(at);
            ui.UI.PointerDown(at);
            ui.UI.PointerUp(at);
            // The click's place on the audio timeline, in frames; the result is the distance from
            // here to the first sound.
            var click = rendered.Count / 2;
            var clickWall = wall.Elapsed.TotalSeconds;
            Frame();
            if (!Until(() => AppState.GetState() == AppState.Status.PlayerSetup && UIPlayer.Instance?.CurrentPiece is { IsDirty: true })) throw new TimeoutException("no setup");
            var setup = wall.Elapsed.TotalSeconds - clickWall;
            ui.UI.KeyDown(Key.Enter);
            // Waits for a track length as well as the state, so that Space is not pressed before
            // there is audio to play.
            if (!Until(() => AppState.GetState() == AppState.Status.Player && AudioController.GetLength() > 0)) throw new TimeoutException("no player");
            var player = wall.Elapsed.TotalSeconds - clickWall;
            ui.UI.KeyDown(Key.Space);
            // The search begins where play was pressed, so samples rendered earlier can't be taken
            // for the music.
            var start = rendered.Count / 2;
            if (!Until(() => FirstSound(rendered, start) >= 0, 5)) throw new TimeoutException("no sound");
            var sound = FirstSound(rendered, start);
            phases = string.Create(CultureInfo.InvariantCulture, $"setup up {setup * 1000:0} ms, player up {player * 1000:0} ms, sound {(sound - click) * 1000.0 / Rate:0} ms");
            // Audio frames to seconds: 13,230 frames at 44,100 Hz are 0.3 s.
            return (sound - click) / (double)Rate;
        }
        finally
        {
            AudioService.Engine = null;
        }
    }

    /// <summary>
    /// Returns the first frame from fromFrame on in which either channel is not exactly zero, or -1
    /// if there is none yet. The index runs over samples, so with fromFrame 100 it starts at 200,
    /// and a hit at 205 is frame 102.
    /// </summary>
    private static long FirstSound(List<float> stereo, int fromFrame)
    {
        for (var i = fromFrame * 2; i < stereo.Count; i++)
            if (stereo[i] != 0) return i / 2;
        return -1;
    }
}
