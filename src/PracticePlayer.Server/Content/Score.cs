using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Content;

/// <summary>One note of a score: MIDI pitch, start and length in beats, velocity 1..127.</summary>
internal readonly record struct ScoreNote(int Pitch, double Start, double Length, int Velocity);

/// <summary>
/// The notes of one track and the voice that plays them. A track with a length of its own (a
/// count-in) is rendered only that long; the others last as long as the piece. A recorded track names
/// its audio (a file beside the piece) and the audio's hash, which is part of the piece's signature,
/// in place of notes.
/// </summary>
internal sealed record ScoreTrack(string Instrument, int Program, double Pan, double Gain, IReadOnlyList<ScoreNote> Notes, double? LengthBeats = null,
    string? Audio = null, string? AudioHash = null);

/// <summary>What the renderer plays: a track per document track, and the length of the piece in beats (tail included).</summary>
internal sealed record Score(double LengthBeats, IReadOnlyList<ScoreTrack> Tracks)
{
    public static Score Parse(JsonNode node)
    {
        var o = node as JsonObject ?? throw new FormatException("the score is not an object");
        var tracks = new List<ScoreTrack>();
        foreach (var t in o["tracks"] as JsonArray ?? throw new FormatException("the score has no tracks"))
        {
            if (t is not JsonObject to) throw new FormatException("a score track is not an object");
            var notes = new List<ScoreNote>();
            foreach (var n in to["notes"] as JsonArray ?? [])
            {
                notes.Add(n switch
                {
                    JsonArray a when a.Count >= 3 => new ScoreNote((int)a[0]!, (double)a[1]!, (double)a[2]!, a.Count > 3 ? (int)a[3]! : 96),
                    JsonObject no => new ScoreNote((int)no["pitch"]!, (double)no["start"]!, (double)no["length"]!, (int?)no["velocity"] ?? 96),
                    _ => throw new FormatException("a note is neither an array nor an object"),
                });
            }
            foreach (var n in notes)
            {
                if (n.Pitch is < 0 or > 127 || n.Start < 0 || n.Length <= 0 || n.Velocity is < 1 or > 127)
                    throw new FormatException("a note is out of range");
            }
            var audio = (string?)to["audio"];
            if (audio != null && !PracticePlayer.Server.Import.StemImporter.IsStemName(audio)) throw new FormatException("a track's audio is not one of the piece's stems");
            tracks.Add(new ScoreTrack((string?)to["instrument"] ?? "keys", (int?)to["program"] ?? 0,
                Math.Clamp((double?)to["pan"] ?? 0, -1, 1), Math.Clamp((double?)to["gain"] ?? 1, 0, 4), notes,
                (double?)to["lengthBeats"], audio, (string?)to["audioHash"]));
        }
        var lastEnd = tracks.SelectMany(t => t.Notes).Select(n => n.Start + n.Length).DefaultIfEmpty(0).Max();
        var length = (double?)o["lengthBeats"] ?? Math.Ceiling(lastEnd) + 2;
        if (length <= 0 || length > 10_000) throw new FormatException("the score length is out of range");
        if (tracks.Any(t => t.LengthBeats is <= 0 || t.LengthBeats > length)) throw new FormatException("a track's length is out of range");
        return new Score(length, tracks);
    }

    public JsonObject ToJson()
    {
        var tracks = new JsonArray();
        foreach (var t in Tracks)
        {
            var notes = new JsonArray();
            foreach (var n in t.Notes) notes.Add((JsonNode)new JsonArray(n.Pitch, Math.Round(n.Start, 4), Math.Round(n.Length, 4), n.Velocity));
            var track = new JsonObject
            {
                ["instrument"] = t.Instrument,
                ["program"] = t.Program,
                ["pan"] = t.Pan,
                ["gain"] = t.Gain,
                ["notes"] = notes,
            };
            if (t.LengthBeats is { } beats) track["lengthBeats"] = beats;
            if (t.Audio != null)
            {
                track["audio"] = t.Audio;
                track["audioHash"] = t.AudioHash;
            }
            tracks.Add((JsonNode)track);
        }
        return new JsonObject { ["lengthBeats"] = LengthBeats, ["tracks"] = tracks };
    }
}
