using System.Data.Common;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The server's database: accounts, user messages, log reports, analytics events, and what several
/// instances share (render leases, login limits). The stores speak one SQL that both engines
/// understand; an engine brings its schema steps, its row locks and how it reports a taken key.
/// The schema is brought up to date on start, its step kept in "schema_version".
/// </summary>
internal abstract class ServerDatabase
{
    /// <summary>The database named by the options: PostgreSQL for a postgres:// address, else the SQLite file in the data folder.</summary>
    public static ServerDatabase Create(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteDatabase(options.DatabasePath)
            : PostgresDatabase.IsAddress(options.Database)
                ? new PostgresDatabase(options.Database)
                : throw new ArgumentException("The database must be a postgres:// address (or nothing, for the SQLite file in the data folder).");

    public abstract DbConnection Open();

    /// <summary>A connection for a request's hot path, which must not hold a thread while a new one is made.</summary>
    public virtual ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => ValueTask.FromResult(Open());

    /// <summary>Engine and place, without credentials, for the log.</summary>
    public abstract string Description { get; }

    /// <summary>Whether other server instances may use the same database (then limits and renders are coordinated through it).</summary>
    public abstract bool IsShared { get; }

    /// <summary>Appended to a SELECT that reads a row to change it within the transaction (SQLite's write transaction locks already).</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Whether the failure is a unique key already taken.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>The schema steps in order; step n (from 1) brings the schema from version n-1 to n.</summary>
    protected abstract IReadOnlyList<Action<DbConnection, DbTransaction>> Migrations { get; }

    /// <summary>
    /// Holds off every other writer of <paramref name="table"/> until the transaction ends, so that rows
    /// numbered from the newest stored one are numbered one at a time (SQLite's write transaction does already).
    /// </summary>
    public virtual void LockForAppend(DbConnection c, DbTransaction tx, string table) { }

    /// <summary>Makes sure only one instance migrates at a time (inside the transaction).</summary>
    protected virtual void LockForMigration(DbConnection c, DbTransaction tx) { }

    /// <summary>The schema version this server builds.</summary>
    public int LatestVersion => Migrations.Count;

    /// <summary>The schema version of the database.</summary>
    public int Version()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT coalesce(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Creates or migrates the schema in one transaction that first reads the version again, so that
    /// two instances starting together take every step once. A database of a newer server is refused.
    /// </summary>
    protected void Migrate()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        LockForMigration(c, tx);
        Execute(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using var read = Command(c, "SELECT coalesce(MAX(version), 0) FROM schema_version");
        read.Transaction = tx;
        var version = Convert.ToInt32(read.ExecuteScalar());
        if (version > Migrations.Count)
            throw new InvalidOperationException($"the database {Description} is of schema version {version}, newer than this server's {Migrations.Count}");
        if (version == Migrations.Count) return;
        for (var step = version; step < Migrations.Count; step++) Migrations[step](c, tx);
        Execute(c, tx, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v)", ("@v", Migrations.Count));
        tx.Commit();
    }

    /// <summary>Whether the database answers now (the health check).</summary>
    public async Task<bool> AnswersAsync(CancellationToken cancel)
    {
        try
        {
            await using var c = await OpenAsync(cancel);
            await using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(cancel)) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException) { return false; }
    }

    /// <summary>
    /// Whether the failure is the database not answering (gone, refusing, shutting down, out of room
    /// or busy beyond its wait) rather than something wrong with the call: the caller is told to come back.
    /// </summary>
    public static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case Npgsql.PostgresException pg:
                    // Connection (08), resources (53), operator intervention (57P), system errors (58), a database that is gone (3D000).
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState.StartsWith("58", StringComparison.Ordinal)
                        || pg.SqlState == "3D000";
                case Npgsql.NpgsqlException:
                    return true;
                // BUSY, LOCKED, IOERR, FULL, CANTOPEN.
                case Microsoft.Data.Sqlite.SqliteException sqlite:
                    return sqlite.SqliteErrorCode is 5 or 6 or 10 or 13 or 14;
                case TimeoutException or System.Net.Sockets.SocketException:
                    return true;
            }
        }
        return false;
    }

    /// <summary>The refusal of a call whose database does not answer.</summary>
    public const string UnavailableText = "The server's database does not answer. Please try again in a moment.";

    public const int UnavailableRetrySeconds = 5;

    public static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static void Execute(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(c, sql, parameters);
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>One step of the schema as plain statements.</summary>
    protected static Action<DbConnection, DbTransaction> Statements(string sql) => (c, tx) => Execute(c, tx, sql);
}
