using System.Globalization;
using System.Text;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Services;

/// <summary>
/// Keeps uploaded log reports with their installation id and app version, within a quota per
/// installation and one in all: beyond either, the oldest reports go first, so no client can fill
/// the disk; the newest report of every installation is kept.
/// </summary>
internal sealed class LogReportStore
{
    private readonly ServerDatabase _db;
    private readonly TimeProvider _time;
    private readonly long _perInstallation;
    private readonly long _total;

    public LogReportStore(ServerDatabase db, TimeProvider time, long perInstallationBytes = long.MaxValue, long totalBytes = long.MaxValue)
    {
        _db = db;
        _time = time;
        _perInstallation = perInstallationBytes;
        _total = totalBytes;
    }

    public long Add(string logId, string version, string? prefs, string logDump)
    {
        var bytes = Encoding.UTF8.GetByteCount(logDump) + (prefs == null ? 0 : Encoding.UTF8.GetByteCount(prefs));
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        long id;
        using (var cmd = ServerDatabase.Command(c,
            "INSERT INTO logreports (logid, version, received, prefs, logdump, bytes) VALUES (@id, @v, @r, @p, @d, @b) RETURNING id",
            ("@id", logId), ("@v", version), ("@r", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)),
            ("@p", prefs), ("@d", logDump), ("@b", bytes)))
        {
            cmd.Transaction = tx;
            id = Convert.ToInt64(cmd.ExecuteScalar());
        }
        // Counting from the newest back, every report of the installation past its quota goes; the new one always stays.
        ServerDatabase.Execute(c, tx, """
            DELETE FROM logreports WHERE id IN (
                SELECT id FROM (SELECT id, SUM(bytes) OVER (ORDER BY id DESC) AS kept FROM logreports WHERE logid = @logid) AS k
                WHERE kept > @quota AND id <> @new)
            """, ("@logid", logId), ("@quota", _perInstallation), ("@new", id));
        // In all, the newest report of every installation stays: new log ids are no way to flush the
        // reports of others. The older reports make room, oldest first; when the newest ones alone
        // fill the room, the new report is refused and its app keeps it for later.
        long newest;
        using (var sum = ServerDatabase.Command(c,
            "SELECT coalesce(SUM(bytes), 0) FROM logreports WHERE id IN (SELECT MAX(id) FROM logreports GROUP BY logid)"))
        {
            sum.Transaction = tx;
            newest = Convert.ToInt64(sum.ExecuteScalar());
        }
        if (newest > _total)
        {
            tx.Rollback();
            throw new ApiException(507, "The server has no room for more log reports now.") { RetryAfterSeconds = 3600 };
        }
        ServerDatabase.Execute(c, tx, """
            DELETE FROM logreports WHERE id IN (
                SELECT id FROM (SELECT id, SUM(bytes) OVER (ORDER BY id DESC) AS kept FROM logreports
                                WHERE id NOT IN (SELECT MAX(id) FROM logreports GROUP BY logid)) AS k
                WHERE kept > @room)
            """, ("@room", _total - newest));
        tx.Commit();
        return id;
    }

    /// <summary>Bytes of the reports kept, in all or for one installation.</summary>
    public long StoredBytes(string? logId = null)
    {
        using var c = _db.Open();
        using var cmd = logId == null
            ? ServerDatabase.Command(c, "SELECT coalesce(SUM(bytes), 0) FROM logreports")
            : ServerDatabase.Command(c, "SELECT coalesce(SUM(bytes), 0) FROM logreports WHERE logid = @id", ("@id", logId));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public IReadOnlyList<(string LogId, string Version, string LogDump)> Recent(int count)
    {
        using var c = _db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT logid, version, logdump FROM logreports ORDER BY id DESC LIMIT @n", ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }
}
