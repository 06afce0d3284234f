/*
 * Checks backup and restore of the server's SQLite database through real servers started on a
 * temporary folder. The main test backs up while four writers run, stops the server, restores and
 * starts it again, then compares the stored rows with the time at which each write was
 * acknowledged. The other tests check that unusable files are refused with the data kept, and that
 * a PostgreSQL setting is refused. Options returns equal settings on each call, so a later server
 * or restore meets the same data folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Hosting;

public sealed class BackupTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pp-backup-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database files open, which can block the deletion; a folder
        // that still cannot be removed is left behind rather than failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private ServerOptions Options(string folder = "data") => new()
    {
        DataFolder = Path.Combine(_root, folder),
        PasswordIterations = 1000,
        SoundFontPath = null,
        SeedDemoCatalogue = false,
    };

    private static HashSet<long> EventIds(ServerDatabase db)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT id FROM events");
        using var r = cmd.ExecuteReader();
        var ids = new HashSet<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    }

    [Fact]
    public async Task A_backup_taken_during_writes_restores_to_a_sound_database_holding_every_write_acknowledged_before_it()
    {
        var backup = Path.Combine(_root, "nightly.db");
        // Each time is taken after the write returned, so a time before began proves that the
        // write was complete when the backup started.
        var events = new ConcurrentQueue<(long Id, long At)>();
        var accounts = new ConcurrentQueue<(string Email, long At)>();
        long began, ended;
        await using (var server = await ServerHost.StartAsync(Options()))
        {
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    var id = server.Core.Analytics.Add("practice", new JsonObject { ["writer"] = w, ["n"] = n });
                    events.Enqueue((id, Stopwatch.GetTimestamp()));
                    // Every twentieth round also creates an account: n = 0, 20, 40. Once 200
                    // events are in, some writer has at least 50 of them, so there are accounts
                    // from before the backup too.
                    if (n % 20 != 0) continue;
                    var email = $"w{w}-{n}@backup.example";
                    server.Core.Users.Create(email, "a long password");
                    accounts.Enqueue((email, Stopwatch.GetTimestamp()));
                }
            })).ToArray();
            while (events.Count < 200) await Task.Delay(5);
            began = Stopwatch.GetTimestamp();
            Assert.Equal(0, await CommandLine.RunAsync(["--data", server.DataFolder, "backup", backup]));
            ended = Stopwatch.GetTimestamp();
            // Waits for a hundred more events once the backup is done, so that there are writes
            // which it cannot hold.
            var afterwards = events.Count;
            while (events.Count < afterwards + 100) await Task.Delay(5);
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            // Not onto a running server: the database it would replace is in use.
            var refused = Assert.Throws<AdminException>(() => DatabaseBackup.Restore(Options(), backup));
            Assert.Contains("stop it", refused.Message);
        }

        Assert.Null(DatabaseBackup.Check(backup));
        Assert.Equal(0, await CommandLine.RunAsync(["--data", Options().DataFolder, "restore", backup]));
        // What the restore replaced is kept, whole, beside it.
        var kept = Assert.Single(Directory.GetFiles(Options().DataFolder, "server.db.before-restore-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Null(DatabaseBackup.Check(kept));

        await using var restored = await ServerHost.StartAsync(Options());
        var ids = EventIds(restored.Core.Database);
        // Writes between began and ended are left unchecked, since the backup may or may not hold
        // them. With began at 100 and ended at 120, a write at 90 must be there, one at 110 may
        // be, and at least one after 120 must be absent.
        var before = events.Where(e => e.At < began).ToList();
        Assert.True(before.Count >= 200);
        Assert.All(before, e => Assert.Contains(e.Id, ids));
        Assert.All(accounts.Where(a => a.At < began), a => Assert.NotNull(restored.Core.Users.FindByEmail(a.Email)));
        // It is the backup's moment, not the database's last state: the writes after it are not there.
        Assert.Contains(events, e => e.At > ended && !ids.Contains(e.Id));
        using var http = new HttpClient();
        var account = accounts.First(a => a.At < began).Email;
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync($"{restored.ApiBaseUrl}user/auth/{account}/a long password")).StatusCode);
    }

    [Theory]
    [InlineData("text", "cannot be restored")]
    [InlineData("truncated", "cannot be restored")]
    [InlineData("foreign", "not a database of this server")]
    [InlineData("missing", "there is no file")]
    public async Task A_file_that_is_no_sound_backup_is_refused_and_the_database_stays(string kind, string reason)
    {
        var options = Options();
        await using (var server = await ServerHost.StartAsync(options)) server.Core.Users.Create("kept@backup.example", "a long password");
        var good = Path.Combine(_root, "good.db");
        DatabaseBackup.Backup(Options(), good);
        var file = Path.Combine(_root, kind + ".db");
        // There is no case for "missing", so that file is not created and the restore meets an
        // absent path.
        switch (kind)
        {
            case "text":
                File.WriteAllText(file, "not a database at all\n");
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(good);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign":
                using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('hello')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }

        var e = Assert.Throws<AdminException>(() => DatabaseBackup.Restore(Options(), file));
        Assert.Contains(reason, e.Message);
        // A refusal must leave neither a set-aside database nor a temporary file, and the account
        // created at the start must still be found.
        Assert.Empty(Directory.GetFiles(Options().DataFolder, "server.db.before-restore-*"));
        Assert.Empty(Directory.GetFiles(Options().DataFolder, "*.tmp"));
        await using var after = await ServerHost.StartAsync(Options());
        Assert.NotNull(after.Core.Users.FindByEmail("kept@backup.example"));
    }

    [Fact]
    public void The_shared_PostgreSQL_database_is_left_to_pg_dump()
    {
        var options = Options();
        options.Database = "postgres://pp@127.0.0.1:5432/pp";
        // x.db does not exist, so the restore has to refuse because of the database setting and
        // not because of the file.
        Assert.Contains("pg_dump", Assert.Throws<AdminException>(() => DatabaseBackup.Backup(options, Path.Combine(_root, "x.db"))).Message);
        Assert.Contains("pg_dump", Assert.Throws<AdminException>(() => DatabaseBackup.Restore(options, Path.Combine(_root, "x.db"))).Message);
    }
}
