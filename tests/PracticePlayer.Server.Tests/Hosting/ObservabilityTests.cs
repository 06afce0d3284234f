using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>A server as an operator runs it behind a proxy: metrics on a port of their own, JSON log lines.</summary>
public class ObservedServer : TestServer
{
    protected override void Configure(ServerOptions options)
    {
        options.ServeMetrics = true;
        options.MetricsUrls = "http://127.0.0.1:0";
        options.JsonLog = true;
        options.TrustedProxies = ["127.0.0.1"];
    }
}

public partial class ObservabilityTests(ObservedServer server) : IClassFixture<ObservedServer>
{
    /// <summary>Every sample of a scrape by its series ("name{labels}"), after checking each line against the text format.</summary>
    private async Task<List<(string Name, Dictionary<string, string> Labels, double Value)>> ScrapeAsync()
    {
        using var reply = await server.Http.GetAsync(server.Server.MetricsUrl);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.StartsWith("text/plain", reply.Content.Headers.ContentType?.MediaType);
        var samples = new List<(string, Dictionary<string, string>, double)>();
        foreach (var line in (await reply.Content.ReadAsStringAsync()).Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                Assert.Matches(CommentLine(), line);
                continue;
            }
            var m = SampleLine().Match(line);
            Assert.True(m.Success, "not a Prometheus sample: " + line);
            var labels = new Dictionary<string, string>();
            foreach (Match l in Label().Matches(m.Groups["labels"].Value)) labels[l.Groups[1].Value] = l.Groups[2].Value;
            var value = m.Groups["value"].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                "NaN" => double.NaN,
                var v => double.Parse(v, CultureInfo.InvariantCulture),
            };
            samples.Add((m.Groups["name"].Value, labels, value));
        }
        return samples;
    }

    [GeneratedRegex(@"^# (HELP [a-zA-Z_:][a-zA-Z0-9_:]* .*|TYPE [a-zA-Z_:][a-zA-Z0-9_:]* (counter|gauge|histogram|summary|untyped)|EOF)$")]
    private static partial Regex CommentLine();

    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>([a-zA-Z_][a-zA-Z0-9_]*=""([^""\\]|\\.)*"",?)*)\})? (?<value>[-+]?([0-9.eE+-]+|Inf|NaN))( -?[0-9]+)?$")]
    private static partial Regex SampleLine();

    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();

    private static double Sum(List<(string Name, Dictionary<string, string> Labels, double Value)> samples, string name, params (string Key, string Value)[] labels) =>
        samples.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Key) == l.Value)).Sum(s => s.Value);

    [Fact]
    public async Task The_metrics_parse_as_Prometheus_text_and_their_counters_move_with_requests()
    {
        var before = await ScrapeAsync();
        for (var i = 0; i < 3; i++) await TestServer.PayloadAsync(await server.GetAsync("system/ping/"));
        // A variant no other test asks for: the first request renders it, the second finds it.
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.GetAsync($"piece/track/{TestServer.FixturePiece}/{Fixtures.DrumsTrack}/0/-20")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("user/auth/tester@tests.example/not the password")).StatusCode);
        var after = await ScrapeAsync();

        double Moved(string name, params (string, string)[] labels) => Sum(after, name, labels) - Sum(before, name, labels);
        Assert.True(Moved("http_server_request_duration_seconds_count", ("http_route", "/api-v3/system/ping")) >= 3);
        Assert.True(Moved("http_server_request_duration_seconds_count", ("http_route", "/api-v3/piece/track"), ("http_response_status_code", "200")) >= 2);
        Assert.True(Moved("practiceplayer_render_cache_lookups_total", ("result", "miss")) >= 1);
        Assert.True(Moved("practiceplayer_render_cache_lookups_total", ("result", "hit")) >= 1);
        Assert.True(Moved("practiceplayer_render_duration_seconds_count") >= 1);
        Assert.True(Moved("practiceplayer_logins_refused_total", ("reason", "wrong-credentials")) >= 1);
        Assert.True(Moved("practiceplayer_quota_requests_total", ("quota", "renders"), ("outcome", "accepted")) >= 2);
        Assert.True(Moved("practiceplayer_db_connection_duration_seconds_count", ("db_system", "sqlite")) >= 1);
        Assert.True(Sum(after, "practiceplayer_quota_usage_bytes", ("quota", "renders")) > 0);
        Assert.Contains(after, s => s.Name == "practiceplayer_renders_running");
        Assert.Contains(after, s => s.Name.StartsWith("process_runtime_dotnet_", StringComparison.Ordinal) || s.Name.StartsWith("dotnet_", StringComparison.Ordinal));

        // No label names an account, an address, an e-mail or a piece.
        var values = after.SelectMany(s => s.Labels.Values).Distinct().ToList();
        foreach (var secret in new[] { server.TesterId, server.TesterId[..6], "tester@tests.example", TestServer.FixturePiece, "not the password" })
            Assert.DoesNotContain(values, v => v.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_metrics_answer_on_their_own_port_only_and_it_serves_nothing_else()
    {
        Assert.NotEqual(server.Server.BaseUrl.Port, server.Server.MetricsUrl!.Port);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Server.BaseUrl + "metrics")).StatusCode);
        var metricsRoot = new Uri(server.Server.MetricsUrl, "/");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(metricsRoot, "api-v3/system/ping/"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(new Uri(metricsRoot, "healthz"))).StatusCode);
    }

    [Fact]
    public async Task Each_log_line_is_one_JSON_object_with_the_requests_client_route_status_and_duration_and_no_secret()
    {
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, server.Api + "system/ping/");
        forwarded.Headers.Add("X-Forwarded-For", "198.51.100.30");
        using (var reply = await server.Http.SendAsync(forwarded)) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("user/auth/tester@tests.example/secret%0Apassword")).StatusCode);

        var lines = server.LogLines.ToList();
        var objects = lines.Select(l =>
        {
            var o = JsonNode.Parse(l) as JsonObject;
            Assert.True(o != null, "not a JSON object: " + l);
            foreach (var key in new[] { "time", "level", "category", "message" }) Assert.True(o![key] is JsonValue, $"{key} missing: {l}");
            return o!;
        }).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains('\n'));
        var access = Assert.Single(objects, o => (string?)o["category"] == "Request" && (string?)o["client"] == "198.51.100.30");
        Assert.Equal("/api-v3/system/ping", (string?)access["route"]);
        Assert.Equal(200, (int?)access["status"]);
        Assert.True((double)access["duration_ms"]! >= 0);
        Assert.Contains(objects, o => (string?)o["route"] == "/api-v3/user/auth" && (int?)o["status"] == 401 && (string?)o["client"] == "127.0.0.1");
        Assert.True(DateTimeOffset.TryParse((string)objects[0]["time"]!, CultureInfo.InvariantCulture, out _));
    }
}
