using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Import;

/// <summary>
/// Who may upload pieces, and how much space the uploaded pieces take, kept beside the catalogue
/// ("uploads.json" in the content) so that every instance sharing the content shares them too.
/// </summary>
internal sealed class Uploads(IContentStorage storage)
{
    public const string FileName = "uploads.json";
    private readonly Lock _lock = new();

    public bool MayUpload(string accountId)
    {
        lock (_lock) return Read()["uploaders"] is JsonArray a && a.Any(n => (string?)n == accountId);
    }

    public void Grant(string accountId, bool on)
    {
        lock (_lock)
        {
            var doc = Read();
            var list = (doc["uploaders"] as JsonArray)?.Select(n => (string?)n).OfType<string>().Where(id => id != accountId).ToList() ?? [];
            if (on) list.Add(accountId);
            doc["uploaders"] = new JsonArray(list.Select(id => (JsonNode)id).ToArray());
            Write(doc);
        }
    }

    /// <summary>Bytes the uploaded pieces take now.</summary>
    public long UsedBytes()
    {
        lock (_lock) return Sizes(Read()).Sum(s => s.Value);
    }

    /// <summary>Counts an uploaded piece in (or a removed one out, with 0 bytes).</summary>
    public void Count(string pieceId, long bytes)
    {
        lock (_lock)
        {
            var doc = Read();
            var sizes = doc["pieces"] as JsonObject ?? new JsonObject();
            if (bytes > 0) sizes[pieceId] = bytes;
            else sizes.Remove(pieceId);
            doc["pieces"] = sizes.DeepClone();
            Write(doc);
        }
    }

    private static IEnumerable<KeyValuePair<string, long>> Sizes(JsonObject doc) =>
        (doc["pieces"] as JsonObject ?? []).Select(p => new KeyValuePair<string, long>(p.Key, p.Value is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0));

    private JsonObject Read()
    {
        var bytes = storage.Read(FileName);
        if (bytes == null) return new JsonObject();
        try { return JsonNode.Parse(bytes) as JsonObject ?? new JsonObject(); }
        catch (System.Text.Json.JsonException) { return new JsonObject(); }
    }

    private void Write(JsonObject doc) => storage.Write([(FileName, System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString()))]);
}
