using PracticePlayer.Platform.Web;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The operator's user messages and the app's analytics events, against the reference server.</summary>
public sealed class ServerMessagesFlowTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pp-msg-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _appDir = Path.Combine(Path.GetTempPath(), "pp-msgapp-" + Guid.NewGuid().ToString("N")[..10]);
    private RunningServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerOptions { DataFolder = _dir, PasswordIterations = 1000, SoundFontPath = null });

    public async Task DisposeAsync()
    {
        // Current is static and would otherwise keep pointing at this test's server after it has
        // stopped.
        AnalyticsService.Current = null;
        await _server.DisposeAsync();
        foreach (var d in new[] { _dir, _appDir })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>One start of the app on the same data folder: the texts of the dialogs it queued in its first seconds.</summary>
    private List<string> Run()
    {
        using var host = new HeadlessHost(dataDir: _appDir);
        NetRequest.SetServer(_server.ApiBaseUrl);
        host.BuildApp();
        // Five seconds in the messages are asked for; once nothing is in flight, they are queued.
        Assert.True(host.StepUntilReal(() => host.Engine.Time.RealTime > 7 && NetRequest.PendingCount() == 0, 30));
        var q = UIMessage.Instance!;
        var shown = new List<string>();
        // The message on display has already left the waiting list, so it goes first to keep the
        // order in which the user sees them.
        if (q._current is { } c) shown.Add(c.textItem.getLocalized());
        shown.AddRange(q._items.Select(i => i.textItem.getLocalized()));
        return shown;
    }

    [Fact]
    public void Operator_messages_reach_the_queue_in_order_once_and_not_again_after_a_restart()
    {
        _server.Core.Messages.Add(null, "To everyone", "long");
        // This one carries the language "de" and must be missing from the result, while the
        // messages on either side of it keep their order.
        _server.Core.Messages.Add(null, "Nur auf Deutsch", "short", "de");
        _server.Core.Messages.Add(null, "Second to everyone", "short");

        var first = Run();
        Assert.Equal(["To everyone", "Second to everyone"], first);
        // The second start uses the same data folder, so what the first start queued must not come
        // back.
        Assert.Empty(Run());

        _server.Core.Messages.Add(null, "A newer one", "short");
        Assert.Equal(["A newer one"], Run());
    }

    [Fact]
    public void Analytics_events_arrive_with_their_parameters()
    {
        using var host = new HeadlessHost();
        // AppAnalytics.Report is static and takes no service, so the service has to be in place
        // before the first report.
        AnalyticsService.Current = new AnalyticsService(host.Engine.Queue, _server.AnalyticsUrl);
        AppAnalytics.Report("versioncheck", new Dictionary<string, object?> { ["key"] = "news", ["action"] = "show" });
        AppAnalytics.Report("expired", null);
        Assert.True(host.StepUntilReal(() => _server.Core.Analytics.Recent(10).Count == 2, 10));
        // Sorting by name makes the checks independent of arrival order: "expired" comes before
        // "versioncheck".
        var events = _server.Core.Analytics.Recent(10).OrderBy(e => e.Name).ToList();
        Assert.Equal("expired", events[0].Name);
        Assert.Empty(events[0].Parameters);
        Assert.Equal("news", events[1].Parameters["key"]!.GetValue<string>());
        Assert.Equal("show", events[1].Parameters["action"]!.GetValue<string>());
    }

    /// <summary>One start that waits for the version check's answer; true when it cleared the cache.</summary>
    private bool StartClears()
    {
        using var host = new HeadlessHost(dataDir: _appDir);
        NetRequest.SetServer(_server.ApiBaseUrl);
        Directory.CreateDirectory(Path.Combine(_appDir, "cache"));
        var marker = Path.Combine(_appDir, "cache", "marker");
        File.WriteAllBytes(marker, [1]);
        host.BuildApp();
        // The check asks before its first frame and marks itself done when answered.
        Assert.True(host.StepUntilReal(() => host.Engine.Time.FrameCount > 1 && VersionCheck.isChecked(), 20));
        return !File.Exists(marker);
    }

    [Fact]
    public void A_data_version_change_clears_the_cache_once_and_an_expired_version_asks_nothing()
    {
        Assert.True(StartClears());   // the first check after installation
        Assert.False(StartClears());
        var file = Path.Combine(_dir, "settings", "versioncheck.json");
        File.WriteAllText(file, """{"default": {"dataversion": 2, "action": "none", "expire": "2001-01-01"}}""");
        // Moves the write time five seconds ahead, so the file looks newer than before even if it
        // is rewritten within the same clock tick.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        // The new data version clears the cache on this start. The same answer also brings the
        // expiry date that the next start goes by.
        Assert.True(StartClears());

        // That answer's expiry has passed: the next start shows it and does not ask.
        using var host = new HeadlessHost(dataDir: _appDir);
        NetRequest.SetServer(_server.ApiBaseUrl);
        host.BuildApp();
        host.Step(5);
        var check = VersionCheck.Instance!;
        Assert.True(check.Panel!.ActiveSelf);
        Assert.StartsWith("This version has expired 2001-01-01.", check.tmp!.Text);
        // The check never counts as done on an expired version, so StartClears, which waits for
        // isChecked, could not be used for this start.
        Assert.False(VersionCheck.isChecked());
    }
}
