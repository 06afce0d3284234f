/*
 * Checks the rendering a server does by itself while idle: that its results are used for a first
 * open, and that it gives way to a request. Each test starts its own server with a short idle
 * delay and watches it from outside, the first through the files in the renders folder, the second
 * through the order of log lines. The log is filled by the server while the test reads it, so
 * access to it is locked.
 */
using PracticePlayer.Platform.Audio;
using Microsoft.Extensions.Logging;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;
using Msg = PracticePlayer.App.Pieces.Piece.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// The test framework creates a new instance for each test, so folder and log are not shared, and
/// DisposeAsync runs after the test has stopped its server.
/// </summary>
public sealed class IdleRenderTests : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pp-idle-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> _serverLog = new();

    [Fact]
    public async Task An_idle_server_renders_the_default_variants_so_a_first_open_does_not_wait()
    {
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = _dir, PasswordIterations = 1000, SoundFontPath = null,
            RenderWhenIdle = true, IdleRenderDelay = TimeSpan.FromMilliseconds(100),
            LogSink = (_, t) => { lock (_serverLog) _serverLog.Add(t); },
        });
        const string id = "ode-to-joy-piano";
        var renders = Path.Combine(_dir, "renders", id);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // The folder is tested first because listing a missing one throws. The loop ends on
        // success or at the deadline, and the assertion after it tells the two apart.
        while (DateTime.UtcNow < deadline && !(Directory.Exists(renders) && Directory.GetFiles(renders, "*_0_0.ogg", SearchOption.AllDirectories).Length == 3))
            await Task.Delay(50);
        Assert.Equal(3, Directory.GetFiles(renders, "*_0_0.ogg", SearchOption.AllDirectories).Length);
        // Every rendered file and when it was written: a render made again would write one anew.
        string[] Rendered() => Directory.GetFiles(renders, "*", SearchOption.AllDirectories).Order()
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).ToArray();
        // Taken before the app connects. Name and write time are compared together, so an added
        // file and a rewritten one both show up as a difference.
        var before = Rendered();

        using var host = new HeadlessHost();
        host.BuildApp();
        NetRequest.SetServer(server.ApiBaseUrl);
        using var audio = new Platform.Audio.AudioEngine(host.Engine.Queue, new Platform.Audio.OfflineAudioOutput(44100));
        // A static setting that outlives the test, hence the reset to null in the finally block.
        AudioService.Engine = audio;
        try
        {
            var reports = new List<Msg>();
            var piece = new Piece(id, (m, _) => reports.Add(m));
            Assert.True(host.StepUntilReal(() => reports.Count > 0, 30));
            // The three values are set before SetParameters is called, and together they must
            // select the variant the server has already rendered.
            piece.SelectedTuning = new Piece.ModifierValue(440, null);
            piece.SelectedTempo = new Piece.ModifierValue(0, null);
            piece.SelectedTranspose = new Piece.ModifierValue(0, null);
            piece.SetParameters();
            Assert.True(host.StepUntilReal(() => reports.Contains(Msg.ok), 60));
            Assert.Equal(before, Rendered()); // served from what the idle server made
        }
        finally { AudioService.Engine = null; }
    }

    [Fact]
    public async Task A_background_render_holds_still_while_a_request_is_served()
    {
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = _dir, PasswordIterations = 1000, SoundFontPath = null,
            RenderWhenIdle = true, IdleRenderDelay = TimeSpan.FromMilliseconds(100),
            LogSink = (_, t) => { lock (_serverLog) _serverLog.Add(t); },
        });
        bool Logged(string text) { lock (_serverLog) return _serverLog.Any(l => l.Contains(text)); }
        // Both waiting loops share this one deadline. The short polling pause matters in the
        // first: the request has to go out while the background track is still being rendered.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Logged("idle render: ode-to-joy-piano track 0")) await Task.Delay(5);

        // A longer track than the one rendering in the background, asked for right after it began.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        var reply = await http.GetAsync(server.ApiBaseUrl + "piece/track/canon-in-d-violin/0/0/-10");
        Assert.True(reply.IsSuccessStatusCode);
        while (DateTime.UtcNow < deadline && !Logged(": rendered ode-to-joy-piano track 0 ")) await Task.Delay(5);

        List<string> lines;
        // Copied under the lock, so the searches below run on a list that no longer changes.
        lock (_serverLog) lines = _serverLog.ToList();
        var foreground = lines.FindIndex(l => l.Contains(": rendered canon-in-d-violin track 0 "));
        var background = lines.FindIndex(l => l.Contains(": rendered ode-to-joy-piano track 0 "));
        // FindIndex gives -1 for a missing line. A foreground index of at least 0 and a larger
        // background index therefore prove that both lines exist as well as their order: 5 and 9
        // pass, 5 and -1 fail.
        Assert.True(foreground >= 0 && background > foreground, "the background render finished before the request's");
    }

    public ValueTask DisposeAsync()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}
