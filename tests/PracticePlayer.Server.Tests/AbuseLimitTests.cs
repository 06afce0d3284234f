/*
 * Checks the limits that keep one client from using up the server: login attempts, password
 * hashing, stored log reports and analytics, write rates and track renders. The limiters are first
 * driven directly, with ManualTime where time matters, so that waits can be asserted to the second
 * without sleeping. The server classes then lower single options, and the tests send real requests
 * until a limit is reached. Tests in a class with a server fixture share that server and what it
 * has counted, so they use different accounts, installations or client addresses. Render tests get
 * a fresh folder per case.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Stands still until a test moves it, so the time between two calls is exactly what was added
    /// and a block of 30 seconds reads as 30, not 29.99.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Covers the two stages before a password is checked: the limiter that counts attempts and the
/// gate that bounds how many hashes run together.
/// </summary>
public class LoginLimitTests
{
    // The limit of one instance, and the one kept in a database that several instances share.
    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void Attempts_count_before_they_run_and_blocks_are_short_and_double(string backend)
    {
        var time = new ManualTime();
        var limiter = StoredLimits.Limiter(backend, time);
        // TryBegin itself counts, before any outcome is known; no failure is reported here, yet
        // the sixth call is refused. Counting afterwards would let parallel attempts through
        // together.
        for (var i = 0; i < 5; i++) Assert.True(limiter.TryBegin("a@b.c", out _));
        Assert.False(limiter.TryBegin("a@b.c", out var wait));
        Assert.Equal(TimeSpan.FromSeconds(30), wait);
        Assert.True(limiter.TryBegin("other@b.c", out _));

        // Refused calls do not prolong a block: after 29 of its 30 seconds one second is left,
        // although an attempt was refused in between.
        time.Now += TimeSpan.FromSeconds(29);
        Assert.False(limiter.TryBegin("a@b.c", out wait));
        Assert.Equal(TimeSpan.FromSeconds(1), wait);
        // 29 + 2 = 31 seconds puts the clock just past the block, and five attempts are free
        // again.
        time.Now += TimeSpan.FromSeconds(2);
        // The next run of failures blocks for twice as long.
        for (var i = 0; i < 5; i++) Assert.True(limiter.TryBegin("a@b.c", out _));
        Assert.False(limiter.TryBegin("a@b.c", out wait));
        Assert.Equal(TimeSpan.FromSeconds(60), wait);

        // A success forgets the run; a taken-back attempt does not count.
        time.Now += TimeSpan.FromSeconds(61);
        // Reset also clears the doubling, which is why the block further down is 30 seconds again
        // and not 120.
        limiter.Reset("a@b.c");
        for (var i = 0; i < 10; i++)
        {
            // Ten rounds are twice the five allowed, so this fails by the sixth unless TakeBack
            // really returns the attempt.
            Assert.True(limiter.TryBegin("a@b.c", out _));
            limiter.TakeBack("a@b.c");
        }
        for (var i = 0; i < 5; i++) Assert.True(limiter.TryBegin("a@b.c", out _));
        Assert.False(limiter.TryBegin("a@b.c", out wait));
        Assert.Equal(TimeSpan.FromSeconds(30), wait);

        // Blocks in a row double up to a cap of a few minutes, however long the run.
        var blocks = new List<double>();
        // The wait carried in is 30 seconds. Every round lets the last block run out by one second
        // and uses up five attempts, so the blocks go 60, 120, 240 and then stay at 240.
        for (var run = 0; run < 8; run++)
        {
            time.Now += wait + TimeSpan.FromSeconds(1);
            for (var i = 0; i < 5; i++) Assert.True(limiter.TryBegin("a@b.c", out _));
            Assert.False(limiter.TryBegin("a@b.c", out wait));
            blocks.Add(wait.TotalSeconds);
        }
        Assert.Equal([60, 120, 240, 240, 240, 240, 240, 240], blocks);
    }

    [Fact]
    public async Task The_hash_gate_runs_a_few_at_once_and_refuses_beyond_its_queue()
    {
        // One hash may run and one may wait, so a third caller has no place.
        var gate = new HashGate(concurrent: 1, queueLimit: 1);
        using var release = new ManualResetEventSlim();
        // A hash runs on the thread that gets the slot, so each caller here has a thread of its own.
        var running = Task.Run(() => gate.RunAsync(() => release.Wait(TimeSpan.FromSeconds(30)), CancellationToken.None));
        // Inside counts running and waiting callers alike. Waiting for 1 and then 2 makes sure
        // both places are taken in this order before the third call; without it the refusal would
        // depend on thread timing.
        Assert.True(SpinWait.SpinUntil(() => gate.Inside == 1, TimeSpan.FromSeconds(10)));
        var queued = Task.Run(() => gate.RunAsync(() => true, CancellationToken.None));
        Assert.True(SpinWait.SpinUntil(() => gate.Inside == 2, TimeSpan.FromSeconds(10)));
        var refused = await Assert.ThrowsAsync<ApiException>(() => gate.RunAsync(() => true, CancellationToken.None));
        Assert.Equal(503, refused.Status);
        Assert.True(refused.RetryAfterSeconds > 0);
        // The refusal must come while the slot is still held, and must not disturb the caller that
        // waits.
        Assert.False(queued.IsCompleted);
        release.Set();
        // The wait returns false if its 30 seconds run out, so true shows that the hash ended by
        // the release and not by the clock.
        Assert.True(await running);
        Assert.True(await queued);
        // A further call succeeds only if both finished callers gave their places back.
        Assert.True(await gate.RunAsync(() => true, CancellationToken.None));
    }
}

/// <summary>
/// A server with limits small enough to be passed by a handful of requests. The two constants are
/// public so that the tests assert against the same numbers the server was given.
/// </summary>
public class StrictLimitServer : TestServer
{
    public const long Quota = 10_000;
    public const long Total = 25_000;

    protected override void Configure(ServerOptions options)
    {
        // Five failures block one account, twelve block a client over all accounts; the client
        // limit must be the larger, or the first test could not see the account limit on its own.
        options.LoginFailuresAllowed = 5;
        options.ClientLoginFailuresAllowed = 12;
        options.PasswordIterations = 20_000;
        options.LogReportQuotaBytes = Quota;
        options.LogReportTotalBytes = Total;
        options.AnalyticsEventMaxBytes = 1000;
        options.AnalyticsQuotaBytes = 2000;
        options.AnalyticsTotalBytes = 5000;
    }
}

/// <summary>
/// Holds the tests once; the two subclasses run them on different databases, each with its own
/// server. The account names and installation ids must stay distinct between tests, since they
/// share that server.
/// </summary>
public abstract class StrictLimitTests(StrictLimitServer server)
{
    [SkippableFact]
    public async Task Parallel_wrong_logins_check_no_more_passwords_than_allowed_then_client_limits_hold()
    {
        await server.CreateUserAsync("raced@example.org", "the right one");
        // All 64 logins are started before any is awaited. If attempts were counted only after the
        // password check, more than five could slip in and get a 401.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 64).Select(async i =>
            (int)(await server.GetAsync("user/auth/raced@example.org/guess" + i)).StatusCode));
        Assert.Equal(5, statuses.Count(s => s == 401));
        Assert.Equal(59, statuses.Count(s => s == 429));
        // Even the right password is refused during a block, and the header tells how long: at
        // most the 30 seconds of a first block.
        var blocked = await server.GetAsync("user/auth/raced@example.org/the right one");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.InRange(int.Parse(blocked.Headers.GetValues("Retry-After").Single()), 1, 30);

        // Other addresses from the same client: 12 failures in all from it, then its own block.
        var more = new List<int>();
        // The five checked failures above already count for this client, and the refused ones do
        // not: 5 + 7 = 12, so the eighth and ninth are blocked. A new address each time keeps the
        // account limit out of it.
        for (var i = 0; i < 9; i++) more.Add((int)(await server.GetAsync($"user/auth/new{i}@example.org/guess")).StatusCode);
        Assert.Equal([401, 401, 401, 401, 401, 401, 401, 429, 429], more);
        // The text names the network address, which tells this block from the one on an account.
        Assert.Contains("network address", await (await server.GetAsync("user/auth/new9@example.org/guess")).Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Log_reports_keep_to_a_quota_per_installation_and_in_all_dropping_the_oldest()
    {
        var store = server.Server.Core.LogReports;
        async Task Upload(string id, int n) =>
            await TestServer.PayloadAsync(await server.PostAsync("system/logreport/1.0",
                new JsonObject { ["logid"] = id, ["logdump"] = $"report {n} " + new string('x', 3000) }));

        // Six reports of a little over 3,000 bytes make more than 18,000 against a quota of
        // 10,000. Three fit at most, so the first must have gone while the last stays.
        for (var n = 0; n < 6; n++) await Upload("install-a", n);
        Assert.InRange(store.StoredBytes("install-a"), 1, StrictLimitServer.Quota);
        Assert.Contains(store.Recent(10), r => r.LogDump.StartsWith("report 5 "));
        Assert.DoesNotContain(store.Recent(10), r => r.LogDump.StartsWith("report 0 "));

        // With up to three reports per installation this comes to nine, over 27,000 bytes, so the
        // total of 25,000 is passed although each installation keeps to its quota.
        for (var n = 0; n < 3; n++) await Upload("install-b", n);
        for (var n = 0; n < 3; n++) await Upload("install-c", n);
        Assert.InRange(store.StoredBytes(), 1, StrictLimitServer.Total);
        // The oldest went first: what is left of install-a is its newest, and every installation kept its last report.
        var kept = store.Recent(100);
        Assert.Contains(kept, r => r.LogId == "install-c" && r.LogDump.StartsWith("report 2 "));
        Assert.Contains(kept, r => r.LogId == "install-b" && r.LogDump.StartsWith("report 2 "));
        Assert.DoesNotContain(kept, r => r.LogId == "install-a" && r.LogDump.StartsWith("report 3 "));

        // A client that takes a new log id for every upload flushes nobody's newest report: once those
        // alone fill the room, further reports are refused, and the store never grows past its total.
        var statuses = new List<int>();
        // Eight reports of this size fit into 25,000 bytes. The newest of the three installations
        // hold three places, so at most five of these twelve are taken and the rest get a 507.
        for (var n = 0; n < 12; n++)
            statuses.Add((int)(await server.PostAsync("system/logreport/1.0",
                new JsonObject { ["logid"] = "rotating-" + n, ["logdump"] = new string('z', 3000) })).StatusCode);
        Assert.Contains(200, statuses);
        Assert.Contains(507, statuses);
        Assert.DoesNotContain(statuses, s => s is not (200 or 507));
        Assert.InRange(store.StoredBytes(), 1, StrictLimitServer.Total);
        kept = store.Recent(100);
        // Six reports went up for install-a, numbered from 0, and three for the others, hence 5
        // and 2 as the newest numbers.
        foreach (var install in new[] { "install-a", "install-b", "install-c" })
            Assert.Contains(kept, r => r.LogId == install && r.LogDump.StartsWith("report " + (install == "install-a" ? 5 : 2) + " "));
        // An installation that reports again makes room with its own older report.
        await Upload("install-b", 3);
        Assert.Contains(store.Recent(100), r => r.LogId == "install-b" && r.LogDump.StartsWith("report 3 "));
    }

    [SkippableFact]
    public async Task Analytics_keep_to_a_size_per_event_a_quota_per_installation_and_a_total_dropping_the_oldest()
    {
        var analytics = server.Server.Core.Analytics;
        // A null installation leaves the field out altogether, which makes the server file the
        // event under the client address.
        async Task<HttpResponseMessage> Send(string? install, string name, int size)
        {
            var body = new JsonObject { ["name"] = name, ["parameters"] = new JsonObject { ["text"] = new string('p', size) } };
            if (install != null) body["installId"] = install;
            return await server.Http.PostAsync(server.Server.AnalyticsUrl, new StringContent(body.ToJsonString()));
        }

        // The text alone is 1000 characters; name and JSON around it push the event over the 1000
        // bytes allowed. It is refused, not shortened, and its name is absent from the store at
        // the end.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send("one", "huge", 1000)).StatusCode);
        for (var i = 0; i < 8; i++) await TestServer.PayloadAsync(await Send("one", "one-" + i, 500));
        // An event takes over 500 bytes, so three fit into the quota of 2000 and four do not. The
        // key carries a prefix, "install" or "client", that keeps an installation id apart from an
        // address.
        Assert.InRange(analytics.StoredBytes("install one"), 1500, 2000);
        // Events that name no installation count against their client address.
        for (var i = 0; i < 8; i++) await TestServer.PayloadAsync(await Send(null, "anonymous-" + i, 500));
        Assert.InRange(analytics.StoredBytes("client 127.0.0.1"), 1500, 2000);
        // Four new installations stay far below their own quotas. Three events of each earlier
        // sender and these four are ten, over 5000 bytes, so here it is the total that drops the
        // oldest.
        for (var i = 0; i < 4; i++) await TestServer.PayloadAsync(await Send("two-" + i, "two-" + i, 500));
        Assert.InRange(analytics.StoredBytes(), 1, 5000);
        var names = analytics.Recent(100).Select(e => e.Name).ToList();
        Assert.Contains("two-3", names);
        Assert.DoesNotContain("one-0", names);
        Assert.DoesNotContain("huge", names);
    }
}

/// <summary>
/// Takes the server as it is, without the Postgres switch.
/// </summary>
public class SqliteStrictLimitTests(StrictLimitServer server) : StrictLimitTests(server), IClassFixture<StrictLimitServer>;

/// <summary>
/// Inherits the low limits and changes only the database.
/// </summary>
public sealed class PostgresStrictLimitServer : StrictLimitServer
{
    protected override bool OnPostgres => true;
}

public class PostgresStrictLimitTests : StrictLimitTests, IClassFixture<PostgresStrictLimitServer>
{
    /// <summary>
    /// Skipping throws from the constructor, before the test body, so the inherited tests must be
    /// skippable facts; with a plain fact the missing database would count as a failure.
    /// </summary>
    public PostgresStrictLimitTests(PostgresStrictLimitServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}

public sealed class RateLimitServer : TestServer
{
    protected override void Configure(ServerOptions options)
    {
        // Three of each write are allowed, so the fourth from one address is the first refused.
        options.SignupsPerClientPerHour = 3;
        options.LogReportsPerClientPerHour = 3;
        options.AnalyticsPerClientPerMinute = 3;
    }
}

public class ClientRateLimitTests(RateLimitServer server) : IClassFixture<RateLimitServer>
{
    public static TheoryData<string> Writes => new() { "sign-up", "log report", "analytics event" };

    /// <summary>
    /// The cases share one server but draw on different limits and addresses, so they can run in
    /// any order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Writes_past_the_limit_of_one_client_address_are_refused_while_another_address_goes_on(string write)
    {
        var n = 0;
        // The counter gives each write its own address, log id or name, so that a refusal can't
        // come from a duplicate account or from the quota of one installation.
        async Task<HttpResponseMessage> Send(HttpClient http)
        {
            n++;
            return write switch
            {
                "sign-up" => await http.PostAsync(server.Api + "user/create", Json(new JsonObject { ["email"] = $"rate{n}-{Guid.NewGuid():N}@example.org", ["pass"] = "long enough" })),
                "log report" => await http.PostAsync(server.Api + "system/logreport/1.0", Json(new JsonObject { ["logid"] = "rate-" + n, ["logdump"] = "log" })),
                _ => await http.PostAsync(server.Server.AnalyticsUrl, Json(new JsonObject { ["name"] = "rate" + n })),
            };
        }
        // Each kind of write has its own pair of loopback addresses, so a count left by one case
        // does not reach another.
        using var first = TestServer.ClientFrom(write switch { "sign-up" => "127.0.0.11", "log report" => "127.0.0.12", _ => "127.0.0.13" });
        using var second = TestServer.ClientFrom(write switch { "sign-up" => "127.0.0.21", "log report" => "127.0.0.22", _ => "127.0.0.23" });
        for (var i = 0; i < 3; i++) await TestServer.PayloadAsync(await Send(first));
        var refused = await Send(first);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Signups and reports are counted by the hour, so no wait can be longer than 3600 seconds.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 3600);
        await TestServer.PayloadAsync(await Send(second));
    }

    private static StringContent Json(JsonObject body) => new(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");

    [Fact]
    public void A_bucket_fills_again_over_its_window()
    {
        var time = new ManualTime();
        // Two places per minute, which come back one at a time: one every 30 seconds.
        var limit = new ClientRateLimit(2, TimeSpan.FromMinutes(1), time);
        Assert.True(limit.TryTake("a", out _) && limit.TryTake("a", out _));
        Assert.False(limit.TryTake("a", out var wait));
        // Both are used at the same instant, so the next is a full 30 seconds away. The comparison
        // rounds to three decimals.
        Assert.Equal(30, wait.TotalSeconds, 3);
        time.Now += TimeSpan.FromSeconds(30);
        Assert.True(limit.TryTake("a", out _));
        Assert.False(limit.TryTake("a", out _));
        // An hour would earn 120 places, but the bucket holds no more than two, so the third call
        // is refused again.
        time.Now += TimeSpan.FromHours(1);
        Assert.True(limit.TryTake("a", out _) && limit.TryTake("a", out _));
        Assert.False(limit.TryTake("a", out _));
    }
}

/// <summary>
/// Tests the renderer straight on a folder of files, without a server. xUnit makes a new instance
/// for each case, so folder and catalogue are fresh, and Dispose removes them.
/// </summary>
public class RenderLimitTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pp-render-limits-" + Guid.NewGuid().ToString("N"));
    private readonly PieceCatalogue _catalogue;

    public RenderLimitTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content"));
        _catalogue = new PieceCatalogue(Path.Combine(_folder, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System);
        Fixtures.WriteTonePiece(_catalogue);
    }

    public void Dispose()
    {
        // A file still in use makes the delete fail; the leftover folder must not fail a test that
        // has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Renderers made here share one folder, so a second one finds the files of the first. By
    /// default the budget and the renders per client are too high to matter, and a test lowers only
    /// what it checks.
    /// </summary>
    private TrackRenderer Renderer(long budget = long.MaxValue, int perClient = 1000, int queue = 0) =>
        new(Path.Combine(_folder, "renders"), null, NullLogger<TrackRenderer>.Instance, budget, perClient, queue);

    [Fact]
    public async Task Renders_beyond_the_budget_remove_the_least_recently_used_files()
    {
        var piece = _catalogue.Find(TestServer.FixturePiece)!;
        var first = Renderer();
        var a = await first.GetTrackFileAsync(piece, 0, 0, 0);
        var b = await first.GetTrackFileAsync(piece, 0, 0, -20);   // the longest, used least recently
        var c = await first.GetTrackFileAsync(piece, 0, 12, 0);
        // The order of use is read from the write times. Spacing them an hour apart makes a the
        // oldest, then b, then c, whatever the speed of the renders.
        File.SetLastWriteTimeUtc(a, DateTime.UtcNow.AddHours(-3));
        File.SetLastWriteTimeUtc(b, DateTime.UtcNow.AddHours(-2));
        File.SetLastWriteTimeUtc(c, DateTime.UtcNow.AddHours(-1));
        // The budget is exactly the three files present, so any further render has to push
        // something out.
        var budget = new[] { a, b, c }.Sum(f => new FileInfo(f).Length);

        // A new server over the same folder: the order of use survives, and using a file renews it.
        var renderer = Renderer(budget);
        // Asking for a is a hit that renews its time, which leaves b as the least recently used.
        // Without this call a would be the one removed next.
        Assert.Equal(a, await renderer.GetTrackFileAsync(piece, 0, 0, 0));
        var d = await renderer.GetTrackFileAsync(piece, 0, 12, 10);
        Assert.True(File.Exists(a) && File.Exists(c) && File.Exists(d));
        Assert.False(File.Exists(b));
        Assert.InRange(renderer.DiskBytes, 1, budget);
        // The renderer keeps its own tally; comparing it with the files found on disk shows that
        // the removal was counted too.
        var onDisk = Directory.GetFiles(Path.Combine(_folder, "renders"), "*.ogg", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.Equal(renderer.DiskBytes, onDisk);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("emptied")]
    [InlineData("a folder in its place")]
    [InlineData("a file in its folder's place")]
    public async Task A_damaged_render_is_made_anew_rather_than_sent_broken_or_failing(string damage)
    {
        var piece = _catalogue.Find(TestServer.FixturePiece)!;
        var renderer = Renderer();
        var path = await renderer.GetTrackFileAsync(piece, 0, 0, 0);
        // The undamaged bytes are kept for comparison. The same request must give the same bytes
        // again, so this relies on rendering being repeatable.
        var whole = await File.ReadAllBytesAsync(path);
        switch (damage)
        {
            case "cut short":
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
            case "a folder in its place":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            // The file's folder is replaced by a file of the same name, so the path can't be
            // written until that is out of the way.
            default:
                var folder = Path.GetDirectoryName(path)!;
                Directory.Delete(folder, recursive: true);
                File.WriteAllText(folder, "in the way");
                break;
        }
        using (var held = await renderer.OpenTrackAsync(piece, 0, 0, 0))
        {
            var sent = new MemoryStream();
            await held.Stream.CopyToAsync(sent);
            Assert.Equal(whole, sent.ToArray());
        }
        // The tally must hold the new file once, with nothing left over from the damaged one.
        Assert.Equal(new FileInfo(path).Length, renderer.DiskBytes);
    }

    // Counted by one instance, or in a database that several share.
    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task One_client_renders_a_few_at_once_queues_a_few_more_and_is_refused_beyond(string backend)
    {
        var piece = _catalogue.Find(TestServer.FixturePiece)!;
        // One render running and one queued make two places for a client; the third request is
        // refused with a 429.
        var renderer = Renderer(perClient: 1, queue: 1);
        // The memory case keeps the counter the renderer comes with. The others swap in one kept
        // in a database, with the same limits of 1 and 1.
        if (backend != "memory")
            renderer.ClientLimit = new SharedClientRenders(StoredLimits.Database(backend), 1, 1, TimeSpan.FromSeconds(15), TimeProvider.System,
                NullLogger.Instance, "this instance");
        // Neither call is awaited, so both places are still held when the third comes. The second
        // argument differs each time, so no request can be answered with the file of another.
        var running = renderer.GetTrackFileAsync(piece, 1, 0, 0, client: "10.0.0.1");
        var queued = renderer.GetTrackFileAsync(piece, 2, 0, 0, client: "10.0.0.1");
        var refused = await Assert.ThrowsAsync<ApiException>(() => renderer.GetTrackFileAsync(piece, 3, 0, 0, client: "10.0.0.1"));
        Assert.Equal(429, refused.Status);
        // Another client is not held up, and the queued render is made once its turn comes.
        var other = await renderer.GetTrackFileAsync(piece, 3, 0, 0, client: "10.0.0.2");
        await running;
        Assert.True(File.Exists(await queued));
        // Once done, a rendered file is served to anyone and new renders are taken again.
        Assert.Equal(other, await renderer.GetTrackFileAsync(piece, 3, 0, 0, client: "10.0.0.1"));
        // This track has not been rendered before, so it needs a place: it succeeds only if the
        // earlier renders gave theirs back.
        await renderer.GetTrackFileAsync(piece, 0, 12, 0, client: "10.0.0.1");
    }
}

/// <summary>One hash at a time and no queue: any place a refused login held would show as a 503.</summary>
public sealed class NarrowHashServer : TestServer
{
    protected override void Configure(ServerOptions options)
    {
        options.LoginFailuresAllowed = 5;
        // The five guesses and 64 repeats come to 69 from one client, so a limit of 1000 leaves
        // the account limit as the one that refuses.
        options.ClientLoginFailuresAllowed = 1000;
        options.ConcurrentHashes = 1;
        options.HashQueueLimit = 0;
        options.PasswordIterations = 20_000;
    }
}

public class NarrowHashTests(NarrowHashServer server) : IClassFixture<NarrowHashServer>
{
    [Fact]
    public async Task Logins_that_the_limits_refuse_take_no_place_in_the_hash_queue()
    {
        await server.CreateUserAsync("blocked@example.org", "the right one");
        // Sent one after another, since with a single slot and no queue two at once could already
        // meet a 503. After the fifth the account is blocked.
        for (var i = 0; i < 5; i++) await server.GetAsync("user/auth/blocked@example.org/guess" + i);
        // If a blocked login entered the gate before being refused, 64 at once would overrun its
        // single place and some would answer 503 instead of 429.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 64).Select(async i =>
            (int)(await server.GetAsync("user/auth/blocked@example.org/again" + i)).StatusCode));
        Assert.All(statuses, s => Assert.Equal(429, s));
    }
}
