/*
 * Checks how the server tells clients apart when requests come through a proxy, and that unusable
 * operator settings are refused. ProxiedInstances starts two servers on one database for the whole
 * ProxyTests class, creates the account the logins use and gathers both servers' log lines in one
 * queue. A test picks the peer address by binding its client socket to a loopback address, and the
 * claimed client by the X-Forwarded-For header. Because the servers outlive a single test, counts
 * carry over, so each test makes its failures and sign-ups from addresses the others do not use.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>Two instances on one database behind a proxy on 127.0.0.1, which they trust; 127.0.0.2 is anyone else on the network.</summary>
public sealed class ProxiedInstances : IAsyncLifetime
{
    /// <summary>
    /// After five failed logins the sixth try from that client gets 429, even with the right
    /// password. The tests loop up to this constant, so a change here carries through to them.
    /// </summary>
    public const int ClientFailures = 5;
    public const int SignupsPerHour = 2;

    /// <summary>
    /// Set when there is no Postgres to run on. A and B are then still null, so the ProxyTests
    /// constructor looks here before a test can touch them.
    /// </summary>
    public string? SkipReason { get; private set; }
    public RunningServer A { get; private set; } = null!;
    public RunningServer B { get; private set; } = null!;
    /// <summary>
    /// Both servers add lines while tests read, hence a concurrent queue. Lines of earlier tests
    /// stay in it, so an assertion has to filter by client address or hold for the whole run.
    /// </summary>
    public ConcurrentQueue<string> Logs { get; } = new();
    private string _shared = "";
    private readonly List<string> _folders = [];

    public async Task InitializeAsync()
    {
        if (PostgresCluster.Shared.Unavailable is { } reason)
        {
            SkipReason = reason;
            return;
        }
        var database = PostgresCluster.Shared.CreateDatabase();
        _shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
        // Gives both instances the same limits and the same trusted proxy, since the balancer may
        // send a client to either one. The data folder is noted for deletion in DisposeAsync.
        ServerOptions Options(string name)
        {
            var o = TwoInstances.Options(name, database, _shared, Logs);
            _folders.Add(o.DataFolder);
            o.TrustedProxies = ["127.0.0.1"];
            o.ClientLoginFailuresAllowed = ClientFailures;
            o.SignupsPerClientPerHour = SignupsPerHour;
            // LoginLines parses each line as JSON to read its client, route and status fields.
            o.JsonLog = true;
            return o;
        }
        A = await ServerHost.StartAsync(Options("a"));
        B = await ServerHost.StartAsync(Options("b"));
        using var http = new HttpClient();
        // The account is made through A alone; logins on B find it because the database is shared.
        var created = await http.PostAsync(A.ApiBaseUrl + "user/create",
            new StringContent(new JsonObject { ["email"] = "pupil@school.example", ["pass"] = "right password" }.ToJsonString(), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
    }

    /// <summary>A client that takes turns between the instances from <paramref name="from"/>.</summary>
    public HttpClient Balanced(string from) =>
        new(new RoundRobin(From(from), A.BaseUrl, B.BaseUrl)) { BaseAddress = A.BaseUrl };

    /// <summary>Connections from one loopback address: the server sees it as the peer.</summary>
    public static SocketsHttpHandler From(string address) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address, which is what the server
                // sees as its peer. Port 0 lets the system pick a free port, so many connections
                // can share the address.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // From here the stream owns the socket and closes it with the connection. A
                // failure before this point leaves no owner, so the catch block disposes the
                // socket.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public async Task DisposeAsync()
    {
        // After a skip no server was started and no folder was made, so there is nothing to undo.
        if (SkipReason != null) return;
        await A.DisposeAsync();
        await B.DisposeAsync();
        // The folders go after both servers have stopped using them. One that still cannot be
        // deleted is left behind rather than failing the run.
        foreach (var folder in _folders.Append(_shared))
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

public class ProxyTests : IClassFixture<ProxiedInstances>
{
    private readonly ProxiedInstances _pair;

    public ProxyTests(ProxiedInstances pair)
    {
        Skip.If(pair.SkipReason != null, pair.SkipReason);
        _pair = pair;
    }

    /// <summary>
    /// The path is relative, so the client's BaseAddress completes it and the round-robin handler
    /// chooses the instance. With a null forwardedFor no header is sent, and the server has just
    /// the peer address to go by.
    /// </summary>
    private static async Task<HttpStatusCode> LoginAsync(HttpClient http, string? forwardedFor, string email, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"api-v3/user/auth/{email}/{password}");
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    /// <summary>The JSON log lines of logins whose client is <paramref name="client"/>.</summary>
    private IEnumerable<JsonNode> LoginLines(string client) => _pair.Logs
        .Select(l => JsonNode.Parse(l[3..])!) // "a: " or "b: " before each instance's lines
        .Where(j => (string?)j["client"] == client && (string?)j["route"] == "/api-v3/user/auth");

    /// <summary>
    /// The five failures alternate between the instances, so one sees three and the other two.
    /// Neither reaches the limit of five alone: the refusals that follow need a count that both
    /// share.
    /// </summary>
    [SkippableFact]
    public async Task A_login_flood_from_one_forwarded_address_blocks_that_address_on_both_instances_and_no_other()
    {
        using var proxy = _pair.Balanced("127.0.0.1");
        // A school's one proxy, with many pupils behind it: one of them tries address after address.
        for (var i = 0; i < ProxiedInstances.ClientFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(proxy, "198.51.100.7", $"guess{i}@school.example", "wrong password"));
        // The loop runs once per instance and the balancer does the alternating, so each refuses
        // once. The password is right, which shows that the block holds whatever the credentials
        // are.
        foreach (var _ in new[] { _pair.A, _pair.B })
            Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(proxy, "198.51.100.7", "pupil@school.example", "right password"));
        // The other pupils behind the same proxy, and the proxy itself, log in on either instance.
        foreach (var _ in new[] { _pair.A, _pair.B })
        {
            Assert.Equal(HttpStatusCode.OK, await LoginAsync(proxy, "198.51.100.8", "pupil@school.example", "right password"));
            Assert.Equal(HttpStatusCode.OK, await LoginAsync(proxy, null, "pupil@school.example", "right password"));
        }
        // A chain of proxies names the client first: the address next to the trusted proxy is the one counted.
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(proxy, "192.0.2.50, 198.51.100.7", "pupil@school.example", "right password"));

        // The log names the pupil's address, not the proxy's, and never the password.
        var lines = LoginLines("198.51.100.7").ToList();
        // Five failures and two refusals make at least 7 lines. The chained request above also
        // counts for this address, so the check is a lower bound.
        Assert.True(lines.Count >= ProxiedInstances.ClientFailures + 2, string.Join("\n", _pair.Logs));
        Assert.Contains(lines, j => (int?)j["status"] == 429);
        Assert.DoesNotContain(_pair.Logs, l => l.Contains("right password") || l.Contains("wrong password"));
    }

    [SkippableFact]
    public async Task The_sign_up_rate_counts_the_forwarded_address_too()
    {
        // Every request goes to A, so this test is about which address is counted, not about
        // sharing the count.
        using var proxy = new HttpClient(new RoundRobin(ProxiedInstances.From("127.0.0.1"), _pair.A.BaseUrl)) { BaseAddress = _pair.A.BaseUrl };
        async Task<HttpStatusCode> SignUpAsync(string forwardedFor, string email)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api-v3/user/create")
            {
                Content = new StringContent(new JsonObject { ["email"] = email, ["pass"] = "a long password" }.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var reply = await proxy.SendAsync(request);
            return reply.StatusCode;
        }
        // With a limit of 2, new0 and new1 are accepted and the third sign-up gets 429. Each uses
        // a fresh email, so the refusal cannot come from a duplicate account.
        for (var i = 0; i < ProxiedInstances.SignupsPerHour; i++)
            Assert.Equal(HttpStatusCode.OK, await SignUpAsync("198.51.100.40", $"new{i}@school.example"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpAsync("198.51.100.40", "one-more@school.example"));
        // Same peer, same minute, another forwarded address: it has a count of its own.
        Assert.Equal(HttpStatusCode.OK, await SignUpAsync("198.51.100.41", "neighbour@school.example"));
    }

    [SkippableFact]
    public async Task A_forwarded_header_from_a_peer_that_is_not_trusted_changes_nothing()
    {
        using var stranger = _pair.Balanced("127.0.0.2");
        // Each try names another address: were the header believed, none would reach the limit.
        for (var i = 0; i < ProxiedInstances.ClientFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(stranger, $"203.0.113.{i + 1}", $"stranger{i}@school.example", "wrong password"));
        // The sixth and seventh tries are refused with a new header value and with none, as both
        // belong to 127.0.0.2.
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(stranger, "203.0.113.99", "pupil@school.example", "right password"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(stranger, null, "pupil@school.example", "right password"));
        // That prefix occurs nowhere but in the headers sent above, so a match would mean the
        // untrusted value had reached the log.
        Assert.DoesNotContain(_pair.Logs, l => l.Contains("203.0.113."));
        Assert.True(LoginLines("127.0.0.2").Count() >= ProxiedInstances.ClientFailures + 2);

        // The blocked stranger is no reason to refuse the proxy's clients.
        using var proxy = _pair.Balanced("127.0.0.1");
        Assert.Equal(HttpStatusCode.OK, await LoginAsync(proxy, "198.51.100.20", "pupil@school.example", "right password"));
    }

    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5", true)]
    [InlineData("10.0.0.0/8", "10.200.3.4", true)]
    [InlineData("10.0.0.0/8", "11.0.0.1", false)]
    [InlineData("fd00::/8", "fd00::1", true)]
    [InlineData("10.0.0.5", "::ffff:10.0.0.5", true)] // an IPv4 peer on a dual-stack listener
    [InlineData("10.0.0.0/8", "::ffff:10.9.8.7", true)]
    [InlineData("10.0.0.0/8", "::ffff:11.0.0.1", false)]
    [InlineData("10.0.0.5", "127.0.0.1", false)] // loopback is not trusted unless named
    public void A_trusted_proxy_is_an_address_or_a_network(string entry, string peer, bool trusted)
    {
        var options = TrustedProxies.Options([entry])!;
        var address = IPAddress.Parse(peer);
        Assert.Equal(trusted, options.KnownProxies.Contains(address) || options.KnownIPNetworks.Any(n => n.Contains(address)));
    }

    [Theory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/33")]
    [InlineData("")]
    public void A_trusted_proxy_that_is_neither_is_refused_with_its_value(string entry)
    {
        var e = Assert.Throws<ArgumentException>(() => TrustedProxies.Options([entry]));
        Assert.Contains("--trusted-proxy " + entry + ":", e.Message);
    }
}

public class OperatorOptionTests
{
    // A wrong operator setting stops the server before it starts, with the usage exit code.
    [Theory]
    [InlineData("--trusted-proxy", "proxy.example")]
    [InlineData("--log-format", "xml")]
    [InlineData("--metrics-urls", "nonsense")]
    [InlineData("--shutdown-delay", "-1")]
    [InlineData("--drain-timeout", "soon")]
    public async Task A_setting_that_cannot_be_used_is_refused_before_the_server_starts(string option, string value)
    {
        // A new, empty folder, so a server.db found in it later could come from this run alone. It
        // also keeps --data valid, leaving the option under test as the one wrong setting.
        var data = Directory.CreateTempSubdirectory("pp-options-").FullName;
        Assert.Equal(2, await CommandLine.RunAsync(["--data", data, option, value]));
        // No database file means the refusal came before any storage was set up.
        Assert.False(File.Exists(Path.Combine(data, "server.db")));
        Directory.Delete(data, recursive: true);
    }
}
