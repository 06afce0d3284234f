using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server;

/// <summary>
/// The pieces of the content folder ("content/ID/piece.json" and "content/ID/score.json"), re-read when
/// the folder changes, and the catalogue each user may see with the filters built from its pieces.
/// </summary>
internal sealed partial class PieceCatalogue(string folder, ILogger<PieceCatalogue> log, TimeProvider time)
{
    public const string DocumentFile = "piece.json";
    public const string ScoreFile = "score.json";
    public const string FiltersFile = "filters.json";

    private static readonly string[] DefaultFilterKeys = ["instrument", "level", "genre", "composer", "collection"];

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$")]
    private static partial Regex IdPattern();

    private readonly Lock _lock = new();
    private Snapshot _snapshot = new("", [], DefaultFilterKeys, new Dictionary<string, string[]>());
    private DateTimeOffset _checked = DateTimeOffset.MinValue;

    private sealed record Snapshot(string Stamp, IReadOnlyList<PieceEntry> Pieces, string[] FilterKeys, IReadOnlyDictionary<string, string[]> FilterOrder)
    {
        /// <summary>Catalogue replies by what decides visibility (teacher, confirmed, groups); dropped with the snapshot.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<string, string> Replies { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The "piece/many" payload as JSON text; users who see the same pieces share one prepared reply.</summary>
    public string CatalogueJsonFor(UserRecord? user)
    {
        var snap = Current();
        var key = user is { Confirmed: true } ? $"{user.IsTeacher}|{string.Join('\n', user.Groups.Order(StringComparer.Ordinal))}" : "anonymous";
        return snap.Replies.GetOrAdd(key, _ => CatalogueFor(user).ToJsonString());
    }

    public static bool IsValidId(string id) => IdPattern().IsMatch(id);

    public IReadOnlyList<PieceEntry> Pieces => Current().Pieces;

    public PieceEntry? Find(string id) => IsValidId(id) ? Current().Pieces.FirstOrDefault(p => p.Id == id) : null;

    /// <summary>The "piece/many" payload for one user: the visible pieces and the filter values they carry.</summary>
    public JsonObject CatalogueFor(UserRecord? user)
    {
        var snap = Current();
        var visible = snap.Pieces.Where(p => p.IsVisibleTo(user)).ToList();
        var pieces = new JsonArray();
        foreach (var p in visible) pieces.Add(Summary(p, snap.FilterKeys));
        var filters = new JsonObject();
        foreach (var key in snap.FilterKeys)
        {
            var values = new List<string>();
            foreach (var p in visible)
            {
                foreach (var v in Texts(p.Document[key]))
                    if (!values.Contains(v, StringComparer.Ordinal)) values.Add(v);
            }
            if (values.Count == 0) continue;
            var order = snap.FilterOrder.GetValueOrDefault(key) ?? [];
            values.Sort((a, b) =>
            {
                int ia = Array.IndexOf(order, a), ib = Array.IndexOf(order, b);
                if (ia >= 0 || ib >= 0) return (ia < 0 ? int.MaxValue : ia).CompareTo(ib < 0 ? int.MaxValue : ib);
                return string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
            });
            var arr = new JsonArray();
            foreach (var v in values) arr.Add(v);
            filters[key] = arr;
        }
        return new JsonObject { ["pieces"] = pieces, ["filters"] = filters };
    }

    /// <summary>Reads a piece from a folder, checks it, and copies it into the content folder under its id.</summary>
    public PieceEntry AddFromFolder(string source, string? id = null)
    {
        id ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(source))).ToLowerInvariant();
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a usable piece id (lower-case letters, digits, '-' and '_').");
        var entry = Load(source, id);
        var target = Path.Combine(folder, id);
        PrivateStorage.CreateFolder(target);
        File.Copy(Path.Combine(source, DocumentFile), Path.Combine(target, DocumentFile), overwrite: true);
        File.Copy(Path.Combine(source, ScoreFile), Path.Combine(target, ScoreFile), overwrite: true);
        lock (_lock) _checked = DateTimeOffset.MinValue;
        return entry;
    }

    /// <summary>Writes a piece into the content folder (used for the demo catalogue).</summary>
    public void Write(string id, JsonObject document, JsonObject score)
    {
        var target = Path.Combine(folder, id);
        PrivateStorage.CreateFolder(target);
        var opts = new JsonSerializerOptions { WriteIndented = true };
        File.WriteAllText(Path.Combine(target, DocumentFile), document.ToJsonString(opts));
        File.WriteAllText(Path.Combine(target, ScoreFile), score.ToJsonString());
        lock (_lock) _checked = DateTimeOffset.MinValue;
    }

    public static IEnumerable<string> Texts(JsonNode? value) => value switch
    {
        JsonArray a => a.Where(e => e is JsonValue).Select(e => e!.ToString()),
        JsonValue v => [v.ToString()],
        _ => [],
    };

    private static JsonObject Summary(PieceEntry p, string[] filterKeys)
    {
        var o = new JsonObject { ["id"] = p.Id };
        foreach (var key in new[] { "title", "part", "composer", "collection", "number" }.Concat(filterKeys))
        {
            if (!o.ContainsKey(key) && p.Document[key] is { } v) o[key] = v.DeepClone();
        }
        return o;
    }

    private Snapshot Current()
    {
        lock (_lock)
        {
            var now = time.GetUtcNow();
            if (now - _checked < TimeSpan.FromSeconds(1)) return _snapshot;
            _checked = now;
            var stamp = Stamp();
            if (stamp != _snapshot.Stamp) _snapshot = Reload(stamp);
            return _snapshot;
        }
    }

    private string Stamp()
    {
        if (!Directory.Exists(folder)) return "none";
        var parts = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var fi = new FileInfo(f);
            parts.Add($"{f}:{fi.Length}:{fi.LastWriteTimeUtc.Ticks}");
        }
        return string.Join('|', parts);
    }

    private Snapshot Reload(string stamp)
    {
        var pieces = new List<PieceEntry>();
        if (Directory.Exists(folder))
        {
            foreach (var dir in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
            {
                var id = Path.GetFileName(dir);
                if (!IsValidId(id)) { log.LogWarning("skipping content folder {Id}: not a usable id", id); continue; }
                try { pieces.Add(Load(dir, id)); }
                catch (Exception e) when (e is IOException or FormatException or JsonException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
                {
                    log.LogWarning("skipping piece {Id}: {Reason}", id, e.Message);
                }
            }
        }
        pieces.Sort((a, b) =>
        {
            var c = string.Compare((string?)a.Document["collection"], (string?)b.Document["collection"], StringComparison.OrdinalIgnoreCase);
            if (c != 0) return c;
            c = ((int?)a.Document["number"] ?? 0).CompareTo((int?)b.Document["number"] ?? 0);
            return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
        });
        var (keys, order) = ReadFilters();
        log.LogInformation("catalogue: {Count} pieces", pieces.Count);
        return new Snapshot(stamp, pieces, keys, order);
    }

    private (string[] Keys, Dictionary<string, string[]> Order) ReadFilters()
    {
        var order = new Dictionary<string, string[]>();
        var path = Path.Combine(folder, FiltersFile);
        if (!File.Exists(path)) return (DefaultFilterKeys, order);
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            var keys = (o?["keys"] as JsonArray)?.Select(k => k?.ToString() ?? "").Where(k => k.Length > 0).ToArray() ?? DefaultFilterKeys;
            if (o?["order"] is JsonObject ord)
                foreach (var (k, v) in ord) order[k] = Texts(v).ToArray();
            return (keys, order);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            log.LogWarning("ignoring {File}: {Reason}", FiltersFile, e.Message);
            return (DefaultFilterKeys, order);
        }
    }

    private static PieceEntry Load(string dir, string id)
    {
        var docBytes = File.ReadAllBytes(Path.Combine(dir, DocumentFile));
        var scoreBytes = File.ReadAllBytes(Path.Combine(dir, ScoreFile));
        var doc = JsonNode.Parse(docBytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                  ?? throw new FormatException("the document is not an object");
        var score = Score.Parse(JsonNode.Parse(scoreBytes) ?? throw new FormatException("empty score"));
        var tracks = doc["tracks"] as JsonArray ?? throw new FormatException("the document has no tracks");
        if (tracks.Count != score.Tracks.Count) throw new FormatException($"the document has {tracks.Count} tracks, the score {score.Tracks.Count}");
        if (tracks.Count == 0) throw new FormatException("the piece has no tracks");
        var tempo = doc["originalTempo"] is JsonValue tv && tv.TryGetValue<double>(out var t) ? t : 0;
        if (tempo is <= 0 or > 400) throw new FormatException("originalTempo must be a positive number");

        var access = doc["access"] as JsonObject;
        doc.Remove("access");
        doc["id"] = id;
        var entry = new PieceEntry
        {
            Id = id,
            Document = doc,
            Score = score,
            TeachersOnly = (bool?)access?["teachers"] ?? false,
            Groups = Texts(access?["groups"]).ToArray(),
            Signature = Convert.ToHexStringLower(SHA256.HashData([.. docBytes, .. scoreBytes]))[..12],
        };
        var (min, max) = entry.TempoRange;
        if (tempo + min <= 0) throw new FormatException("a tempo offset makes the tempo zero or less");
        _ = max;
        return entry;
    }
}
