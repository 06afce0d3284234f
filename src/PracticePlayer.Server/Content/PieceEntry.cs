using System.Text.Json.Nodes;
using PracticePlayer.Server.Accounts;

namespace PracticePlayer.Server.Content;

/// <summary>One piece of the content folder: its public document, its score and who may see it.</summary>
internal sealed class PieceEntry
{
    public required string Id { get; init; }

    /// <summary>The document as "piece/one" answers it (the server's own members removed).</summary>
    public required JsonObject Document { get; init; }

    public required Score Score { get; init; }

    public bool TeachersOnly { get; init; }

    public IReadOnlyList<string> Groups { get; init; } = [];

    /// <summary>Changes whenever the document or the score changes, so old renders are never served for new content.</summary>
    public required string Signature { get; init; }

    public double OriginalTempo => (double)Document["originalTempo"]!;

    public int TrackCount => Score.Tracks.Count;

    /// <summary>How long the piece plays at its original tempo: the document's own "length" where it names one (recorded stems), else the score's.</summary>
    public double LengthSeconds => Document["length"] is JsonValue v && v.TryGetValue<double>(out var s) && s > 0
        ? s
        : OriginalTempo > 0 ? Score.LengthBeats * 60 / OriginalTempo : 0;

    public bool IsPitchable(int track) => (bool?)Document["tracks"]![track]!["pitchable"] ?? false;

    /// <summary>The tempo offsets the piece offers span this range; every whole number inside it can be rendered.</summary>
    public (int Min, int Max) TempoRange
    {
        get
        {
            var values = ModifierValues(Document["tempi"]).Append(0).ToList();
            return (values.Min(), values.Max());
        }
    }

    public bool IsVisibleTo(UserRecord? user)
    {
        if (!TeachersOnly && Groups.Count == 0) return true;
        if (user == null || !user.Confirmed) return false;
        if (TeachersOnly && user.IsTeacher) return true;
        return Groups.Any(g => user.Groups.Contains(g, StringComparer.Ordinal));
    }

    /// <summary>The values of a modifier list in either of its forms: an object keyed by numbers, or an array of numbers.</summary>
    public static IEnumerable<int> ModifierValues(JsonNode? list)
    {
        IEnumerable<string> texts = list switch
        {
            JsonObject o => o.Select(p => p.Key),
            JsonArray a => a.Select(e => e?.ToString() ?? ""),
            _ => [],
        };
        foreach (var t in texts)
        {
            if (double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                yield return (int)Math.Truncate(v);
        }
    }
}
