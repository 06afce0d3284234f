/*
 * Checks what happens to a render when its server is told to stop. A runs as a process of its own
 * so that it can be signalled, while B runs inside the test, where its database and lease owner
 * can be read. Both use one Postgres database and one shared folder. Each test asks A for a slow
 * track, waits until the lease table shows A at work, terminates it, and then follows A's reply
 * and exit code and what B does. One test lets the render finish; the other cuts it off so that B
 * takes over.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>SIGTERM to one of two instances, as a rolling update sends it, while it renders.</summary>
public sealed class ShutdownTests : IDisposable
{
    /// <summary>
    /// Appears in the request path, in the lease names and in the log lines, and the tests match on
    /// all three.
    /// </summary>
    private const string Piece = "stopping-tones";
    private readonly string _shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
    private readonly PieceCatalogue _catalogue;
    private readonly List<string> _folders = [];

    public ShutdownTests()
    {
        _catalogue = new PieceCatalogue(Path.Combine(_shared, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System);
        // Written to the shared folder before either server starts. The piece must be long enough
        // for its render to be still running when the signal arrives.
        Fixtures.WriteLongPiece(_catalogue, Piece, 960);
    }

    public void Dispose()
    {
        foreach (var folder in _folders.Append(_shared))
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private string Folder(string name)
    {
        var folder = Directory.CreateTempSubdirectory("pp-instance-" + name + "-").FullName;
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// B's data folder comes with its options, so it is noted here for Dispose.
    /// </summary>
    private ServerOptions OptionsB(string database, ConcurrentQueue<string> logs)
    {
        var options = TwoInstances.Options("b", database, _shared, logs);
        _folders.Add(options.DataFolder);
        return options;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the tests read the real address from BaseUrl.
    /// Options in more are added at the end.
    /// </summary>
    private ServerProcess StartA(string database, params string[] more) =>
        new(["--urls", "http://127.0.0.1:0", "--data", Folder("a"), "--database", database,
            "--shared", _shared, "--soundfont", "none", "--no-demo", "--no-idle-render", .. more]);

    /// <summary>
    /// Polls every 20 ms, for up to 60 seconds, until a lease on the piece has an owner the
    /// predicate accepts, and returns that owner. With no lease row ExecuteScalar gives null, which
    /// fails the string check, and the loop goes on.
    /// </summary>
    private static async Task<string> WaitForLeaseAsync(ServerDatabase db, Func<string, bool> owner)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            using (var c = db.Open())
            using (var cmd = ServerDatabase.Command(c, "SELECT owner FROM render_leases WHERE name LIKE @n", ("@n", Piece + "/%")))
                if (cmd.ExecuteScalar() is string held && owner(held)) return held;
            await Task.Delay(20);
        }
        throw new TimeoutException("the render lease did not go where it should");
    }

    /// <summary>Asks /readyz over and over until the server no longer takes connections; each answer's status, 0 for the refusal.</summary>
    private static async Task<List<int>> ProbeUntilGoneAsync(Uri server)
    {
        // A timeout throws TaskCanceledException, which is not caught below, so a server that
        // hangs fails the test instead of passing for one that refuses.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var seen = new List<int>();
        while (true)
        {
            try
            {
                using var reply = await http.GetAsync(server + "readyz");
                seen.Add((int)reply.StatusCode);
            }
            catch (HttpRequestException)
            {
                // Added once and last, so every entry before it is a real answer.
                seen.Add(0);
                return seen;
            }
            await Task.Delay(25);
        }
    }

    [SkippableFact]
    public async Task A_render_running_at_SIGTERM_completes_here_while_readyz_answers_503_before_connections_are_refused()
    {
        var database = StoredLimits.Postgres();
        // The delay keeps A answering for a while after the signal, so that a probe every 25 ms
        // has time to see the 503.
        using var a = StartA(database, "--shutdown-delay", "2");
        var logs = new ConcurrentQueue<string>();
        await using var b = await ServerHost.StartAsync(OptionsB(database, logs));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(300) };
        // The last three parts are track, transpose and tempo, as the log line checked further
        // down spells them.
        var track = $"api-v3/piece/track/{Piece}/0/0/10";

        // Not awaited, since the signal has to arrive while this request is open.
        var render = http.GetAsync(a.BaseUrl + track);
        // With B's own owner name ruled out, the holder must be A, so its render has begun.
        await WaitForLeaseAsync(b.Core.Database, owner => owner != b.Core.Renderer.Leases!.Owner);
        var probes = ProbeUntilGoneAsync(a.BaseUrl);
        // Gives the probes time to record a 200 first; the check on seen[0] depends on it.
        await Task.Delay(200);
        a.Terminate();

        // Other clients through the balancer meanwhile: a refused connection sends them to the other instance; no one sees a 500.
        var answers = new ConcurrentBag<int>();
        // Even turns start at A and odd ones at B, until the probes see A gone. A refused
        // connection is retried on B; any other answer is recorded as it is, so a 500 or 503 from
        // A would show up.
        var traffic = Task.Run(async () =>
        {
            for (var i = 0; !probes.IsCompleted; i++)
            {
                var first = i % 2 == 0 ? a.BaseUrl : b.BaseUrl;
                try { answers.Add((int)(await http.GetAsync(first + "api-v3/piece/many/0")).StatusCode); }
                catch (HttpRequestException) { answers.Add((int)(await http.GetAsync(b.BaseUrl + "api-v3/piece/many/0")).StatusCode); }
            }
        });

        using var reply = await render;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Comparing decoded frames with the expected count catches a reply that is a valid file
        // but cut short.
        Assert.Equal(TrackRenderer.FrameCount(_catalogue.Find(Piece)!, 0, 10), OggAudio.Decode(await reply.Content.ReadAsByteArrayAsync()).Frames);
        var seen = await probes;
        await traffic;
        Assert.Equal(0, a.WaitForExit(TimeSpan.FromSeconds(60)));

        // Ready, then 503 from the signal on, and only then refused.
        var first503 = seen.IndexOf(503);
        // IndexOf gives -1 when no 503 was seen and 0 when it came first, so it has to be above
        // zero.
        Assert.True(seen[0] == 200 && first503 > 0, string.Join(",", seen));
        // For 200, 200, 503, 503, 0 the first 503 is at index 2 and the slice holds the two 503s,
        // leaving out the closing 0. A 200 after the signal would fail here.
        Assert.All(seen[first503..^1], s => Assert.Equal(503, s));
        Assert.Equal(0, seen[^1]);
        Assert.NotEmpty(answers);
        Assert.All(answers, s => Assert.Equal(200, s));
        // The signal came mid-render; A finished it, once, and B serves that file and renders nothing.
        var lines = a.Lines.ToList();
        var stopping = lines.FindIndex(l => l.Contains("stopping: health checks answer 503"));
        var rendered = lines.FindIndex(l => l.Contains($"rendered {Piece} track 0 transpose 0 tempo 10:"));
        // FindIndex gives -1 for a missing line. Requiring stopping to be at least 0 and rendered
        // to be larger covers both absences as well as the order.
        Assert.True(stopping >= 0 && rendered > stopping, string.Join("\n", lines));
        // A has exited by now, so B answers alone. Its log must show no render of the piece, which
        // leaves the file A finished in the shared folder.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b.BaseUrl + track)).StatusCode);
        Assert.DoesNotContain(logs, l => l.Contains($"rendered {Piece}"));
    }

    [SkippableFact]
    public async Task A_render_that_outlasts_the_drain_is_answered_503_and_its_lease_goes_to_the_other_instance_at_once()
    {
        var database = StoredLimits.Postgres();
        // A lease far longer than the test: only its release lets B take over this soon.
        using var a = StartA(database, "--drain-timeout", "1", "--render-lease", "120");
        var logs = new ConcurrentQueue<string>();
        var options = OptionsB(database, logs);
        // The same lease time as A is given, so neither side works with a shorter one.
        options.RenderLeaseTime = TimeSpan.FromSeconds(120);
        await using var b = await ServerHost.StartAsync(options);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(300) };
        var track = $"api-v3/piece/track/{Piece}/0/0/-20";

        var onA = http.GetAsync(a.BaseUrl + track);
        await WaitForLeaseAsync(b.Core.Database, owner => owner != b.Core.Renderer.Leases!.Owner);
        // The balancer sends the next client for this track to B, which waits on A's lease.
        var onB = http.GetAsync(b.BaseUrl + track);
        // Lets B's request arrive and start waiting before A is told to stop.
        await Task.Delay(200);
        a.Terminate();

        using (var stopped = await onA)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, stopped.StatusCode);
            // Retry-After tells the client that the failure is temporary and the request can be
            // sent again.
            Assert.NotNull(stopped.Headers.RetryAfter);
        }
        // Giving up a render at the end of the drain still counts as a clean stop, so the exit
        // code is 0.
        Assert.Equal(0, a.WaitForExit(TimeSpan.FromSeconds(30)));
        // Timed from A's exit. B has to own the lease within 10 seconds, far less than the 120 it
        // would take to expire, so A must have released it.
        var watch = Stopwatch.StartNew();
        await WaitForLeaseAsync(b.Core.Database, owner => owner == b.Core.Renderer.Leases!.Owner);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"{watch.Elapsed}");
        using var reply = await onB;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The request that was waiting on A's lease gets the whole track from B, not an error or a
        // part.
        Assert.Equal(TrackRenderer.FrameCount(_catalogue.Find(Piece)!, 0, -20), OggAudio.Decode(await reply.Content.ReadAsByteArrayAsync()).Frames);
    }
}
