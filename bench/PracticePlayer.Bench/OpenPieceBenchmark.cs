using System.Diagnostics;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Testing;
using Msg = PracticePlayer.App.Pieces.Piece.Message;

namespace PracticePlayer.Bench;

/// <summary>
/// From <c>new Piece(id)</c> to <c>ok</c> with every clip decoded, for the 3-minute 6-track piece:
/// (a) the variant not rendered yet, (a') rendered on the server but not in the app's cache (what a
/// first open finds after the idle server rendered it), (b) in the app's cache. Also the memory held
/// by the decoded clips.
/// </summary>
public sealed class OpenPieceBenchmark : IBenchmark
{
    public string Name => "open-piece";
    public string Description => "app: new Piece to ok with every clip ready, cold / rendered / cached [--runs N] [--minutes M] [--tracks T]";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = int.Parse(ServerBenchmarkSupport.Option(args, "--runs", "5"), System.Globalization.CultureInfo.InvariantCulture);
        var minutes = int.Parse(ServerBenchmarkSupport.Option(args, "--minutes", "3"), System.Globalization.CultureInfo.InvariantCulture);
        var tracks = int.Parse(ServerBenchmarkSupport.Option(args, "--tracks", "0"), System.Globalization.CultureInfo.InvariantCulture);
        var folder = ServerBenchmarkSupport.TempFolder("open-piece");
        PracticePlayer.Platform.Log.ConsoleEnabled = false; // the app's log would drown the figures
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = Path.Combine(folder, "server"), SeedDemoCatalogue = false, SoundFontPath = null, PasswordIterations = 1000,
            });
            var entry = ServerBenchmarkSupport.WriteLongPiece(server.Core.Catalogue, minutes * 60, tracks);
            Console.WriteLine($"piece {entry.Id}: {entry.TrackCount} tracks of {ServerBenchmarkSupport.Seconds(TrackRenderer.FrameCount(entry, 0) / 44100.0)}, built-in voices, {Environment.ProcessorCount} cores");

            var cold = Open(server, Path.Combine(folder, "app-cold"), out var bytes);
            Console.WriteLine($"(a)  not rendered yet: {ServerBenchmarkSupport.Seconds(cold)}");

            var rendered = new List<double>();
            for (var i = 0; i < runs; i++) rendered.Add(Open(server, Path.Combine(folder, "app-" + i), out _));
            Console.WriteLine($"(a') rendered on the server, not in the app's cache: median {ServerBenchmarkSupport.Seconds(Median(rendered))} of {runs}");

            var cached = new List<double>();
            var appDir = Path.Combine(folder, "app-cached");
            Open(server, appDir, out _);
            for (var i = 0; i < runs; i++) cached.Add(Open(server, appDir, out _));
            Console.WriteLine($"(b)  in the app's cache: median {ServerBenchmarkSupport.Seconds(Median(cached))} of {runs} (min {ServerBenchmarkSupport.Seconds(cached.Min())}), of which the document {ServerBenchmarkSupport.Seconds(Median(_prepared))}");

            var busy = minutes == 3 && tracks == 0 ? await OpenWhileIdleRenderRuns(Path.Combine(folder, "busy")) : double.NaN;
            Console.WriteLine($"(a)  not rendered yet, while the idle server renders demo pieces: {ServerBenchmarkSupport.Seconds(busy)}");

            var mib = bytes / (1024.0 * 1024.0);
            Console.WriteLine($"decoded clips: {mib:0.0} MiB for {entry.TrackCount} tracks ({mib / entry.TrackCount / minutes:0.0} MiB per track-minute)");
            Console.WriteLine($"open-piece: (a) {ServerBenchmarkSupport.Seconds(cold)} (goal < 5 s), (a') {ServerBenchmarkSupport.Seconds(Median(rendered))}, (b) {ServerBenchmarkSupport.Seconds(Median(cached))} (goal < 0.3 s), clips {mib:0.0} MiB");
            return 0;
        }
        finally { ServerBenchmarkSupport.Delete(folder); }
    }

    /// <summary>
    /// Seconds from the constructor to the prepared message, added by Open for the cached folder.
    /// It is a static side channel, since Open returns just the total, and it is not cleared
    /// between runs in one process.
    /// </summary>
    private static readonly List<double> _prepared = new();

    /// <summary>The cold open on a server whose idle renderer is in the middle of the demo pieces.</summary>
    private static async Task<double> OpenWhileIdleRenderRuns(string folder)
    {
        // Completed by the log sink at the first rendered line. TrySetResult is needed there
        // because later lines match too, and SetResult would throw on them.
        var started = new TaskCompletionSource();
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(folder, "server"), SoundFontPath = null, PasswordIterations = 1000,
            RenderWhenIdle = true, IdleRenderDelay = TimeSpan.FromMilliseconds(200),
            LogSink = (_, text) => { if (text.Contains(": rendered ", StringComparison.Ordinal)) started.TrySetResult(); },
        });
        ServerBenchmarkSupport.WriteLongPiece(server.Core.Catalogue);
        // Holds the open back until the idle renderer has finished a first item and so is known to
        // be at work. After two minutes without one this throws a TimeoutException.
        await started.Task.WaitAsync(TimeSpan.FromMinutes(2));
        return Open(server, Path.Combine(folder, "app"), out _);
    }

    /// <summary>One open in an app whose data folder is <paramref name="dataDir"/>; seconds from the constructor to ok.</summary>
    private static double Open(RunningServer server, string dataDir, out long clipBytes)
    {
        Directory.CreateDirectory(dataDir);
        using var host = new HeadlessHost(dataDir: dataDir);
        host.BuildApp();
        NetRequest.SetServer(server.ApiBaseUrl);
        using var audio = new AudioEngine(host.Engine.Queue, new OfflineAudioOutput(44100));
        AudioService.Engine = audio;
        try
        {
            host.Step(2);
            var reports = new List<(Msg msg, string? info)>();
            var watch = Stopwatch.StartNew();
            var piece = new Piece(ServerBenchmarkSupport.LongPieceId, (m, i) =>
            {
                reports.Add((m, i));
                if (m != Msg.prepared) return;
                if (dataDir.EndsWith("app-cached", StringComparison.Ordinal)) _prepared.Add(watch.Elapsed.TotalSeconds);
                var p = Piece.GetActive()!;
                p.SelectedTranspose = new Piece.ModifierValue(0, null);
                p.SelectedTempo = new Piece.ModifierValue(0, null);
                p.SelectedTuning = new Piece.ModifierValue(440, null);
                p.SetParameters();
            });
            if (!host.StepUntilReal(() => reports.Any(r => r.msg is Msg.ok or Msg.error), 120, frameSeconds: 1.0 / 120))
                throw new TimeoutException("the piece did not load");
            var seconds = watch.Elapsed.TotalSeconds;
            if (reports[^1].msg != Msg.ok || !piece.AreAllTracksAvailable()) throw new InvalidOperationException("the piece failed: " + reports[^1].info);
            clipBytes = piece.GetTracks().Sum(t => t.audioClip!.DataBytes);
            piece.Delete();
            return seconds;
        }
        finally { AudioService.Engine = null; }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An odd count gives the middle value, an
    /// even one the mean of the middle two: 1, 2, 4, 9 gives 3. An empty list throws, so --runs
    /// must be at least 1.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
