using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests;

/// <summary>The databases a store test runs on: a SQLite file of its own, or a fresh database of the run's PostgreSQL cluster.</summary>
internal static class StoredLimits
{
    public static ServerDatabase Database(string backend) => backend switch
    {
        "sqlite" => new SqliteDatabase(Path.Combine(Directory.CreateTempSubdirectory("pp-db-").FullName, "server.db")),
        "postgres" => new PostgresDatabase(Postgres()),
        _ => throw new ArgumentException(backend),
    };

    /// <summary>A postgres:// address of a new database; skips the test where PostgreSQL cannot be had.</summary>
    public static string Postgres()
    {
        Skip.If(PostgresCluster.Shared.Unavailable != null, PostgresCluster.Shared.Unavailable);
        return PostgresCluster.Shared.CreateDatabase();
    }

    public static ILoginLimiter Limiter(string backend, TimeProvider time) => backend == "memory"
        ? new LoginRateLimiter(5, TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(4), time)
        : new SharedLoginLimiter(Database(backend), "account", 5, TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(4), time);
}
