/*
 * Sends requests that are malformed or not permitted and checks that the server refuses them
 * without failing. One class takes a test server through byte-level JSON faults, piece rights and
 * log escaping. The abstract class holds NUL, oversize and framing cases, which its two subclasses
 * run against SQLite and PostgreSQL by passing in their own server fixture. The server is shared
 * by the cases of a class, so accounts and log lines from earlier cases are still there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Api;

namespace PracticePlayer.Server.Tests;

/// <summary>Bodies that are broken in the ways a body parser tends to miss, restricted pieces, and forged log lines.</summary>
public class HostileRequestTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Joins strings, as UTF-8, and raw byte arrays in order, so a case can hold bytes that no C#
    /// string would encode to. A part of another type fails the cast.
    /// </summary>
    private static byte[] Body(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>
    /// A doubled backslash leaves the escape in the body for the server's JSON parser to decode,
    /// while the byte arrays break the UTF-8 itself. Surrogates are therefore tried both as an
    /// escape and as bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "invalid UTF-8 in a text", Body("{\"email\":\"a", new byte[] { 0xFF, 0xFE }, "@b.org\",\"pass\":\"12345678\"}") },
        { "invalid UTF-8 in a name", Body("{\"e", new byte[] { 0xC3 }, "\":\"x\",\"logid\":\"x\",\"logdump\":\"y\"}") },
        { "lone surrogate in a text", Body("{\"email\":\"\\ud800@b.org\",\"pass\":\"12345678\",\"logid\":\"\\udfff\",\"logdump\":\"y\",\"name\":\"\\ud800\"}") },
        { "lone surrogate in a name", Body("{\"\\udc00\":\"x\",\"userAttributes\":{}}") },
        { "a member named twice", Body("{\"email\":\"a@b.org\",\"email\":\"c@d.org\",\"pass\":\"12345678\",\"logid\":\"x\",\"logdump\":\"y\",\"name\":\"n\",\"name\":\"m\"}") },
        { "a nested member named twice", Body("{\"name\":\"n\",\"parameters\":{\"a\":\"1\",\"a\":\"2\"},\"userAttributes\":{\"u\":1,\"u\":2}}") },
        { "an encoded surrogate", Body("{\"name\":\"", new byte[] { 0xED, 0xA0, 0x80 }, "\",\"logid\":\"x\",\"logdump\":\"y\"}") },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Every_malformed_body_is_a_400_with_a_short_text(string why, byte[] body)
    {
        string[] targets = [server.Api + "user/create", server.Api + "system/logreport/1.0", server.Api + "user/manage", server.Server.RemoteConfigUrl, server.Server.AnalyticsUrl];
        foreach (var target in targets)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await server.Http.PostAsync(target, content);
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why} to {target}: {(int)response.StatusCode} {text}");
            Assert.InRange(text.Length, 1, 200);
        }
    }

    /// <summary>
    /// The rows set a right given to a group against the teacher right: the member opens the
    /// fixture piece but not the guitar piece, which the teacher opens. The last row is a piece
    /// that opens without an account.
    /// </summary>
    public static TheoryData<string, string, int> PieceRights => new()
    {
        // piece, who asks, status of piece/one and of piece/track
        { TestServer.FixturePiece, "nobody", 403 },
        { TestServer.FixturePiece, "student", 403 },
        { TestServer.FixturePiece, "unknown id", 403 },
        { TestServer.FixturePiece, "member", 200 },
        { "saints-guitar", "student", 403 },
        { "saints-guitar", "member", 403 },
        { "saints-guitar", "teacher", 200 },
        { "ode-to-joy-piano", "nobody", 200 },
    };

    [Theory]
    [MemberData(nameof(PieceRights))]
    public async Task A_restricted_piece_opens_only_for_an_account_with_the_right(string piece, string who, int status)
    {
        var users = server.Server.Core.Users;
        // Accounts are looked up before they are created because the student appears in two rows
        // against the same server. "nobody" falls to null, which sends no account header at all,
        // while the unknown id sends one that names no account.
        var account = who switch
        {
            "member" => server.TesterId,
            "student" => (users.FindByEmail("student-403@example.org") ?? users.Create("student-403@example.org", "student password")).Id,
            "teacher" => Teacher(users),
            "unknown id" => new string('a', 32),
            _ => null,
        };
        using var http = new HttpClient();
        foreach (var path in new[] { $"piece/one/{piece}", $"piece/track/{piece}/0/0/0" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Api + path);
            if (account != null) request.Headers.Add(ApiRouter.AccountHeader, account);
            using var response = await http.SendAsync(request);
            Assert.True((int)response.StatusCode == status, $"{path} for {who}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        // The catalogue lists the piece exactly when it opens.
        var list = await TestServer.PayloadAsync(await http.GetAsync(server.Api + "piece/many/" + (account ?? "0")));
        // Compares both ways: a refused piece must be missing from the list and a permitted one
        // present. Without an account the list is asked for under id 0.
        Assert.Equal(status == 200, list["pieces"]!.AsArray().Any(p => (string?)p!["id"] == piece));
    }

    private static string Teacher(UserStore users)
    {
        var t = users.FindByEmail("teacher-403@example.org") ?? users.Create("teacher-403@example.org", "teacher password");
        users.SetTeacher(t.Id, true);
        return t.Id;
    }

    [Fact]
    public async Task Escaped_line_breaks_in_a_path_cannot_forge_a_log_line()
    {
        // The path decodes to a carriage return and line feed followed by text shaped like a log
        // entry, then an escape character and U+2028. The log must show them as visible escapes,
        // which keeps the request on one line.
        await server.GetAsync("piece/one/x%0D%0Ainfo: ApiRouter: GET piece/one/forged 200%1B%E2%80%A8");
        await server.GetAsync("nope%0Anope/x");
        var lines = server.LogLines.ToArray();
        Assert.Contains(lines, l => l.Contains("piece/one/x\\r\\ninfo: ApiRouter: GET piece/one/forged 200\\u001b\\u2028"));
        Assert.Contains(lines, l => l.Contains("nope\\nnope"));
        // char.IsControl is false for U+2028, a line separator, so that character needs its own
        // test.
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) || c == '\u2028'));
    }
}

/// <summary>Bodies that a store would choke on, and broken framing: a 4xx on either database, never a 500.</summary>
public abstract class HostileBodyTests(TestServer server)
{
    /// <summary>
    /// Six characters of JSON text, not a zero byte: the body is valid JSON, and the NUL appears
    /// once the string is decoded.
    /// </summary>
    private const string Nul = "\\u0000";

    /// <summary>
    /// Paths carry the NUL percent-encoded: 1%002 is 1, NUL, 2. Other rows try length, with a
    /// version of 101 digits and a parameter value of 9000 letters.
    /// </summary>
    public static TheoryData<string, string, string?> Calls => new()
    {
        // method, target ("api/…" under the API base, or a service), body
        { "POST", "api/system/logreport/1.0", $"{{\"logid\":\"a\",\"logdump\":\"x{Nul}y\"}}" },
        { "POST", "api/system/logreport/1.0", $"{{\"logid\":\"a{Nul}\",\"logdump\":\"x\"}}" },
        { "POST", "api/system/logreport/1.0", $"{{\"logid\":\"a\",\"logdump\":\"x\",\"prefs\":\"{{{Nul}}}\"}}" },
        { "POST", "api/system/logreport/1%002", "{\"logid\":\"a\",\"logdump\":\"x\"}" },
        { "POST", "api/system/logreport/" + new string('9', 101), "{\"logid\":\"a\",\"logdump\":\"x\"}" },
        { "POST", "api/user/create", $"{{\"email\":\"a{Nul}@b.org\",\"pass\":\"12345678\"}}" },
        { "POST", "api/user/create", $"{{\"email\":\"nul@b.org\",\"pass\":\"1234{Nul}5678\"}}" },
        { "POST", "api/user/manage", $"{{\"_id\":\"{Nul}\",\"isTeacher\":\"true\"}}" },
        { "GET", "api/user/manage/%00", null },
        { "GET", "api/user/auth/a%00@b.org/12345678", null },
        { "GET", "api/message/user/%00//en/1/android", null },
        { "GET", "api/piece/many/%00", null },
        { "POST", "analytics", $"{{\"name\":\"a{Nul}\"}}" },
        { "POST", "analytics", $"{{\"name\":\"n\",\"parameters\":{{\"k\":\"v{Nul}\"}}}}" },
        { "POST", "analytics", $"{{\"name\":\"n\",\"parameters\":{{\"k{Nul}\":\"v\"}}}}" },
        { "POST", "analytics", $"{{\"name\":\"n\",\"installId\":\"{Nul}\"}}" },
        { "POST", "analytics", "{\"name\":\"n\",\"parameters\":{\"k\":\"" + new string('v', 9000) + "\"}}" },
        { "POST", "remote-config", $"{{\"userAttributes\":{{\"email\":\"{Nul}\"}}}}" },
    };

    /// <summary>
    /// Skippable because the PostgreSQL subclass may skip in its constructor, which a plain theory
    /// would report as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Calls))]
    public async Task A_hostile_call_is_refused_with_a_4xx(string method, string target, string? body)
    {
        var url = target switch
        {
            "analytics" => server.Server.AnalyticsUrl,
            "remote-config" => server.Server.RemoteConfigUrl,
            _ => server.Api + target["api/".Length..],
        };
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{method} {target}: {(int)response.StatusCode} {text}");
        Assert.DoesNotContain("Exception", text);
    }

    /// <summary>
    /// Each text completes the request that the test begins: the last header, the blank line and
    /// the body. In hexadecimal, 1 and sixteen zeros is 2^64, the first size that 64 bits cannot
    /// hold; the decimal length of twenty nines is past it as well.
    /// </summary>
    public static TheoryData<string, string> Framings => new()
    {
        { "a chunk size that overflows", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n" },
        { "a chunk size past 64 bits by one digit", "Transfer-Encoding: chunked\r\n\r\n10000000000000000\r\n{}\r\n0\r\n\r\n" },
        { "a chunk size that is no number", "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n" },
        { "a length past 64 bits", "Content-Length: 99999999999999999999\r\n\r\n{}" },
    };

    [SkippableTheory]
    [MemberData(nameof(Framings))]
    public async Task Broken_framing_is_a_400(string why, string framing)
    {
        foreach (var path in new[] { "/api-v3/system/logreport/1.0", "/api-v3/user/create", "/analytics/event" })
        {
            // HttpClient writes its own framing, so the request goes out over a bare socket, a new
            // one for each path since the server may close it after an error.
            using var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(server.Server.BaseUrl.Host, server.Server.BaseUrl.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\n{framing}"));
            using var reader = new StreamReader(stream, Encoding.ASCII);
            var status = await reader.ReadLineAsync();
            // A connection closed without an answer makes status null and fails here; any status
            // line from 400 to 499 passes.
            Assert.True(status?.StartsWith("HTTP/1.1 4", StringComparison.Ordinal) == true, $"{why} to {path}: {status} " + string.Join(" | ", server.LogLines.TakeLast(3)));
        }
        await TestServer.PayloadAsync(await server.GetAsync("system/ping/"));
    }
}

public class SqliteHostileBodyTests(TestServer server) : HostileBodyTests(server), IClassFixture<TestServer>;

public class PostgresHostileBodyTests : HostileBodyTests, IClassFixture<PostgresTestServer>
{
    /// <summary>
    /// Runs before each test, as xUnit builds a new instance for every case; a non-null reason
    /// skips it.
    /// </summary>
    public PostgresHostileBodyTests(PostgresTestServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}
