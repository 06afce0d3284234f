/*
 * Fires 300 requests, assembled at random from lists of awkward paths, bodies and methods, at the
 * API and at the remote config and analytics addresses. Failures are gathered in a list instead of
 * stopping the loop, so one run reports all of them. A valid ping at the end shows that the server
 * still works.
 */
using System.Text;

namespace PracticePlayer.Server.Tests;

/// <summary>Hundreds of broken requests: none may make the server answer 500 or fail on the next good call.</summary>
public class MalformedRequestTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Real endpoints make up most of the list. "nope/nope" and the bare "piece" exercise the
    /// routing of paths that lead nowhere.
    /// </summary>
    private static readonly string[] Modules =
    [
        "piece/many", "piece/one", "piece/track", "piece/progress", "user/auth", "user/manage", "user/create", "localization/all",
        "config/one", "system/versioncheck", "system/logreport", "system/ping", "message/user", "nope/nope", "piece",
    ];

    /// <summary>
    /// Up to five of these are appended to a path: numbers out of range, broken percent escapes,
    /// invalid UTF-8, parent folders, an overlong name, and some real piece ids that let a request
    /// get further.
    /// </summary>
    private static readonly string[] Segments =
    [
        "", "0", "-1", "99999999999999999999", "1.5", "%zz", "%", "%2e%2e", "..", "%2F", "a%00b", "ü", "%C3%28", "%FF%FE",
        new string('x', 3000), "test-tone", "ode-to-joy-piano", "1e9", " ", "%20", "null", "{}", "a@b.c", "NaN", "+3", "0x10",
    ];

    /// <summary>
    /// Null means that no body is sent. The others range from broken JSON to valid JSON of the
    /// wrong shape, deep nesting and oversized values.
    /// </summary>
    private static readonly string?[] Bodies =
    [
        null, "", "{", "}", "null", "[]", "[1,2]", "\"text\"", "42", "{\"email\":5}", "{\"email\":null,\"pass\":null}",
        "{\"email\":{},\"pass\":[]}", "{\"_id\":\"0\",\"isTeacher\":\"yes\"}", "{\"logid\":\"\",\"logdump\":\"\"}",
        "{\"email\":\"a@b.c\"}", "{\"a\":1,}", "{\"a\":1} trailing", new string('[', 500) + new string(']', 500),
        "{\"email\":\"" + new string('e', 5000) + "@x.org\",\"pass\":\"12345678\"}", "\u0000\u0001\u0002", "{\"userAttributes\":5}",
        "{\"name\":\"x\",\"parameters\":{\"a\":{\"b\":1}}}", "{\"name\":" + new string('1', 400) + "}",
    ];

    private static readonly string[] Methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "HEAD"];

    [Fact]
    public async Task Three_hundred_malformed_requests_never_get_a_500()
    {
        // The fixed seed repeats the same sequence on each run, so a reported failure can be
        // reproduced.
        var random = new Random(20240501);
        var failures = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            // Of every ten requests one goes to the remote config address, one to analytics and
            // eight to the API: 30, 30 and 240 in total.
            var target = (i % 10) switch
            {
                8 => server.Server.RemoteConfigUrl,
                9 => server.Server.AnalyticsUrl,
                _ => server.Api + Modules[random.Next(Modules.Length)] + string.Concat(Enumerable.Range(0, random.Next(0, 6)).Select(_ => "/" + Segments[random.Next(Segments.Length)])),
            };
            var method = Methods[random.Next(Methods.Length)];
            var body = Bodies[random.Next(Bodies.Length)];
            using var request = new HttpRequestMessage(new HttpMethod(method), target);
            // GET and HEAD go out without a body. For the rest, each seventh request swaps the
            // chosen text for random bytes, though a failure entry still prints the chosen text.
            if (body != null && method != "GET" && method != "HEAD")
                request.Content = new ByteArrayContent(i % 7 == 0 ? RandomBytes(random) : Encoding.UTF8.GetBytes(body));
            using var response = await server.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // A reply that mentions an exception counts as a failure even when its status is below
            // 500, because internals must not show in it.
            if ((int)response.StatusCode >= 500 || text.Contains("Exception"))
                failures.Add($"{method} {target[..Math.Min(target.Length, 120)]} body={body?[..Math.Min(body.Length, 40)]}: {(int)response.StatusCode} {text}");
        }
        Assert.Empty(failures);
        await TestServer.PayloadAsync(await server.GetAsync("system/ping/"));
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 2000)];
        random.NextBytes(bytes);
        return bytes;
    }
}
