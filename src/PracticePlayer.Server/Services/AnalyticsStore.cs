using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Services;

/// <summary>
/// Custom analytics events: a name and text-keyed parameters, stored as they come, within a quota per
/// installation and one in all; beyond either, the oldest events go first.
/// </summary>
internal sealed class AnalyticsStore(ServerDatabase db, TimeProvider time, long perInstallationBytes = long.MaxValue, long totalBytes = long.MaxValue)
{
    public long Add(string name, JsonObject parameters, string installation = "")
    {
        var json = parameters.ToJsonString();
        var bytes = Bytes(name, json);
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        long id;
        using (var cmd = ServerDatabase.Command(c,
            "INSERT INTO events (name, parameters_json, received, installation, bytes) VALUES (@n, @p, @r, @i, @b) RETURNING id",
            ("@n", name), ("@p", json), ("@i", installation), ("@b", bytes),
            ("@r", time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture))))
        {
            cmd.Transaction = tx;
            id = Convert.ToInt64(cmd.ExecuteScalar());
        }
        // Counting from the newest back, every event past a quota goes; the new one stays.
        ServerDatabase.Execute(c, tx, """
            DELETE FROM events WHERE id IN (
                SELECT id FROM (SELECT id, SUM(bytes) OVER (ORDER BY id DESC) AS kept FROM events WHERE installation = @i) AS k
                WHERE kept > @quota AND id <> @new);
            DELETE FROM events WHERE id IN (
                SELECT id FROM (SELECT id, SUM(bytes) OVER (ORDER BY id DESC) AS kept FROM events) AS k
                WHERE kept > @total AND id <> @new);
            """, ("@i", installation), ("@quota", perInstallationBytes), ("@total", totalBytes), ("@new", id));
        tx.Commit();
        return id;
    }

    /// <summary>What an event counts against the quotas: its name and parameters as stored.</summary>
    public static long Bytes(string name, string parametersJson) =>
        System.Text.Encoding.UTF8.GetByteCount(name) + System.Text.Encoding.UTF8.GetByteCount(parametersJson);

    /// <summary>Bytes of the events kept, in all or for one installation.</summary>
    public long StoredBytes(string? installation = null)
    {
        using var c = db.Open();
        using var cmd = installation == null
            ? ServerDatabase.Command(c, "SELECT coalesce(SUM(bytes), 0) FROM events")
            : ServerDatabase.Command(c, "SELECT coalesce(SUM(bytes), 0) FROM events WHERE installation = @i", ("@i", installation));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public IReadOnlyList<(string Name, JsonObject Parameters)> Recent(int count)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT name, parameters_json FROM events ORDER BY id DESC LIMIT @n", ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, JsonObject)>();
        while (r.Read()) list.Add((r.GetString(0), JsonNode.Parse(r.GetString(1)) as JsonObject ?? new JsonObject()));
        return list;
    }
}
