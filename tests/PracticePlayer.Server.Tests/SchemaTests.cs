/*
 * Checks how ServerDatabase treats SQLite files it did not just create: an old layout is brought
 * up to date with its rows kept, and a newer one is refused. Raw writes the starting state past
 * ServerDatabase, whose constructor then does the work under test. Each test has a file of its
 * own.
 */
namespace PracticePlayer.Server.Tests;

public class SchemaTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "pp-schema-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file cannot be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { _path, _path + "-wal", _path + "-shm" }) File.Delete(f);
    }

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
        var db = new ServerDatabase(_path);
        Assert.Equal(ServerDatabase.LatestVersion, db.Version());
        var reports = new LogReportStore(db, TimeProvider.System);
        // Sizes count UTF-8 bytes, not characters: "twelve bytes" takes 12 and "ü" takes 2. The
        // old row had no size, so the migration must have worked it out.
        Assert.Equal(12 + 2, reports.StoredBytes("old"));
        Assert.Equal("twelve bytes", reports.Recent(1).Single().LogDump);

        // Opening again takes no step twice.
        Assert.Equal(ServerDatabase.LatestVersion, new ServerDatabase(_path).Version());
        // Without a log id the sum covers all reports; with one row it is the same 14.
        Assert.Equal(14, new LogReportStore(new ServerDatabase(_path), TimeProvider.System).StoredBytes());
    }

    [Fact]
    public void A_database_of_a_newer_server_is_refused()
    {
        // Creates the file at the latest version, which the next line raises by one.
        _ = new ServerDatabase(_path);
        Raw($"UPDATE schema_version SET version = {ServerDatabase.LatestVersion + 1}");
        var e = Assert.Throws<InvalidOperationException>(() => new ServerDatabase(_path));
        Assert.Contains("newer", e.Message);
    }
}
