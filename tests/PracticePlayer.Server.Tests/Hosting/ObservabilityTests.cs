/*
 * Starts the server as a separate process and examines what an operator sees of it: the metrics
 * and the JSON log lines. The fixture prepares a piece and picks up the addresses, and its one
 * process serves all the tests of the class, so counters and log lines carry over between them.
 * For that reason the metrics test compares a scrape before its requests with one after, and the
 * log test finds its own entries by client and route. The regular expressions check the form of a
 * scrape and take it apart.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Content;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>
/// The stand-alone server as an operator runs it behind a proxy: metrics on a port of their own, JSON
/// log lines. A process of its own, as in production: the request metrics of other servers in the
/// test process would mingle with its own.
/// </summary>
public sealed class ObservedServer : IDisposable
{
    public const string Piece = "observed-tones";

    private readonly string _data = Directory.CreateTempSubdirectory("pp-observed-").FullName;

    public ObservedServer()
    {
        // Written into the data folder before the process starts, as the catalogue object here and
        // the server live in different processes and share just the files.
        Fixtures.WriteLongPiece(new PieceCatalogue(Path.Combine(_data, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System), Piece, 8);
        Process = new ServerProcess(["--urls", "http://127.0.0.1:0", "--data", _data, "--soundfont", "none", "--no-demo", "--no-idle-render",
            "--iterations", "1000", "--metrics-urls", "http://127.0.0.1:0", "--log-format", "json", "--trusted-proxy", "127.0.0.1"]);
        // Both addresses ask for port 0, where the system picks a free port, so the metrics
        // address has to be read from the log. Each line read must parse as JSON, and First throws
        // if no message announces the address.
        var said = Process.Lines.Select(l => JsonNode.Parse(l)?["message"]?.ToString() ?? "").First(m => m.StartsWith("metrics at ", StringComparison.Ordinal));
        MetricsUrl = new Uri(said["metrics at ".Length..]);
    }

    public ServerProcess Process { get; }
    public Uri BaseUrl => Process.BaseUrl;
    public string Api => BaseUrl + "api-v3/";
    public Uri MetricsUrl { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The process goes before its folder, whose files it may hold open; a folder that cannot be
    /// deleted is left.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        Process.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}

public partial class ObservabilityTests(ObservedServer server) : IClassFixture<ObservedServer>
{
    /// <summary>Every sample of a scrape by its series ("name{labels}"), after checking each line against the text format.</summary>
    private async Task<List<(string Name, Dictionary<string, string> Labels, double Value)>> ScrapeAsync()
    {
        using var reply = await server.Http.GetAsync(server.MetricsUrl);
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
            // For x_total{quota="renders"} 3 this gives the name x_total, one label and the value
            // 3. A timestamp after the value is accepted and dropped, and label values stay in
            // their escaped form.
            var m = SampleLine().Match(line);
            Assert.True(m.Success, "not a Prometheus sample: " + line);
            var labels = new Dictionary<string, string>();
            foreach (Match l in Label().Matches(m.Groups["labels"].Value)) labels[l.Groups[1].Value] = l.Groups[2].Value;
            // The infinities have their own cases because double.Parse does not read the Inf
            // spelling of the text format.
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

    /// <summary>
    /// Labels and timestamp are optional. Inside a label value a backslash takes the next character
    /// with it, so an escaped quote does not end the value; the Label expression has to keep the
    /// same rule.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>([a-zA-Z_][a-zA-Z0-9_]*=""([^""\\]|\\.)*"",?)*)\})? (?<value>[-+]?([0-9.eE+-]+|Inf|NaN))( -?[0-9]+)?$")]
    private static partial Regex SampleLine();

    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();

    /// <summary>
    /// Adds up the series that carry all the given labels, whatever others they have: for result =
    /// hit, two series of 2 and 3 give 5. No match gives 0, so a series absent from the first
    /// scrape counts from zero.
    /// </summary>
    private static double Sum(List<(string Name, Dictionary<string, string> Labels, double Value)> samples, string name, params (string Key, string Value)[] labels) =>
        samples.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Key) == l.Value)).Sum(s => s.Value);

    private async Task<(string Id, string Email)> AccountAsync(string email)
    {
        using var created = await server.Http.PostAsync(server.Api + "user/create",
            new StringContent(new JsonObject { ["email"] = email, ["pass"] = "a long password" }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));
        return ((string)(await TestServer.PayloadAsync(created))["_id"]!, email);
    }

    [Fact]
    public async Task The_metrics_parse_as_Prometheus_text_and_their_counters_move_with_requests()
    {
        var (id, email) = await AccountAsync("counted@tests.example");
        // The counters have been growing since the process started, so this scrape is the
        // baseline.
        var before = await ScrapeAsync();
        for (var i = 0; i < 3; i++) await TestServer.PayloadAsync(await server.Http.GetAsync(server.Api + "system/ping/"));
        // The first request renders the track, the second finds it; the app names its account on piece calls.
        for (var i = 0; i < 2; i++)
        {
            using var track = new HttpRequestMessage(HttpMethod.Get, $"{server.Api}piece/track/{ObservedServer.Piece}/0/0/0");
            track.Headers.Add(Api.ApiRouter.AccountHeader, id);
            using var reply = await server.Http.SendAsync(track);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync($"{server.Api}user/auth/{email}/not the password")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync($"{server.Api}user/manage/{id}")).StatusCode);

        // A request's duration is recorded once its answer is out, which may be after the client has it.
        var after = await ScrapeAsync();
        // Reads the variable "after" at the time of the call, so the loop below can assign a newer
        // scrape and the next call uses it.
        double Moved(string name, params (string, string)[] labels) => Sum(after, name, labels) - Sum(before, name, labels);
        for (var deadline = DateTime.UtcNow.AddSeconds(10); Moved("http_server_request_duration_seconds_count", ("http_route", "/api-v3/user/manage")) < 1 && DateTime.UtcNow < deadline;)
            after = await ScrapeAsync();
        Assert.True(Moved("http_server_request_duration_seconds_count", ("http_route", "/api-v3/system/ping")) >= 3);
        Assert.True(Moved("http_server_request_duration_seconds_count", ("http_route", "/api-v3/piece/track"), ("http_response_status_code", "200")) >= 2);
        Assert.True(Moved("practiceplayer_render_cache_lookups_total", ("result", "miss")) >= 1);
        Assert.True(Moved("practiceplayer_render_cache_lookups_total", ("result", "hit")) >= 1);
        Assert.True(Moved("practiceplayer_render_duration_seconds_count") >= 1);
        Assert.True(Moved("practiceplayer_logins_refused_total", ("reason", "wrong-credentials")) >= 1);
        // Both track requests count against the quota, the cached one too.
        Assert.True(Moved("practiceplayer_quota_requests_total", ("quota", "renders"), ("outcome", "accepted")) >= 2);
        Assert.True(Moved("practiceplayer_db_connection_duration_seconds_count", ("db_system", "sqlite")) >= 1);
        // Usage is a current level rather than a running count, so it is read from the last scrape
        // without subtracting.
        Assert.True(Sum(after, "practiceplayer_quota_usage_bytes", ("quota", "renders")) > 0);
        Assert.Contains(after, s => s.Name == "practiceplayer_renders_running");
        Assert.Contains(after, s => s.Name.StartsWith("dotnet_gc_", StringComparison.Ordinal));

        // No label names an account, an address, an e-mail or a piece.
        var values = after.SelectMany(s => s.Labels.Values).Distinct().ToList();
        // The first six characters of the id are looked for as well, which catches a label holding
        // a shortened id.
        foreach (var secret in new[] { id, id[..6], email, ObservedServer.Piece, "not the password" })
            Assert.DoesNotContain(values, v => v.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_metrics_answer_on_their_own_port_only_and_it_serves_nothing_else()
    {
        Assert.NotEqual(server.BaseUrl.Port, server.MetricsUrl.Port);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.BaseUrl + "metrics")).StatusCode);
        // Resolving / against the metrics URL keeps host and port and drops the path. The API must
        // be absent on that port, while healthz answers there.
        var metricsRoot = new Uri(server.MetricsUrl, "/");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(metricsRoot, "api-v3/system/ping/"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(new Uri(metricsRoot, "healthz"))).StatusCode);
    }

    [Fact]
    public async Task Each_log_line_is_one_JSON_object_with_the_requests_client_route_status_and_duration_and_no_secret()
    {
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, server.Api + "system/ping/");
        // The process was started with the loopback address as a trusted proxy, so it takes the
        // client from this header.
        forwarded.Headers.Add("X-Forwarded-For", "198.51.100.30");
        using (var reply = await server.Http.SendAsync(forwarded)) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync(server.Api + "user/auth/nobody@tests.example/secret%0Apassword")).StatusCode);

        List<JsonObject> objects = [];
        bool Seen(JsonObject o) => (string?)o["route"] == "/api-v3/user/auth" && (string?)o["category"] == "Request";
        // Entries can reach the output after the client has its answer, so the lines are read
        // again every 20 ms for up to 10 seconds. Each pass checks the form of all lines read so
        // far.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); !objects.Any(Seen) && DateTime.UtcNow < deadline; await Task.Delay(20))
            objects = server.Process.Lines.Select(l =>
            {
                var o = JsonNode.Parse(l) as JsonObject;
                Assert.True(o != null, "not a JSON object: " + l);
                foreach (var key in new[] { "time", "level", "category", "message" }) Assert.True(o![key] is JsonValue, $"{key} missing: {l}");
                return o!;
            }).ToList();
        Assert.DoesNotContain(server.Process.Lines, l => l.Contains("secret", StringComparison.Ordinal));
        // No other request in the class sends this address, so a second match would mean that one
        // request was logged twice.
        var access = Assert.Single(objects, o => (string?)o["category"] == "Request" && (string?)o["client"] == "198.51.100.30");
        Assert.Equal("/api-v3/system/ping", (string?)access["route"]);
        Assert.Equal(200, (int?)access["status"]);
        Assert.True((double)access["duration_ms"]! >= 0);
        // The login had no forwarded header, so its client is the address of the connection
        // itself.
        Assert.Contains(objects, o => Seen(o) && (int?)o["status"] == 401 && (string?)o["client"] == "127.0.0.1");
        Assert.True(DateTimeOffset.TryParse((string)objects[0]["time"]!, CultureInfo.InvariantCulture, out _));
    }
}
