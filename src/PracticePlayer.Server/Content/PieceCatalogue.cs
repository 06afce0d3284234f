using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Accounts;

namespace PracticePlayer.Server.Content;

/// <summary>
/// The pieces of the content ("ID/piece.json" and "ID/score.json"), re-read when it changes, and the
/// catalogue each user may see with the filters built from its pieces.
/// </summary>
internal sealed partial class PieceCatalogue(IContentStorage storage, ILogger<PieceCatalogue> log, TimeProvider time)
{
    /// <summary>A catalogue over a content folder.</summary>
    public PieceCatalogue(string folder, ILogger<PieceCatalogue> log, TimeProvider time) : this(new ContentFolder(folder), log, time) { }

    public const string DocumentFile = "piece.json";
    public const string ScoreFile = "score.json";
    public const string FiltersFile = "filters.json";

    private static readonly string[] DefaultFilterKeys = ["instrument", "level", "genre", "composer", "collection"];

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$")]
    private static partial Regex IdPattern();

    private static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    private readonly Lock _refresh = new();
    private volatile Snapshot? _snapshot;
    private long _checkedTicks;
    private volatile bool _stale = true;

    public IContentStorage Storage => storage;

    private sealed record Snapshot(
        string Stamp, IReadOnlyList<PieceEntry> Pieces, string[] FilterKeys, IReadOnlyDictionary<string, string[]> FilterOrder,
        IReadOnlyDictionary<string, (string Versions, PieceEntry Entry)> Loaded)
    {
        /// <summary>
        /// Catalogue replies, whole and encoded, by what decides visibility (teacher, confirmed,
        /// groups): a catalogue version answers every call from the same bytes, dropped with the snapshot.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Replies { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The "piece/many" payload as JSON text.</summary>
    public string CatalogueJsonFor(UserRecord? user)
    {
        var bytes = CatalogueReplyFor(user);
        // The reply is {"payload":…}: the payload is what lies between.
        return System.Text.Encoding.UTF8.GetString(bytes, PayloadStart.Length, bytes.Length - PayloadStart.Length - 1);
    }

    private const string PayloadStart = "{\"payload\":";

    /// <summary>The whole "piece/many" reply as UTF-8 bytes; users who see the same pieces share one, until the catalogue changes.</summary>
    public byte[] CatalogueReplyFor(UserRecord? user)
    {
        var snap = Current();
        var key = user is { Confirmed: true } ? $"{user.IsTeacher}|{string.Join('\n', user.Groups.Order(StringComparer.Ordinal))}" : "anonymous";
        return snap.Replies.GetOrAdd(key, _ => System.Text.Encoding.UTF8.GetBytes(PayloadStart + CatalogueFor(user).ToJsonString() + "}"));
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
        foreach (var p in visible) pieces.Add((JsonNode)Summary(p, snap.FilterKeys));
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
            foreach (var v in values) arr.Add((JsonNode?)v);
            filters[key] = arr;
        }
        return new JsonObject { ["pieces"] = pieces, ["filters"] = filters };
    }

    /// <summary>Reads a piece from a folder, checks it, and copies it into the content under its id.</summary>
    public PieceEntry AddFromFolder(string source, string? id = null)
    {
        id ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(source))).ToLowerInvariant();
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a usable piece id (lower-case letters, digits, '-' and '_').");
        var docBytes = File.ReadAllBytes(Path.Combine(source, DocumentFile));
        var scoreBytes = File.ReadAllBytes(Path.Combine(source, ScoreFile));
        var entry = Load(id, docBytes, scoreBytes);
        Store([($"{id}/{DocumentFile}", docBytes), ($"{id}/{ScoreFile}", scoreBytes)]);
        return entry;
    }

    /// <summary>
    /// Writes an imported piece: the files that go with it first, its documents last, so the piece
    /// shows only once it is whole.
    /// </summary>
    public void WritePiece(string id, JsonObject document, JsonObject score, IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a usable piece id (lower-case letters, digits, '-' and '_').");
        if (files.Count > 0) storage.Write(files.Select(f => ($"{id}/{f.Name}", f.Bytes)).ToList());
        WriteAll([(id, document, score)], null);
    }

    /// <summary>The next number in a collection: one more than the highest there now.</summary>
    public int NextNumber(string collection) =>
        Pieces.Where(p => string.Equals((string?)p.Document["collection"], collection, StringComparison.Ordinal))
            .Select(p => (int?)p.Document["number"] ?? 0).DefaultIfEmpty(0).Max() + 1;

    /// <summary>An id not yet in the content: <paramref name="wanted"/>, or it with "-2", "-3", ….</summary>
    public string FreeId(string wanted)
    {
        var taken = storage.List().Select(d => d.Name.Split('/')[0]).ToHashSet(StringComparer.Ordinal);
        if (!taken.Contains(wanted)) return wanted;
        for (var k = 2; ; k++)
        {
            var id = $"{wanted}-{k}";
            if (!taken.Contains(id)) return id;
        }
    }

    /// <summary>Gives a piece a new title; false when there is no such piece.</summary>
    public bool Rename(string id, string title)
    {
        if (!IsValidId(id) || storage.Read($"{id}/{DocumentFile}") is not { } docBytes || storage.Read($"{id}/{ScoreFile}") is not { } scoreBytes) return false;
        var doc = JsonNode.Parse(docBytes) as JsonObject ?? throw new FormatException("the document is not an object");
        doc["title"] = title.Trim();
        WriteAll([(id, doc, (JsonObject)JsonNode.Parse(scoreBytes)!)], null);
        return true;
    }

    /// <summary>Takes a piece out of the content; false when there is no such piece.</summary>
    public bool Remove(string id)
    {
        if (!IsValidId(id) || !Exists(id)) return false;
        storage.DeletePiece(id);
        _stale = true;
        return true;
    }

    /// <summary>Whether the content holds a piece of this id.</summary>
    public bool Exists(string id) => storage.Read($"{id}/{DocumentFile}") != null;

    /// <summary>Writes a piece into the content (fixtures and the demo catalogue).</summary>
    public void Write(string id, JsonObject document, JsonObject score) => WriteAll([(id, document, score)], null);

    /// <summary>Writes pieces, and the filters when given, in one change of the content.</summary>
    public void WriteAll(IEnumerable<(string Id, JsonObject Document, JsonObject Score)> pieces, JsonObject? filters)
    {
        var indented = new JsonSerializerOptions { WriteIndented = true };
        var documents = new List<(string, byte[])>();
        foreach (var (id, document, score) in pieces)
        {
            documents.Add(($"{id}/{DocumentFile}", System.Text.Encoding.UTF8.GetBytes(document.ToJsonString(indented))));
            documents.Add(($"{id}/{ScoreFile}", System.Text.Encoding.UTF8.GetBytes(score.ToJsonString())));
        }
        if (filters != null) documents.Add((FiltersFile, System.Text.Encoding.UTF8.GetBytes(filters.ToJsonString(indented))));
        Store(documents);
    }

    private void Store(IReadOnlyList<(string Name, byte[] Bytes)> documents)
    {
        storage.Write(documents);
        // This instance's own change shows at its next read, not after the check interval.
        _stale = true;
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
        // How long the piece plays at its own tempo, in whole seconds, for the list's rows.
        if (p.LengthSeconds is > 0 and var seconds) o["length"] = (int)Math.Round(seconds);
        return o;
    }

    private Snapshot Current()
    {
        var snap = _snapshot;
        if (snap != null && !Due()) return snap;
        // One caller looks for changes while the others answer from the snapshot they have, unless
        // there is none yet or this instance's own change must show.
        if (snap != null && !_stale)
        {
            if (!_refresh.TryEnter()) return snap;
        }
        else _refresh.Enter();
        try
        {
            snap = _snapshot;
            if (snap != null && !Due()) return snap;
            _stale = false;
            Volatile.Write(ref _checkedTicks, time.GetUtcNow().UtcTicks);
            try
            {
                var stamp = storage.Stamp();
                if (snap == null || stamp != snap.Stamp) _snapshot = snap = Reload(stamp, snap);
            }
            catch (ContentUnavailableException e)
            {
                // The pieces read before stay; the next check tries again.
                log.LogWarning("cannot read the catalogue: {Reason}", e.Message);
                _snapshot = snap ??= new Snapshot("", [], DefaultFilterKeys, new Dictionary<string, string[]>(), new Dictionary<string, (string, PieceEntry)>());
            }
            return snap;
        }
        finally { _refresh.Exit(); }
    }

    private bool Due() => _stale || time.GetUtcNow().UtcTicks - Volatile.Read(ref _checkedTicks) >= CheckInterval.Ticks;

    // Pieces whose documents kept their versions are taken over from the last snapshot, so that a change
    // reads only what changed: in the object store each document is a request.
    private Snapshot Reload(string stamp, Snapshot? last)
    {
        var documents = storage.List();
        var versions = documents.ToDictionary(d => d.Name, d => d.Version, StringComparer.Ordinal);
        var ids = documents.Select(d => d.Name.Split('/')).Where(p => p.Length == 2 && p[1] is DocumentFile or ScoreFile)
            .Select(p => p[0]).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        var pieces = new List<PieceEntry>();
        var loaded = new Dictionary<string, (string, PieceEntry)>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!IsValidId(id)) { log.LogWarning("skipping content folder {Id}: not a usable id", id); continue; }
            var pieceVersions = versions.GetValueOrDefault($"{id}/{DocumentFile}") + "|" + versions.GetValueOrDefault($"{id}/{ScoreFile}");
            if (last != null && last.Loaded.TryGetValue(id, out var known) && known.Versions == pieceVersions)
            {
                pieces.Add(known.Entry);
                loaded[id] = known;
                continue;
            }
            try
            {
                var docBytes = storage.Read($"{id}/{DocumentFile}") ?? throw new FormatException($"{DocumentFile} is missing");
                var scoreBytes = storage.Read($"{id}/{ScoreFile}") ?? throw new FormatException($"{ScoreFile} is missing");
                var entry = Load(id, docBytes, scoreBytes);
                pieces.Add(entry);
                loaded[id] = (pieceVersions, entry);
            }
            catch (Exception e) when (e is not ContentUnavailableException &&
                                      e is IOException or FormatException or JsonException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
            {
                log.LogWarning("skipping piece {Id}: {Reason}", id, e.Message);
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
        return new Snapshot(stamp, pieces, keys, order, loaded);
    }

    private (string[] Keys, Dictionary<string, string[]> Order) ReadFilters()
    {
        var order = new Dictionary<string, string[]>();
        var bytes = storage.Read(FiltersFile);
        if (bytes == null) return (DefaultFilterKeys, order);
        try
        {
            var o = JsonNode.Parse(bytes) as JsonObject;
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

    private static PieceEntry Load(string id, byte[] docBytes, byte[] scoreBytes)
    {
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
