/*
 * Keeps the server's data in one SQLite file and lists the schema steps that bring that file up to
 * date. The constructor sets it up in a fixed order: create the file, build the connection string,
 * switch to write-ahead logging, then call the inherited Migrate. After that, Open makes a new
 * connection from the stored string on each call. The SQL of steps 3 to 5 stands in internal
 * constants, which other code in the assembly can reach too.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PracticePlayer.Server.Hosting;

/// <summary>The embedded default: one SQLite file in the data folder, for one server instance.</summary>
internal sealed class SqliteDatabase : ServerDatabase
{
    private readonly string _connectionString;
    private readonly string _path;

    /// <summary>
    /// The file has to exist before the first Open: ReadWriteCreate would otherwise let SQLite
    /// create it, without the private mode.
    /// </summary>
    public SqliteDatabase(string path)
    {
        _path = path;
        // SQLite gives its journal files the database's mode, so they are private too.
        PrivateStorage.CreateFile(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        // WAL mode is recorded in the database file, so setting it here holds for later
        // connections; readers can then go on while one connection writes. SQLite cannot switch to
        // it inside a transaction, so it comes before the migrations.
        using (var c = Open()) Execute(c, null, "PRAGMA journal_mode=WAL;");
        Migrate();
    }

    /// <summary>
    /// The connection comes back already open and belongs to the caller, who disposes it as the
    /// constructor does.
    /// </summary>
    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return ServerMetrics.Timed(c, "sqlite");
    }

    public override string Description => "SQLite " + _path;

    public override bool IsShared => false;

    /// <summary>
    /// SQLite has no FOR UPDATE clause and locks no single rows; one writer at a time holds the
    /// whole database.
    /// </summary>
    public override string ForUpdate => "";

    // SQLITE_CONSTRAINT: the only constraint a store can break is a taken unique key.
    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// This initializer runs before the constructor's body, so the list is ready when Migrate is
    /// called. The order counts: step 2 alters logreports, and step 5 alters users and events, all
    /// of which step 1 creates.
    /// </summary>
    protected override IReadOnlyList<Action<DbConnection, DbTransaction>> Migrations { get; } =
    [
        // 1: the tables as the first servers made them; files from before the version table already have them.
        Statements("""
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
            """),
        // 2: log report sizes for the quotas; reports stored before them are measured once.
        (c, tx) =>
        {
            // SQLite's ADD COLUMN has no IF NOT EXISTS, so the column is looked up first: a count
            // of 0 means it is missing.
            using var info = Command(c, "SELECT COUNT(*) FROM pragma_table_info('logreports') WHERE name = 'bytes'");
            // Microsoft.Data.Sqlite refuses a command that does not carry its connection's open
            // transaction.
            info.Transaction = tx;
            // The cast to BLOB makes length count bytes instead of characters: "é" counts 2 in
            // UTF-8, not 1. A report without prefs adds 0; without coalesce the NULL would make
            // the whole sum NULL and break NOT NULL.
            if (Convert.ToInt64(info.ExecuteScalar()) == 0)
                Execute(c, tx, """
                    ALTER TABLE logreports ADD COLUMN bytes INTEGER NOT NULL DEFAULT 0;
                    UPDATE logreports SET bytes = length(CAST(logdump AS BLOB)) + coalesce(length(CAST(prefs AS BLOB)), 0);
                    """);
            Execute(c, tx, "CREATE INDEX IF NOT EXISTS logreports_by_logid ON logreports(logid, id)");
        },
        // 3: what several instances share.
        Statements(SharedTables),
        // 4: the render places of each client address, counted across instances.
        Statements(ClientRenderTable),
        // 5: teacher requests, and analytics events counted per installation for their quotas.
        Statements(SqliteDatabase.TrustColumns),
    ];

    /// <summary>
    /// The key on client and place lets one row hold each numbered place of a client, so a second
    /// insert for a taken place fails as a unique violation.
    /// </summary>
    internal const string ClientRenderTable = """
        CREATE TABLE IF NOT EXISTS render_clients (
            client TEXT NOT NULL,
            place BIGINT NOT NULL,
            owner TEXT NOT NULL,
            expires BIGINT NOT NULL,
            PRIMARY KEY (client, place));
        """;

    /// <summary>
    /// The ALTER statements have no existence check and fail on a file that already has the
    /// columns, so this runs once per file. Rows from before get the defaults, and older events are
    /// then measured by the UPDATE.
    /// </summary>
    internal const string TrustColumns = """
        ALTER TABLE users ADD COLUMN teacher_requested BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE events ADD COLUMN installation TEXT NOT NULL DEFAULT '';
        ALTER TABLE events ADD COLUMN bytes BIGINT NOT NULL DEFAULT 0;
        UPDATE events SET bytes = length(name) + length(parameters_json);
        CREATE INDEX IF NOT EXISTS events_by_installation ON events(installation, id);
        """;

    /// <summary>
    /// With name as the primary key a lease has at most one row, and so one owner, at a time.
    /// </summary>
    internal const string SharedTables = """
        CREATE TABLE IF NOT EXISTS render_leases (
            name TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            expires BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS login_limits (
            scope TEXT NOT NULL,
            key TEXT NOT NULL,
            attempts TEXT NOT NULL,
            blocked_until BIGINT NOT NULL,
            blocks BIGINT NOT NULL,
            last_seen BIGINT NOT NULL,
            PRIMARY KEY (scope, key));
        """;
}
