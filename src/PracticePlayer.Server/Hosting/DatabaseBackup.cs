using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// Copies of the SQLite database: a backup taken while the server runs (SQLite's online backup, which
/// sees one consistent moment while writers go on) and a restore onto a stopped server, after the copy
/// has passed SQLite's integrity check. The database a restore replaces is kept beside it.
/// </summary>
internal static class DatabaseBackup
{
    /// <summary>Writes a copy of the database into <paramref name="file"/> (whole or not at all); returns its size.</summary>
    public static long Backup(ServerOptions options, string file)
    {
        RefuseShared(options, "back up");
        if (!File.Exists(options.DatabasePath)) throw new AdminException($"there is no database at {options.DatabasePath}");
        file = Path.GetFullPath(file);
        if (file == Path.GetFullPath(options.DatabasePath)) throw new AdminException("the backup must go to another file than the database");
        var temp = TempBeside(file);
        try
        {
            PrivateStorage.CreateFile(temp); // it holds the password hashes: the owner's alone
            using (var source = Open(options.DatabasePath, SqliteOpenMode.ReadWrite))
            using (var target = Open(temp, SqliteOpenMode.ReadWrite))
            {
                source.BackupDatabase(target);
                // One self-contained file, with no write-ahead log beside it.
                using var journal = target.CreateCommand();
                journal.CommandText = "PRAGMA journal_mode=DELETE";
                journal.ExecuteNonQuery();
            }
            SqliteConnection.ClearAllPools();
            if (Check(temp) is { } fault) throw new AdminException("the copy failed its integrity check: " + fault);
            File.Move(temp, file, overwrite: true);
            return new FileInfo(file).Length;
        }
        finally { Delete(temp); }
    }

    /// <summary>
    /// Puts the copy in <paramref name="file"/> in place of the database of a stopped server, after
    /// checking it; returns where the replaced database was kept (null when there was none).
    /// </summary>
    public static string? Restore(ServerOptions options, string file)
    {
        RefuseShared(options, "restore");
        file = Path.GetFullPath(file);
        if (!File.Exists(file)) throw new AdminException($"there is no file {file}");
        PrivateStorage.CreateFolder(options.DataFolder);
        using var held = TakeLock(options.DataFolder);
        var target = options.DatabasePath;
        var temp = TempBeside(target);
        try
        {
            File.Copy(file, temp);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (Check(temp) is { } fault) throw new AdminException($"{file} cannot be restored: {fault}");
            // A backup of an older server is brought up to this one's schema; one of a newer server is refused.
            try { _ = new SqliteDatabase(temp); }
            catch (InvalidOperationException e) { throw new AdminException($"{file} cannot be restored: {e.Message}"); }
            Checkpoint(temp);
            string? kept = null;
            if (File.Exists(target))
            {
                // Its log may hold its newest writes: into the file first, so what is kept is whole.
                try { Checkpoint(target); }
                catch (SqliteException) { } // a damaged database is kept as it is, log and all
                kept = target + ".before-restore-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                foreach (var side in new[] { "-wal", "-shm", "" })
                    if (File.Exists(target + side)) File.Move(target + side, kept + side);
            }
            File.Move(temp, target);
            return kept;
        }
        finally
        {
            foreach (var side in new[] { "", "-wal", "-shm" }) Delete(temp + side);
        }
    }

    /// <summary>Null when the file (a copy of the server's own) is a SQLite database of this server that passes the integrity check, else what is wrong.</summary>
    public static string? Check(string file)
    {
        try
        {
            using var c = Open(file, SqliteOpenMode.ReadWrite);
            using (var integrity = c.CreateCommand())
            {
                integrity.CommandText = "PRAGMA integrity_check";
                var result = integrity.ExecuteScalar() as string;
                if (result != "ok") return "integrity check: " + result;
            }
            using var tables = c.CreateCommand();
            tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('schema_version', 'users')";
            return Convert.ToInt64(tables.ExecuteScalar(), CultureInfo.InvariantCulture) == 2 ? null : "not a database of this server";
        }
        catch (SqliteException e) { return e.Message; }
        finally { SqliteConnection.ClearAllPools(); }
    }

    // A server that has just stopped, or a process started at that moment (which holds a copy of every
    // open file until it runs its program), may let go of the lock a moment late.
    private static FileStream TakeLock(string dataFolder)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (DataFolderLock.TryTake(dataFolder) is { } held) return held;
            if (attempt == 10) throw new AdminException($"a server is running on {dataFolder}: stop it before restoring");
            Thread.Sleep(100);
        }
    }

    private static void RefuseShared(ServerOptions options, string what)
    {
        if (!string.IsNullOrWhiteSpace(options.Database))
            throw new AdminException($"the database is PostgreSQL: {what} it with pg_dump and pg_restore (see the README)");
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, DefaultTimeout = 30, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Checkpoint(string path)
    {
        using (var c = Open(path, SqliteOpenMode.ReadWrite))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
    }

    private static string TempBeside(string file) =>
        Path.Combine(Path.GetDirectoryName(file)!, "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
