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
        Execute(c, """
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
            """);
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
