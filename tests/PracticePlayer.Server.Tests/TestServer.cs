using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests;

/// <summary>A real server on loopback over a temporary data folder, with its log lines kept for inspection.</summary>
public class TestServer : IAsyncLifetime
{
    public const string FixturePiece = "test-tone";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pp-server-tests-" + Guid.NewGuid().ToString("N"));

    public ConcurrentQueue<string> LogLines { get; } = new();
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };
    public RunningServer Server { get; private set; } = null!;
    public string Api => Server.ApiBaseUrl;
    public string DataFolder => _folder;

    protected virtual void Configure(ServerOptions options) { }

    /// <summary>Keeps the accounts and the rest in a fresh database of the test run's PostgreSQL cluster instead of SQLite.</summary>
    protected virtual bool OnPostgres => false;

    /// <summary>Keeps the content and the rendered tracks in a fresh prefix of the test run's S3 server.</summary>
    protected virtual bool InStore => false;

    /// <summary>Why this server could not start (PostgreSQL or the S3 server cannot be had here); its tests skip with it.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>The postgres:// address of this server's database, when it has one.</summary>
    public string? DatabaseAddress { get; private set; }

    public async Task InitializeAsync()
    {
        if (OnPostgres && PostgresCluster.Shared.Unavailable is { } reason)
        {
            SkipReason = reason;
            return;
        }
        if (InStore && S3Server.Shared.Unavailable is { } noStore)
        {
            SkipReason = noStore;
            return;
        }
        if (OnPostgres) DatabaseAddress = PostgresCluster.Shared.CreateDatabase();
        Directory.CreateDirectory(_folder);
        var options = new ServerOptions
        {
            DataFolder = _folder,
            PasswordIterations = 1000,
            SoundFontPath = null,
            LoginFailuresAllowed = 3,
            LogReportMaxBytes = 64 * 1024,
            MinimumLogLevel = LogLevel.Debug,
            LogSink = (_, line) => LogLines.Enqueue(line),
            // Every test client is 127.0.0.1; the limits per client address have tests of their own.
            RendersPerClient = 1000,
            RenderQueuePerClient = 1000,
            ClientLoginFailuresAllowed = 1000,
            HashQueueLimit = 1000,
            SignupsPerClientPerHour = 100_000,
            LogReportsPerClientPerHour = 100_000,
            AnalyticsPerClientPerMinute = 100_000,
        };
        options.Database = DatabaseAddress;
        if (InStore) options.Store = S3Server.Shared.CreateStore();
        Configure(options);
        Server = await ServerHost.StartAsync(options);
        Fixtures.WriteTonePiece(Server.Core.Catalogue);
        // The fixture piece is open only to the group "testers": the client acts for one of its members.
        var tester = Server.Core.Users.Create("tester@tests.example", "tester password");
        Server.Core.Users.SetGroups(tester.Id, ["testers"]);
        TesterId = tester.Id;
        Http.DefaultRequestHeaders.Add(ApiRouter.AccountHeader, tester.Id);
    }

    /// <summary>The account of the "testers" group that <see cref="Http"/> names on every call.</summary>
    public string TesterId { get; private set; } = "";

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (SkipReason != null) return;
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync(Api + path);

    /// <summary>
    /// A client whose connections come from another loopback address (127.0.0.2, …), so that the
    /// server sees a second network address.
    /// </summary>
    public static HttpClient ClientFrom(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(60) };

    public Task<HttpResponseMessage> PostAsync(string path, string json) =>
        Http.PostAsync(Api + path, new StringContent(json, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> PostAsync(string path, JsonObject body) => PostAsync(path, body.ToJsonString());

    /// <summary>The "payload" of a successful JSON reply.</summary>
    public static async Task<JsonNode> PayloadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {text}");
        var reply = JsonNode.Parse(text) as JsonObject;
        Assert.NotNull(reply);
        Assert.True(reply!.ContainsKey("payload"), text);
        return reply["payload"]!;
    }

    public async Task<JsonObject> CreateUserAsync(string email, string password = "correct horse")
    {
        var user = await PayloadAsync(await PostAsync("user/create", new JsonObject { ["email"] = email, ["pass"] = password }));
        return (JsonObject)user;
    }
}

/// <summary>The same server on PostgreSQL.</summary>
public class PostgresTestServer : TestServer
{
    protected override bool OnPostgres => true;
}

/// <summary>The same server with its content and rendered tracks in an object store.</summary>
public class StoreTestServer : TestServer
{
    protected override bool InStore => true;
}

/// <summary>The server as each of several instances runs: on PostgreSQL, with an object store.</summary>
public class PostgresStoreTestServer : TestServer
{
    protected override bool OnPostgres => true;
    protected override bool InStore => true;
}
