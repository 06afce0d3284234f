using Microsoft.Data.Sqlite;

namespace PracticePlayer.Server;

/// <summary>The server's one SQLite file: accounts, user messages, log reports and analytics events.</summary>
internal sealed class ServerDatabase
{
    private readonly string _connectionString;

    public ServerDatabase(string path)
    {
        // SQLite gives its journal files the database's mode, so they are private too.
        PrivateStorage.CreateFile(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Execute(c, "PRAGMA journal_mode=WAL;");
        Migrate(c);
    }

    /// <summary>
    /// The schema's steps in order; the file records how many it has taken in "schema_version". A
    /// database made before that table existed holds the first step's tables already, which is why
    /// that step only creates what is missing.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY,
                email TEXT NOT NULL UNIQUE,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                is_teacher INTEGER NOT NULL DEFAULT 0,
                confirmed INTEGER NOT NULL DEFAULT 0,
                groups_json TEXT NOT NULL DEFAULT '[]',
                created TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT,
                language TEXT,
                text TEXT NOT NULL,
                type TEXT NOT NULL,
                date TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS messages_by_user ON messages(user_id, date);
            CREATE TABLE IF NOT EXISTS logreports (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                logid TEXT NOT NULL,
                version TEXT NOT NULL,
                received TEXT NOT NULL,
                prefs TEXT,
                logdump TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                parameters_json TEXT NOT NULL,
                received TEXT NOT NULL);
        """,
        // Log reports keep their size, so that their quotas are summed without reading them.
        """
            ALTER TABLE logreports ADD COLUMN bytes INTEGER NOT NULL DEFAULT 0;
            UPDATE logreports SET bytes = length(CAST(logdump AS BLOB)) + ifnull(length(CAST(prefs AS BLOB)), 0);
            CREATE INDEX IF NOT EXISTS logreports_by_logid ON logreports(logid, id);
            """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>The schema version of the file.</summary>
    public int Version()
    {
        using var c = Open();
        return ReadVersion(c);
    }

    private static int ReadVersion(SqliteConnection c, SqliteTransaction? tx = null)
    {
        using var cmd = Command(c, "SELECT ifnull(MAX(version), 0) FROM schema_version");
        cmd.Transaction = tx;
        return (int)(long)cmd.ExecuteScalar()!;
    }

    // Each step runs in a write transaction that first reads the version again, so two servers
    // starting on one file take every step once.
    private static void Migrate(SqliteConnection c)
    {
        Execute(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        while (true)
        {
            using var tx = c.BeginTransaction(deferred: false);
            var version = ReadVersion(c, tx);
            if (version > Steps.Length)
                throw new InvalidOperationException($"the database {c.DataSource} is of schema version {version}, newer than this server's {Steps.Length}");
            if (version == Steps.Length) return;
            using (var step = Command(c, Steps[version]))
            {
                step.Transaction = tx;
                step.ExecuteNonQuery();
            }
            using (var record = Command(c, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v)", ("$v", version + 1)))
            {
                record.Transaction = tx;
                record.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = Command(c, sql);
        cmd.ExecuteNonQuery();
    }
}
