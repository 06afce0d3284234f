using System.Globalization;

namespace PracticePlayer.Server;

/// <summary>Keeps every uploaded log report with its installation id and app version.</summary>
internal sealed class LogReportStore(ServerDatabase db, TimeProvider time)
{
    public long Add(string logId, string version, string? prefs, string logDump)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c,
            "INSERT INTO logreports (logid, version, received, prefs, logdump) VALUES ($id, $v, $r, $p, $d); SELECT last_insert_rowid();",
            ("$id", logId), ("$v", version), ("$r", time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)),
            ("$p", prefs), ("$d", logDump));
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<(string LogId, string Version, string LogDump)> Recent(int count)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT logid, version, logdump FROM logreports ORDER BY id DESC LIMIT $n", ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }
}
