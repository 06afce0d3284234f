using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Services;

/// <summary>Custom analytics events: a name and text-keyed parameters, stored as they come.</summary>
internal sealed class AnalyticsStore(ServerDatabase db, TimeProvider time)
{
    public long Add(string name, JsonObject parameters)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c,
            "INSERT INTO events (name, parameters_json, received) VALUES (@n, @p, @r) RETURNING id",
            ("@n", name), ("@p", parameters.ToJsonString()),
            ("@r", time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)));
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
