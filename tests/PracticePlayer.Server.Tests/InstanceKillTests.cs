/*
 * Runs two server instances on one PostgreSQL database and one shared folder, kills the first in
 * the middle of a render and expects the second to finish the job. A row in render_leases marks
 * which instance is rendering a file, and the tests read that table directly to know when to act
 * and whether it was cleared. Instance A is a separate process, so that it can be killed, while B
 * runs inside the test so its renderer and log can be inspected. Further tests start the server
 * with database addresses it must reject, and check that a password stays out of its log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests;

/// <summary>
/// The order matters: A must hold the lease before it is killed, and B is asked only afterwards, so
/// B has to wait for a lease that its owner can no longer release.
/// </summary>
public class InstanceKillTests
{
    private const string Piece = "killed-tones";

    [SkippableFact]
    public async Task An_instance_killed_mid_render_leaves_the_variant_to_the_other_once_its_lease_runs_out()
    {
        var database = StoredLimits.Postgres();
        var shared = Directory.CreateTempSubdirectory("pp-shared-").FullName;
        var catalogue = new PieceCatalogue(Path.Combine(shared, "content"), NullLogger<PieceCatalogue>.Instance, TimeProvider.System);
        // The piece is long so that A is still rendering when the lease is seen and the kill
        // arrives.
        Fixtures.WriteLongPiece(catalogue, Piece, 480);
        var logs = new ConcurrentQueue<string>();
        try
        {
            // Port 0 lets the system choose a free port, which is why requests are built from
            // BaseUrl. Each instance has its own data folder and shares only the database and the
            // content.
            using var a = new ServerProcess(["--urls", "http://127.0.0.1:0", "--data", Directory.CreateTempSubdirectory("pp-instance-a-").FullName,
                "--database", database, "--shared", shared, "--soundfont", "none", "--no-demo", "--render-lease", "2"]);
            var options = TwoInstances.Options("b", database, shared, logs);
            await using var b = await ServerHost.StartAsync(options);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(300) };
            var track = $"api-v3/piece/track/{Piece}/0/0/10";

            // Left unawaited on purpose: the request has to be running while the test watches for
            // the lease.
            var onA = http.GetAsync(a.BaseUrl + track);
            var leases = new PostgresDatabase(database);
            var owner = await WaitForLeaseAsync(leases);
            // The lease belongs to A, so it is really the other instance that B takes over from.
            Assert.NotEqual(b.Core.Renderer.Leases!.Owner, owner);
            a.Kill();
            // The killed process drops the connection, so the client gets an exception instead of
            // a reply. Awaiting it here also keeps the failed task from going unobserved.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => onA);

            var watch = Stopwatch.StartNew();
            using var onB = await http.GetAsync(b.BaseUrl + track);
            Assert.Equal(HttpStatusCode.OK, onB.StatusCode);
            var audio = OggAudio.Decode(await onB.Content.ReadAsByteArrayAsync());
            Assert.Equal(TrackRenderer.FrameCount(catalogue.Find(Piece)!, 0, 10), audio.Frames);
            // Both logs together show who did the work: B reports the finished render and A never
            // got that far.
            Assert.Contains(logs, l => l.Contains($"rendered {Piece} track 0 transpose 0 tempo 10:"));
            Assert.DoesNotContain(a.Lines, l => l.Contains($"rendered {Piece}"));
            // B took the file over only once A's lease had run out, and left no lease behind.
            Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.5), $"{watch.Elapsed}");
            Assert.Equal(0L, Count(leases));
        }
        finally
        {
            try { Directory.Delete(shared, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Polls every 20 ms for up to 60 s. Lease names start with the piece id and a slash, hence the
    /// pattern "killed-tones/%". ExecuteScalar gives null while no row matches, so the type test
    /// fails and the loop goes on.
    /// </summary>
    private static async Task<string> WaitForLeaseAsync(ServerDatabase db)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            using var c = db.Open();
            using var cmd = ServerDatabase.Command(c, "SELECT owner FROM render_leases WHERE name LIKE @n", ("@n", Piece + "/%"));
            if (cmd.ExecuteScalar() is string owner) return owner;
            await Task.Delay(20);
        }
        throw new TimeoutException("no instance took the render lease");
    }

    /// <summary>
    /// Counts the leases of all pieces, so zero means that the table is empty, not just that this
    /// piece is done.
    /// </summary>
    private static long Count(ServerDatabase db)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT COUNT(*) FROM render_leases");
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}

public class DatabaseOptionTests
{
    // A wrong or unreachable database is said in one line and the exit code, not as a crash.
    [Theory]
    [InlineData("mysql://pp@127.0.0.1/pp", "must be a postgres:// address")]
    [InlineData("postgres://", "must look like postgres://")]
    [InlineData("postgres://pp@127.0.0.1:1/pp", "cannot start")]
    [InlineData("postgres://pp@127.0.0.1:5432/pp?NoSuchOption=1", "does not know: NoSuchOption")]
    public void A_database_that_cannot_be_used_stops_the_server_with_the_reason(string address, string reason)
    {
        // The ServerProcess constructor throws when the server exits during start, and its message
        // carries the exit code and the output. "   at " is how a .NET stack trace line begins, so
        // its absence shows that the reason was reported without one.
        var e = Assert.Throws<InvalidOperationException>(() => new ServerProcess(
            ["--urls", "http://127.0.0.1:0", "--data", Directory.CreateTempSubdirectory("pp-instance-").FullName, "--database", address, "--no-demo"]));
        Assert.Contains("exit code 1", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain("   at ", e.Message);
    }

    [SkippableFact]
    public void The_database_password_never_reaches_the_log()
    {
        // The test cluster trusts its clients, so any password logs in.
        var address = StoredLimits.Postgres().Replace("//pp@", "//pp:not-for-the-log@", StringComparison.Ordinal);
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0", "--data", Directory.CreateTempSubdirectory("pp-instance-").FullName,
            "--database", address, "--no-demo", "--no-idle-render"]);
        // Makes sure that the database line was logged at all; otherwise the missing password
        // below would prove nothing.
        Assert.Contains(server.Lines, l => l.Contains("database: PostgreSQL 127.0.0.1:"));
        Assert.DoesNotContain(server.Lines, l => l.Contains("not-for-the-log"));
    }
}
