/*
 * Checks how the database classes bring a schema to the current version when they are constructed.
 * An old SQLite layout is migrated with its rows kept, a database with a higher version is
 * refused, and instances that open one new Postgres database together leave a single version row.
 * Each test prepares a state, constructs the database class and reads the result back.
 */
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Services;

namespace PracticePlayer.Server.Tests.Hosting;

public class SchemaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test case, so each gets its own path. The file does not
    /// exist until something opens it.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "pp-schema-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, which would stop the
        // delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // SQLite may leave -wal and -shm files beside the database. File.Delete ignores a missing
        // file, as in the Postgres cases.
        foreach (var f in new[] { _path, _path + "-wal", _path + "-shm" }) File.Delete(f);
    }

    /// <summary>
    /// Goes around SqliteDatabase, whose constructor would migrate the file before the old layout
    /// could be written.
    /// </summary>
    private void Raw(string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _path);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_database_from_before_the_version_table_is_migrated_once_and_keeps_its_rows()
    {
        // The layout of the first servers: no version table, log reports without their size.
        Raw("""
            CREATE TABLE users (id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, salt BLOB NOT NULL, hash BLOB NOT NULL,
                iterations INTEGER NOT NULL, is_teacher INTEGER NOT NULL DEFAULT 0, confirmed INTEGER NOT NULL DEFAULT 0,
                groups_json TEXT NOT NULL DEFAULT '[]', created TEXT NOT NULL);
            CREATE TABLE logreports (id INTEGER PRIMARY KEY AUTOINCREMENT, logid TEXT NOT NULL, version TEXT NOT NULL,
                received TEXT NOT NULL, prefs TEXT, logdump TEXT NOT NULL);
            INSERT INTO logreports (logid, version, received, prefs, logdump) VALUES ('old', '1.0', '2025-01-01T00:00:00Z', 'ü', 'twelve bytes');
            """);
        var db = new SqliteDatabase(_path);
        Assert.Equal(db.LatestVersion, db.Version());
        var reports = new LogReportStore(db, TimeProvider.System);
        // The size is in UTF-8 bytes: "twelve bytes" takes 12 and the "ü" in prefs takes 2. The
        // row was inserted without a size, so the migration has to account for it.
        Assert.Equal(12 + 2, reports.StoredBytes("old"));
        Assert.Equal("twelve bytes", reports.Recent(1).Single().LogDump);

        // Opening again takes no step twice.
        Assert.Equal(db.LatestVersion, new SqliteDatabase(_path).Version());
        Assert.Equal(14, new LogReportStore(new SqliteDatabase(_path), TimeProvider.System).StoredBytes());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void A_database_of_a_newer_server_is_refused(string backend)
    {
        // Kept as a delegate because it runs twice: first to create the database, then to meet the
        // raised version.
        Func<ServerDatabase> open = () => new SqliteDatabase(_path);
        if (backend == "postgres")
        {
            var address = StoredLimits.Postgres();
            open = () => new PostgresDatabase(address);
        }
        var db = open();
        // One above the latest is the smallest version that counts as newer. The connection is
        // closed before the database is opened again.
        using (var c = db.Open()) ServerDatabase.Execute(c, null, $"UPDATE schema_version SET version = {db.LatestVersion + 1}");
        var e = Assert.Throws<InvalidOperationException>(open);
        Assert.Contains("newer", e.Message);
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_one_new_database_build_the_schema_once()
    {
        var address = StoredLimits.Postgres();
        // Task.Run puts the four constructors on pool threads so that they can overlap; called in
        // a plain loop, each would finish before the next began.
        var started = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresDatabase(address))));
        Assert.All(started, db => Assert.Equal(db.LatestVersion, db.Version()));
        using var c = started[0].Open();
        using var cmd = ServerDatabase.Command(c, "SELECT COUNT(*) FROM schema_version");
        // A second row would mean that two instances had both recorded the new schema.
        Assert.Equal(1L, Convert.ToInt64(cmd.ExecuteScalar()));
    }
}
