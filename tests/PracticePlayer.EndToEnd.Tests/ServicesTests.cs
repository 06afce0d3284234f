/*
 * Exercises the two web clients directly, without building the app. Each call returns before its
 * answer is there, and the tests step the host, whose queue the clients were given, until a status
 * or a finished request shows up. Statuses collect in a list, so a second or third fetch is
 * recognised by the count. The server is shared by the class, and each test makes its own clients.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Web;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The Platform's remote-configuration and analytics clients against the reference server.</summary>
public class ServicesTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public void Remote_configuration_arrives_typed_with_the_teacher_override()
    {
        using var host = new HeadlessHost();
        var service = new RemoteConfigClient(host.Engine.Queue, fx.Server.RemoteConfigUrl);
        var statuses = new List<ConfigRequestStatus>();
        service.FetchCompleted.Add(statuses.Add);

        service.FetchConfigs(new("student@example.org", false), new("Linux", "1.04", 44));
        // Nothing has stepped the host yet, so the request must still be open here.
        Assert.Equal(ConfigRequestStatus.Pending, service.LastStatus);
        Assert.True(host.StepUntilReal(() => statuses.Count == 1));
        Assert.Equal([ConfigRequestStatus.Success], statuses);
        Assert.Equal(20, service.Config.GetInt("network.timeout-request"));
        // The fallbacks 7 here and true on the next check differ from the expected values, which
        // proves that the values came from the server. The key "absent" below shows the fallback
        // itself being returned.
        Assert.Equal(120, service.Config.GetInt("network.timeout-download", 7));
        Assert.False(service.Config.GetBool("log.verbose", true));
        Assert.Contains("cfg.fetch-interval", service.Config.Keys);
        Assert.Equal(5, service.Config.GetInt("absent", 5));

        // The same client fetches again as a teacher, and log.verbose changes from false to true,
        // so a later answer replaces the earlier values.
        service.FetchConfigs(new("teacher@example.org", true), new("Linux", "1.04", 44));
        Assert.True(host.StepUntilReal(() => statuses.Count == 2));
        Assert.True(service.Config.GetBool("log.verbose"));
    }

    [Fact]
    public void A_failed_fetch_keeps_the_values_it_had()
    {
        using var host = new HeadlessHost();
        var service = new RemoteConfigClient(host.Engine.Queue, fx.Server.RemoteConfigUrl);
        var statuses = new List<ConfigRequestStatus>();
        service.FetchCompleted.Add(statuses.Add);
        service.FetchConfigs(new("", false), new("Linux", "1.04", 44));
        Assert.True(host.StepUntilReal(() => statuses.Count == 1));

        // The first fetch has filled the configuration. Pointing the client at a path without the
        // service makes the next one fail, and the value 20 must still be readable afterwards.
        service.Endpoint = fx.Server.BaseUrl + "no-such-service";
        using var log = new LogCapture();
        service.FetchConfigs(new("", false), new("Linux", "1.04", 44));
        Assert.True(host.StepUntilReal(() => statuses.Count == 2));
        Assert.Equal(ConfigRequestStatus.Failed, statuses[1]);
        Assert.Equal(20, service.Config.GetInt("network.timeout-request"));
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.StartsWith("remote configuration: fetch failed"));

        // Having no endpoint is also reported through FetchCompleted as a failure, so a caller
        // waiting for an answer is not left hanging.
        service.Endpoint = null;
        service.FetchConfigs(new("", false), new("Linux", "1.04", 44));
        Assert.True(host.StepUntilReal(() => statuses.Count == 3));
        Assert.Equal(ConfigRequestStatus.Failed, statuses[2]);
    }

    [Fact]
    public void Analytics_events_are_stored_and_failures_stay_quiet()
    {
        using var host = new HeadlessHost();
        var analytics = new AnalyticsService(host.Engine.Queue, fx.Server.AnalyticsUrl);
        // The parameters mix a string, an integer, a boolean and a fraction, so the event is
        // stored only if all of these can be sent.
        var t = analytics.CustomEvent("piece-opened", new Dictionary<string, object?> { ["id"] = "42", ["tracks"] = 5, ["teacher"] = false, ["rate"] = 1.5 })!;
        Assert.True(host.StepUntilReal(() => t.IsDone));
        Assert.Equal(200, t.StatusCode);
        Assert.Contains("\"stored\"", t.Text);

        // A loopback port where no server is expected, so the connection fails. The request must
        // still reach IsDone and leave a warning instead of throwing.
        analytics.Endpoint = "http://127.0.0.1:9/analytics/event";
        using var log = new LogCapture();
        var failed = analytics.CustomEvent("x")!;
        Assert.True(host.StepUntilReal(() => failed.IsDone));
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.StartsWith("analytics: event 'x' not sent"));
        // Without an endpoint no request is made and the result is null, so callers must allow for
        // that.
        Assert.Null(new AnalyticsService(host.Engine.Queue, null).CustomEvent("y"));
    }
}
