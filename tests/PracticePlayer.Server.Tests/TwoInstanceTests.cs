/*
 * Starts real servers that share a PostgreSQL database, a folder or an S3 store, and checks that
 * they act as one: accounts, limits, pieces and renders made on one count on the other.
 * TwoInstances keeps one pair running for all of TwoInstanceTests; the remaining classes start
 * servers inside each test, mostly with its static Options. Shared content is written before the
 * servers start, and log lines carry the instance's name so that renders can be counted and
 * attributed. Tests skip where PostgreSQL or the S3 server cannot be had.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Storage;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database and one shared folder, each with a data folder of its own.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    public const string Piece = "shared-tones";

    /// <summary>
    /// Set instead of throwing when PostgreSQL cannot be had. A, B and Balanced then stay null, and
    /// the constructor of TwoInstanceTests turns the reason into a skip.
    /// </summary>
    public string? SkipReason { get; private set; }
    public string Database { get; private set; } = "";
    public string Shared { get; } = Directory.CreateTempSubdirectory("pp-shared-").FullName;
    public RunningServer A { get; private set; } = null!;
    public RunningServer B { get; private set; } = null!;
    public ConcurrentQueue<string> Logs { get; } = new();
    /// <summary>
    /// Takes relative paths and lets RoundRobin spread them over A and B; Direct takes full
    /// addresses, for tests that must choose the instance.
    /// </summary>
    public HttpClient Balanced { get; private set; } = null!;
    public HttpClient Direct { get; } = new() { Timeout = TimeSpan.FromSeconds(120) };
    /// <summary>
    /// Every data folder handed out by the instance method Options, including those for the admin
    /// cores made in tests, so that DisposeAsync can delete them.
    /// </summary>
    private readonly List<string> _folders = [];

    public async Task InitializeAsync()
    {
        if (PostgresCluster.Shared.Unavailable is { } reason)
        {
            SkipReason = reason;
            return;
        }
        Database = PostgresCluster.Shared.CreateDatabase();
        // Written before either server starts, through a catalogue of its own, so the piece is
        // already in the shared folder when they first look.
        Fixtures.WriteLongPiece(new PieceCatalogue(Path.Combine(Shared, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System), Piece, 64);
        A = await ServerHost.StartAsync(Options("a"));
        B = await ServerHost.StartAsync(Options("b"));
        // HttpClient refuses a relative path without a base address, so A's is given here even
        // though requests may go to B.
        Balanced = new HttpClient(new RoundRobin(A.BaseUrl, B.BaseUrl)) { BaseAddress = A.BaseUrl, Timeout = TimeSpan.FromSeconds(120) };
    }

    /// <summary>Options of one instance; its log lines go to <see cref="Logs"/> marked with its name.</summary>
    public ServerOptions Options(string name)
    {
        // Each call makes a new data folder, even for a name used before, so two tests that both
        // ask for "admin" do not meet in one folder.
        var options = Options(name, Database, Shared, Logs);
        _folders.Add(options.DataFolder);
        return options;
    }

    /// <summary>Options of one instance with a data folder of its own on a shared database and folder.</summary>
    public static ServerOptions Options(string name, string database, string? shared, ConcurrentQueue<string> logs) =>
        new()
        {
            DataFolder = Directory.CreateTempSubdirectory("pp-instance-" + name + "-").FullName,
            Database = database,
            SharedFolder = shared,
            SeedDemoCatalogue = false,
            PasswordIterations = 1000,
            SoundFontPath = null,
            LoginFailuresAllowed = 3,
            RendersPerClient = 1000,
            RenderQueuePerClient = 1000,
            ClientLoginFailuresAllowed = 1000,
            HashQueueLimit = 1000,
            RenderLeaseTime = TimeSpan.FromSeconds(2),
            LogSink = (_, line) => logs.Enqueue(name + ": " + line),
        };

    public async Task DisposeAsync()
    {
        Direct.Dispose();
        // After a skip the servers and Balanced were never created, and the lines below would fail
        // on null.
        if (SkipReason != null) return;
        Balanced.Dispose();
        // Both servers stop before their folders are deleted, since they may still hold files open
        // there.
        await A.DisposeAsync();
        await B.DisposeAsync();
        foreach (var f in _folders.Append(Shared))
        {
            // A folder that cannot be deleted is left behind in the temporary directory rather
            // than failing the run.
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

public class TwoInstanceTests : IClassFixture<TwoInstances>
{
    private readonly TwoInstances _pair;

    public TwoInstanceTests(TwoInstances pair)
    {
        // xUnit constructs the class anew for each test, so this check runs ahead of every test
        // body, which can then rely on the pair being started.
        Skip.If(pair.SkipReason != null, pair.SkipReason);
        _pair = pair;
    }

    private static async Task<JsonNode> PayloadAsync(Task<HttpResponseMessage> call) => await TestServer.PayloadAsync(await call);

    [SkippableFact]
    public async Task An_account_signed_up_on_one_instance_logs_in_on_the_other_and_the_admin_commands_reach_it()
    {
        var created = await PayloadAsync(_pair.Direct.PostAsync(_pair.A.ApiBaseUrl + "user/create",
            new StringContent(new JsonObject { ["email"] = "both@example.org", ["pass"] = "shared secret" }.ToJsonString(), Encoding.UTF8, "application/json")));
        var id = (string)created["_id"]!;
        var authed = await PayloadAsync(_pair.Direct.GetAsync(_pair.B.ApiBaseUrl + "user/auth/both@example.org/shared secret"));
        Assert.Equal(id, (string?)authed["_id"]);
        // The address differs from the stored one only in capitals and the request goes to the
        // instance that did not create it, yet it must count as taken.
        Assert.Equal(409, (int)(await _pair.Direct.PostAsync(_pair.B.ApiBaseUrl + "user/create",
            new StringContent(new JsonObject { ["email"] = "BOTH@example.org", ["pass"] = "another secret" }.ToJsonString(), Encoding.UTF8, "application/json"))).StatusCode);

        // An operator's command on a third machine, against the same database, is seen by both instances.
        var admin = new ServerCore(_pair.Options("admin"), NullLoggerFactory.Instance);
        // Both commands write to this one writer, but only the users listing is examined; each
        // command's success is its exit code 0.
        var output = new StringWriter();
        Assert.Equal(0, new AdminCommands(admin, output).Run(["teacher", "both@example.org", "on"]));
        Assert.Equal(0, new AdminCommands(admin, output).Run(["users"]));
        Assert.Contains("both@example.org  confirmed  teacher", output.ToString());
        foreach (var server in new[] { _pair.A, _pair.B })
            Assert.True((bool)(await PayloadAsync(_pair.Direct.GetAsync(server.ApiBaseUrl + "user/manage/" + id)))["isTeacher"]!);
    }

    [SkippableFact]
    public async Task Sixty_four_clients_asking_both_instances_for_one_new_variant_cause_exactly_one_render()
    {
        // Track 0, transpose 0, tempo 10. No other test on this pair asks for a track, so the
        // variant is not rendered when the requests arrive.
        var path = $"api-v3/piece/track/{TwoInstances.Piece}/0/0/10";
        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
        {
            using var r = await _pair.Balanced.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return await r.Content.ReadAsByteArrayAsync();
        }));
        Assert.All(replies, bytes => Assert.Equal(replies[0], bytes));
        Assert.True(OggAudio.Decode(replies[0]).Frames > 0);
        // The text is matched anywhere in the line, because each line begins with the instance's
        // name. A render on either side is therefore counted, and a failure prints all of them.
        var renders = _pair.Logs.Where(l => l.Contains($"rendered {TwoInstances.Piece} track 0 transpose 0 tempo 10:")).ToList();
        Assert.True(renders.Count == 1, string.Join("\n", renders));
        // Both instances answered, from the one file in the shared folder.
        Assert.Single(Directory.GetFiles(Path.Combine(_pair.Shared, "renders"), "0_0_10.ogg", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public async Task The_login_limit_holds_across_both_instances()
    {
        await PayloadAsync(_pair.Direct.PostAsync(_pair.A.ApiBaseUrl + "user/create",
            new StringContent(new JsonObject { ["email"] = "limited@example.org", ["pass"] = "the right one" }.ToJsonString(), Encoding.UTF8, "application/json")));
        var statuses = new List<int>();
        // Three failures are allowed. With one shared count, guesses 0 to 2 get 401 and 3 to 5 get
        // 429. Were each instance counting alone, an even split would give each just three
        // failures and all six would get 401.
        for (var i = 0; i < 6; i++) statuses.Add((int)(await _pair.Balanced.GetAsync($"api-v3/user/auth/limited@example.org/guess{i}")).StatusCode);
        Assert.Equal([401, 401, 401, 429, 429, 429], statuses);
        // Once the limit is reached even the right password is refused, and on whichever instance
        // it is tried.
        foreach (var server in new[] { _pair.A, _pair.B })
            Assert.Equal(HttpStatusCode.TooManyRequests, (await _pair.Direct.GetAsync(server.ApiBaseUrl + "user/auth/limited@example.org/the right one")).StatusCode);
    }

    [SkippableFact]
    public async Task A_piece_added_by_an_admin_command_is_listed_by_both_instances()
    {
        // A catalogue outside both servers, used only as the folder that the command copies from;
        // the last argument gives the piece a new id.
        var source = Directory.CreateTempSubdirectory("pp-piece-").FullName;
        Fixtures.WriteLongPiece(new PieceCatalogue(source, NullLogger<PieceCatalogue>.Instance, TimeProvider.System), "added", 8);
        var admin = new ServerCore(_pair.Options("admin"), NullLoggerFactory.Instance);
        Assert.Equal(0, new AdminCommands(admin, new StringWriter()).Run(["add-piece", Path.Combine(source, "added"), "added-by-admin"]));
        foreach (var server in new[] { _pair.A, _pair.B })
        {
            // The instances are not told of the new piece, so the list is asked for until it
            // appears. After ten seconds the loop ends and the assertion below fails with the last
            // list.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            string list;
            do list = await _pair.Direct.GetStringAsync(server.ApiBaseUrl + "piece/many/0");
            while (!list.Contains("added-by-admin") && DateTime.UtcNow < deadline);
            Assert.Contains("\"added-by-admin\"", list);
        }
    }

    [SkippableFact]
    public async Task Both_answer_the_readiness_check()
    {
        foreach (var server in new[] { _pair.A, _pair.B })
        {
            // The readiness check lies directly under the server's base address, not under the
            // API's.
            var reply = await _pair.Direct.GetAsync(server.BaseUrl + "readyz");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("ok", (string?)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["status"]);
        }
    }
}

public class HealthTests
{
    [SkippableFact]
    public async Task The_readiness_check_answers_503_once_the_database_is_gone_while_the_server_stays_alive()
    {
        // A database for this test alone, since it is dropped below while the server still uses
        // it; the pair's database must not be touched.
        var database = StoredLimits.Postgres();
        var shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
        await using var server = await ServerHost.StartAsync(TwoInstances.Options("health", database, shared, new ConcurrentQueue<string>()));
        using var http = new HttpClient();
        // Ready first, so that the 503 afterwards can only be put down to the dropped database.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "readyz")).StatusCode);
        PostgresCluster.Shared.DropDatabase(database);
        var reply = await http.GetAsync(server.BaseUrl + "readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        // The reply's body says which dependency failed, not just that the server is unready.
        Assert.False((bool)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["database"]!);
        // Alive all the same: restarting it would not bring the database back.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "healthz")).StatusCode);
        Directory.Delete(shared, recursive: true);
    }
}

public class StoreHealthTests
{
    [SkippableFact]
    public async Task A_server_whose_store_does_not_answer_starts_unready_and_serves_the_stores_pieces_once_it_answers()
    {
        Skip.If(S3Server.Shared.Unavailable != null, S3Server.Shared.Unavailable);
        // The server reaches the store through this relay. Cutting it makes the store unreachable
        // for this server alone, while the S3 server shared by other tests keeps running.
        using var relay = new TcpRelay(S3Server.Shared.Port);
        // Only the port in the store's address changes, from the S3 server's to the relay's.
        var store = S3Server.Shared.CreateStore().Replace($":{S3Server.Shared.Port}", $":{relay.Port}");
        // The piece goes into the store while the relay is still open, and the writer is closed
        // before the cut.
        using (var writer = new ObjectStore(store))
            Fixtures.WriteLongPiece(new PieceCatalogue(new StoredContent(writer), NullLogger<PieceCatalogue>.Instance, TimeProvider.System), "in-store", 8);
        relay.Cut();
        var folder = Directory.CreateTempSubdirectory("pp-unready-").FullName;
        // The server is declared inside the try, so it is stopped before the finally block deletes
        // its data folder.
        try
        {
            // SeedDemoCatalogue is left at its default here, unlike in TwoInstances.Options,
            // because the last assertion depends on the demo pieces staying out of the store.
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Store = store, SoundFontPath = null });
            using var http = new HttpClient();
            var unready = await http.GetAsync(server.BaseUrl + "readyz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, unready.StatusCode);
            Assert.False((bool)JsonNode.Parse(await unready.Content.ReadAsStringAsync())!["storage"]!);

            relay.Restore();
            // The same server must recover by itself: it is not restarted, only asked again for up
            // to twenty seconds.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string list;
            do list = await http.GetStringAsync(server.ApiBaseUrl + "piece/many/0");
            while (!list.Contains("\"in-store\"") && DateTime.UtcNow < deadline);
            Assert.Contains("\"in-store\"", list);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "readyz")).StatusCode);
            // The demo catalogue was not written over a store that only failed to answer.
            Assert.Single(JsonNode.Parse(list)!["payload"]!["pieces"]!.AsArray());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

public class SharedRenderTests : IDisposable
{
    /// <summary>
    /// The folder made by Setup. Each test has its own instance of the class, so there is at most
    /// one; it stays null if the test skipped earlier or never called Setup.
    /// </summary>
    private string? _shared;

    public void Dispose()
    {
        // Runs after the test method has ended, when the servers it declared with await using are
        // already stopped.
        if (_shared == null) return;
        try { Directory.Delete(_shared, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Prepares what the instances of one test share: a new database, a folder holding the piece
    /// and, on request, a new store. Both skips come before the folder is made, so a skipped test
    /// leaves none behind. The piece is written to the folder even when a store is used.
    /// </summary>
    private (string Database, string Shared, string? Store) Setup(string piece, bool inStore = true)
    {
        var database = StoredLimits.Postgres();
        if (inStore) Skip.If(S3Server.Shared.Unavailable != null, S3Server.Shared.Unavailable);
        var shared = _shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
        Fixtures.WriteLongPiece(new PieceCatalogue(Path.Combine(shared, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System), piece, 16);
        return (database, shared, inStore ? S3Server.Shared.CreateStore() : null);
    }

    private static ServerOptions Options(string name, (string Database, string Shared, string? Store) s, ConcurrentQueue<string> logs)
    {
        var o = TwoInstances.Options(name, s.Database, s.Shared, logs);
        // With a null store the rendered tracks are shared through the folder; with a store, each
        // instance keeps copies in its own data folder instead.
        o.Store = s.Store;
        return o;
    }

    [SkippableFact]
    public async Task Instances_with_caches_of_their_own_render_a_variant_once_into_the_store_and_both_serve_it()
    {
        var setup = Setup("stored");
        var logs = new ConcurrentQueue<string>();
        await using var a = await ServerHost.StartAsync(Options("a", setup, logs));
        await using var b = await ServerHost.StartAsync(Options("b", setup, logs));
        using var http = new HttpClient(new RoundRobin(a.BaseUrl, b.BaseUrl)) { BaseAddress = a.BaseUrl };
        // Thirty-two requests at once, spread over both instances, all for the same variant that
        // nobody has rendered yet.
        var replies = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => http.GetByteArrayAsync("api-v3/piece/track/stored/0/0/10")));
        Assert.All(replies, r => Assert.Equal(replies[0], r));
        Assert.Single(logs, l => l.Contains("rendered stored track 0 transpose 0 tempo 10:"));
        var objects = await a.Core.Store!.ListAsync();
        // One object for the variant, and as long as the bytes that were served, so the store
        // holds the whole track.
        Assert.Equal(replies[0].Length, Assert.Single(objects, o => o.Name.EndsWith("/0_0_10.ogg")).Bytes);
        // Each instance keeps its copy in its own data folder, none in the shared one.
        foreach (var server in new[] { a, b })
            Assert.Single(Directory.GetFiles(Path.Combine(server.DataFolder, "renders"), "0_0_10.ogg", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(setup.Shared, "renders")));
        var health = await http.GetAsync("readyz");
        Assert.True(health.StatusCode == HttpStatusCode.OK, await health.Content.ReadAsStringAsync());
    }

    // In a shared folder or in the store, each new file must push out the older ones, whoever made them.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_render_budget_counts_the_files_of_every_instance(bool inStore)
    {
        var setup = Setup("budget", inStore);
        var logs = new ConcurrentQueue<string>();
        ServerOptions Tight(string name)
        {
            var o = Options(name, setup, logs);
            o.RenderBudgetBytes = 1; // room for the newest file only
            return o;
        }
        await using var a = await ServerHost.StartAsync(Tight("a"));
        await using var b = await ServerHost.StartAsync(Tight("b"));
        using var http = new HttpClient();
        // The servers take turns with transposes 0 to 3. Each request is awaited before the next,
        // so the age of the files follows i.
        var servers = new[] { a, b, a, b };
        for (var i = 0; i < servers.Length; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"{servers[i].ApiBaseUrl}piece/track/budget/0/{i}/0")).StatusCode);
        // Store names and file paths both end in the file name, so one comparison below serves
        // both cases.
        var kept = inStore
            ? (await a.Core.Store!.ListAsync()).Select(o => o.Name).Where(n => n.EndsWith(".ogg"))
            : Directory.GetFiles(Path.Combine(setup.Shared, "renders"), "*.ogg", SearchOption.AllDirectories);
        // Request 3, answered by B, makes 0_3_0.ogg. For it to be the only file left, the files A
        // rendered for 0 and 2 must have been removed as well as B's own.
        Assert.Equal(["0_3_0.ogg"], kept.Select(Path.GetFileName));
        // Content lies in the same store as the renders, so the budget must remove tracks only and
        // leave the piece's document.
        if (inStore) Assert.NotNull(await a.Core.Store!.ReadAsync("content/budget/piece.json"));
    }

    [SkippableFact]
    public async Task A_piece_added_through_one_instance_shows_on_the_other_from_the_store_alone()
    {
        var database = StoredLimits.Postgres();
        Skip.If(S3Server.Shared.Unavailable != null, S3Server.Shared.Unavailable);
        var store = S3Server.Shared.CreateStore();
        var logs = new ConcurrentQueue<string>();
        ServerOptions Alone(string name)
        {
            // A null shared folder leaves the store as the only place where content can pass from
            // A to B.
            var o = TwoInstances.Options(name, database, null, logs);
            o.Store = store;
            return o;
        }
        await using var a = await ServerHost.StartAsync(Alone("a"));
        await using var b = await ServerHost.StartAsync(Alone("b"));
        using var http = new HttpClient();
        // Asks B for its list until the piece has the given title or ten seconds have passed, and
        // returns the piece as last seen, or null. It does not assert, so the caller's comparison
        // shows what B really had.
        async Task<JsonNode?> OnB(string title)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var pieces = (await TestServer.PayloadAsync(await http.GetAsync(b.ApiBaseUrl + "piece/many/0")))["pieces"]!.AsArray();
                var found = pieces.FirstOrDefault(p => (string?)p!["id"] == "from-a");
                // A title that never appears, such as "none", uses up the full ten seconds. The
                // first call thus shows that the piece is absent, after B has read its catalogue
                // many times.
                if ((string?)found?["title"] == title || DateTime.UtcNow > deadline) return found;
                await Task.Delay(50);
            }
        }
        // B has read its catalogue before, so it must notice the change rather than read it first.
        Assert.Null(await OnB("none"));

        var source = Directory.CreateTempSubdirectory("pp-piece-").FullName;
        var folder = new PieceCatalogue(source, NullLogger<PieceCatalogue>.Instance, TimeProvider.System);
        Fixtures.WriteLongPiece(folder, "from-a", 8);
        // No id is given here, and the piece is expected under its folder's name, from-a. The
        // command runs on A's own core, so only B has to find out through the store.
        Assert.Equal(0, new AdminCommands(a.Core, new StringWriter()).Run(["add-piece", Path.Combine(source, "from-a")]));
        Assert.Equal("Long Tones from-a", (string?)(await OnB("Long Tones from-a"))?["title"]);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b.ApiBaseUrl + "piece/track/from-a/0/0/0")).StatusCode);

        // A changed piece shows changed, under a new signature, so the old version's tracks are not served for it.
        var before = b.Core.Catalogue.Find("from-a")!.Signature;
        // The source document is edited and added again under the same id, which makes this a
        // replacement and not a second piece.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "from-a", PieceCatalogue.DocumentFile)))!.AsObject();
        doc["title"] = "Changed on A";
        File.WriteAllText(Path.Combine(source, "from-a", PieceCatalogue.DocumentFile), doc.ToJsonString());
        Assert.Equal(0, new AdminCommands(a.Core, new StringWriter()).Run(["add-piece", Path.Combine(source, "from-a")]));
        Assert.Equal("Changed on A", (string?)(await OnB("Changed on A"))?["title"]);
        Assert.NotEqual(before, b.Core.Catalogue.Find("from-a")!.Signature);
        // The signature must come out the same on both instances, or a track rendered by one would
        // not count as current for the other.
        Assert.Equal(a.Core.Catalogue.Find("from-a")!.Signature, b.Core.Catalogue.Find("from-a")!.Signature);

        // Neither instance keeps content of its own.
        foreach (var server in new[] { a, b })
            Assert.False(Directory.Exists(Path.Combine(server.DataFolder, "content")));
        Directory.Delete(source, recursive: true);
    }
}

public class ClientRenderLimitTests
{
    private const string Piece = "client-tones";

    [SkippableFact]
    public async Task A_clients_renders_count_on_both_instances_together()
    {
        var database = StoredLimits.Postgres();
        var shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
        // A length of 320, against 8 to 64 elsewhere, because the first render must still be
        // running while the checks below are made.
        Fixtures.WriteLongPiece(new PieceCatalogue(Path.Combine(shared, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System), Piece, 320);
        var logs = new ConcurrentQueue<string>();
        ServerOptions OneAtATime(string name)
        {
            var o = TwoInstances.Options(name, database, shared, logs);
            // One render running and one waiting per client, in place of the 1000 each that keep
            // this limit out of the other tests' way.
            o.RendersPerClient = 1;
            o.RenderQueuePerClient = 1;
            return o;
        }
        try
        {
            // Declared inside the try, so both servers have stopped before the shared folder is
            // deleted.
            await using var a = await ServerHost.StartAsync(OneAtATime("a"));
            await using var b = await ServerHost.StartAsync(OneAtATime("b"));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(300) };
            // The test's own way into the servers' database, to watch their bookkeeping directly.
            var db = new PostgresDatabase(database);
            string Track(RunningServer server, int transpose) => $"{server.ApiBaseUrl}piece/track/{Piece}/0/{transpose}/0";

            // Not awaited: the request has to stay open while the next ones are sent.
            var running = http.GetAsync(Track(a, 0));
            // A request has a row in render_clients while it runs or waits. Seeing the first row
            // before sending the second request fixes which one runs and which one waits.
            await WaitForAsync(db, "SELECT COUNT(*) FROM render_clients", 1);
            var queued = http.GetAsync(Track(b, 1));
            await WaitForAsync(db, "SELECT COUNT(*) FROM render_clients", 2);
            // One render runs on A and one waits on B: a third is refused by either.
            foreach (var server in new[] { a, b })
            {
                // Transpose 2 is a variant nobody has asked for, so it would need a render of its
                // own; all requests come from one address and count as one client.
                using var refused = await http.GetAsync(Track(server, 2));
                Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            }
            // The waiting one has not begun: it holds no render lease.
            Assert.Equal(0, Count(db, "SELECT COUNT(*) FROM render_leases WHERE name LIKE '%/0_1_0.ogg'"));

            // Both accepted requests must still finish: the refusals and the wait cost them
            // nothing but time.
            using (var first = await running) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            using (var second = await queued) Assert.Equal(HttpStatusCode.OK, second.StatusCode);
            // Finished renders give their rows back, otherwise the client would stay at its limit.
            Assert.Equal(0, Count(db, "SELECT COUNT(*) FROM render_clients"));
            var rendered = logs.Where(l => l.Contains($"rendered {Piece} track 0")).ToList();
            // Exactly two renders, in order: the one that ran first, with transpose 0, then the
            // one that waited, logged by B under its "b: " prefix. The refused variant left no
            // line.
            Assert.True(rendered.Count == 2 && rendered[0].Contains("transpose 0") && rendered[1].StartsWith("b: "), string.Join("\n", rendered));
        }
        finally
        {
            try { Directory.Delete(shared, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Opens a new connection for each count, so every call sees the rows as committed at that
    /// moment.
    /// </summary>
    private static long Count(ServerDatabase db, string sql)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, sql);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Polls every 20 milliseconds until the count is exactly the one given, and fails the test
    /// after 30 seconds. A count that lasts less than one poll can be missed, so wait only for
    /// states that hold.
    /// </summary>
    private static async Task WaitForAsync(ServerDatabase db, string sql, long count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Count(db, sql) != count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{sql}: not {count}");
            await Task.Delay(20);
        }
    }
}
