using Microsoft.Extensions.Logging;
using PracticePlayer.Server;
using PracticePlayer.Testing;
using Msg = PracticePlayer.Piece.Message;

namespace PracticePlayer.EndToEnd.Tests;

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
        while (DateTime.UtcNow < deadline && !(Directory.Exists(renders) && Directory.GetFiles(renders, "*_0_0.ogg", SearchOption.AllDirectories).Length == 3))
            await Task.Delay(50);
        Assert.Equal(3, Directory.GetFiles(renders, "*_0_0.ogg", SearchOption.AllDirectories).Length);
        int Rendered() { lock (_serverLog) return _serverLog.Count(l => l.StartsWith("rendered " + id + " ")); }
        var before = Rendered();

        using var host = new HeadlessHost();
        host.BuildApp();
        NetRequest.SetServer(server.ApiBaseUrl);
        using var audio = new Platform.Audio.AudioEngine(host.Engine.Queue, new Platform.Audio.OfflineAudioOutput(44100));
        NetRequest.Audio = audio;
        try
        {
            var reports = new List<Msg>();
            var piece = new Piece(id, (m, _) => reports.Add(m));
            Assert.True(host.StepUntilReal(() => reports.Count > 0, 30));
            piece.SelectedTuning = new Piece.ModifierValue(440, null);
            piece.SelectedTempo = new Piece.ModifierValue(0, null);
            piece.SelectedTranspose = new Piece.ModifierValue(0, null);
            piece.SetParameters();
            Assert.True(host.StepUntilReal(() => reports.Contains(Msg.ok), 60));
            Assert.Equal(before, Rendered()); // served from what the idle server made
        }
        finally { NetRequest.Audio = null; }
    }

    public ValueTask DisposeAsync()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}
