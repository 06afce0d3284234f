using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Import;

/// <summary>
/// Writes imported music as the catalogue's piece document and score: the same members, variant
/// lists, count-in and reverb defaults the demos have. Times become beats of the first tempo, so every
/// tempo variant keeps the file's own tempo changes in proportion; the tempo and meter maps go into
/// the document so that bars and beats can be found in any variant.
/// </summary>
internal static class PieceBuilder
{
    public const string DefaultCollection = "My music";

    public static readonly int[] Transpositions = [-5, -3, -2, -1, 0, 1, 2, 3, 5];
    public static readonly int[] Tunings = [415, 432, 440, 442, 443];
    private static readonly double[] TempoFactors = [-0.4, -0.3, -0.2, -0.1, 0, 0.1, 0.2];

    public static (JsonObject Document, Score Score) Build(NotatedMusic music, ImportOptions options, string fallbackTitle, int number)
    {
        var (num, den) = options.Meter ?? (music.Meters.Count > 0 ? (music.Meters[0].Numerator, music.Meters[0].Denominator) : (4, 4));
        if (options.Meter != null && music.MeterGiven && music.Meters[0].Numerator * 1000 + music.Meters[0].Denominator != num * 1000 + den)
            music.Warnings.Add($"--meter {num}/{den} is used in place of the file's {music.Meters[0].Numerator}/{music.Meters[0].Denominator}");
        var firstQuarterBpm = music.Tempi.Count > 0 ? music.Tempi[0].QuarterBpm : 120;
        // A tempo given by hand scales the file's whole tempo map, so its changes stay in proportion.
        var scale = options.Bpm is { } wanted ? wanted * 4.0 / den / firstQuarterBpm : 1.0;
        // The piece counts in beats of its meter's unit: 6/8 at a quarter of 60 is 120 eighths a minute.
        var tempo = Math.Round(firstQuarterBpm * scale * den / 4.0, 2);
        if (tempo is < 10 or > 400) throw new ImportException($"the tempo {tempo.ToString(CultureInfo.InvariantCulture)} lies outside 10 to 400 beats a minute; give one with --bpm.");
        var secondsPerBeat = 60 / tempo;
        var stretch = 1 / scale;
        double Beat(double seconds) => seconds * stretch / secondsPerBeat;

        var countIn = (double)num;
        var countInSeconds = countIn * secondsPerBeat;
        var tracks = new List<(JsonObject Doc, ScoreTrack Score)>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var part in music.Parts.Where(p => p.Notes.Count > 0))
        {
            var name = part.Name.Length > 0 ? part.Name : part.Drums ? "Drums" : "Track";
            for (var k = 2; !names.Add(name); k++) name = $"{part.Name} {k}";
            var notes = part.Notes.OrderBy(n => n.Start).ThenBy(n => n.Pitch)
                .Select(n => new ScoreNote(n.Pitch, countIn + Beat(n.Start), Math.Max(0.01, Beat(n.Length)), n.Velocity)).ToList();
            var doc = TrackDoc(name, reverb: part.Drums ? 12 : 20, volume: 0.8);
            if (part.Drums) doc["pitchable"] = false;
            tracks.Add((doc, new ScoreTrack(part.Drums ? "drums" : VoiceFor(part.Program), part.Program, 0, 0.8, notes)));
        }
        if (tracks.Count == 0) throw new ImportException("the file has no notes.");
        if (tracks.Count > 32) throw new ImportException($"the file has {tracks.Count} parts; at most 32 can be practised.");
        // Parts spread a little across the stereo field, as players sit on a stage.
        for (var i = 0; i < tracks.Count; i++)
        {
            var pan = tracks.Count == 1 ? 0 : Math.Round(-0.4 + 0.8 * i / (tracks.Count - 1), 2);
            tracks[i] = (tracks[i].Doc, tracks[i].Score with { Pan = pan });
        }
        var clicks = Enumerable.Range(0, num).Select(b => new ScoreNote(b == 0 ? 81 : 72, b, 0.25, b == 0 ? 120 : 100)).ToList();
        var countInDoc = TrackDoc("Count-in", 0, 0.8);
        countInDoc["pitchable"] = false;
        countInDoc["isCountIn"] = true;
        tracks.Add((countInDoc, new ScoreTrack("click", 115, 0, 0.8, clicks, countIn)));

        var lastBeat = tracks.SelectMany(t => t.Score.Notes).Max(n => n.Start + n.Length);
        var end = Math.Max(lastBeat, countIn + Beat(music.EndSeconds));
        var length = Math.Ceiling(end) + 2;
        if (length > 10_000) throw new ImportException("the piece is too long to practise (more than 10,000 beats).");

        // Marks in whole seconds of the piece, the count-in before them.
        var marks = new List<(int Seconds, string Label)>();
        foreach (var m in music.Marks.Concat(options.Marks).OrderBy(m => m.Seconds))
        {
            var at = (int)Math.Floor(countInSeconds + m.Seconds * (options.Marks.Contains(m) ? 1 : stretch));
            if (marks.All(x => x.Seconds != at)) marks.Add((at, m.Label));
        }
        var startSecond = (int)Math.Floor(countInSeconds);
        if (marks.All(m => m.Seconds != startSecond)) marks.Insert(0, (startSecond, "marker.start"));
        marks.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));

        var title = FirstText(options.Title, music.Title, fallbackTitle)!;
        var melodic = music.Parts.FirstOrDefault(p => !p.Drums && p.Notes.Count > 0);
        var document = new JsonObject
        {
            ["title"] = title,
            ["part"] = tracks[0].Doc["name"]!.GetValue<string>(),
            ["collection"] = FirstText(options.Collection, DefaultCollection),
            ["number"] = number,
            ["originalTempo"] = tempo,
            ["meter"] = den == 4 ? num : $"{num}/{den}",
        };
        // No composer rather than an empty one, which would show as a blank choice among the filters.
        if (FirstText(options.Composer, music.Composer) is { } composer) document["composer"] = composer;
        if (melodic != null && Instrument(melodic.Program) is { } instrument) document["instrument"] = instrument;
        document["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t.Doc).ToArray());
        document["transpose"] = Numbers(Transpositions);
        document["tempi"] = Numbers(TempoOffsets(tempo));
        document["tuning"] = Numbers(Tunings);
        var markerList = new JsonObject();
        foreach (var (s, label) in marks) markerList[s.ToString(CultureInfo.InvariantCulture)] = label;
        document["marker"] = markerList;
        document["reverb"] = new JsonObject { ["decay"] = 1.6, ["hf"] = 0.5, ["volume"] = -12 };
        document["score"] = "";
        document["imported"] = true;
        if (MapOf(music, stretch, secondsPerBeat, countInSeconds, den) is { } tempoMap) document["tempoMap"] = tempoMap;
        if (MetersOf(music) is { } meterMap) document["meterMap"] = meterMap;
        return (document, new Score(length, tracks.Select(t => t.Score).ToList()));
    }

    /// <summary>Offsets of about −40 % to +20 % of the tempo, in whole beats a minute.</summary>
    public static int[] TempoOffsets(double tempo) =>
        TempoFactors.Select(f => (int)Math.Round(tempo * f)).Where(o => tempo + o >= 5).Distinct().ToArray();

    public static JsonObject TrackDoc(string name, double reverb, double volume) => new()
    {
        ["name"] = name,
        ["active"] = true,
        ["pitchable"] = true,
        ["reverb"] = reverb,
        ["volume"] = volume,
        ["isCountIn"] = false,
    };

    public static JsonArray Numbers(int[] values) => new(values.Select(v => (JsonNode)v).ToArray());

    private static string? FirstText(params string?[] texts) => texts.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))?.Trim();

    /// <summary>The built-in synthesizer's voice nearest to a General MIDI program (the SoundFont plays the program itself).</summary>
    public static string VoiceFor(int program) => program switch
    {
        >= 24 and <= 31 or 46 or 104 or 105 or 106 or 107 => "plucked",
        >= 32 and <= 39 => "bass",
        >= 40 and <= 55 or >= 56 and <= 79 => "bowed",
        _ => "keys",
    };

    private static JsonNode? Instrument(int program) => program switch
    {
        <= 7 => new JsonArray("instrument.piano", "instrument.keyboard"),
        <= 23 => "instrument.keyboard",
        <= 31 => "instrument.guitar",
        40 or 41 => "instrument.violin",
        42 => "instrument.cello",
        _ => null,
    };

    // Each tempo from where it starts: the time in the piece (count-in included, at the original tempo),
    // the tempo in the piece's beats a minute, and the bar and beat it starts on.
    private static JsonArray? MapOf(NotatedMusic music, double stretch, double secondsPerBeat, double countInSeconds, int den)
    {
        if (music.Tempi.Count < 2) return null;
        var map = new JsonArray();
        foreach (var t in music.Tempi)
        {
            var (bar, beat) = BarAndBeat(music, t.Quarters);
            map.Add((JsonNode)new JsonObject
            {
                ["time"] = Math.Round(countInSeconds + t.Seconds * stretch, 3),
                ["bpm"] = Math.Round(t.QuarterBpm / stretch * den / 4.0, 2),
                ["bar"] = bar,
                ["beat"] = Math.Round(beat, 3),
            });
        }
        return map;
    }

    private static JsonArray? MetersOf(NotatedMusic music)
    {
        if (music.Meters.Count < 2) return null;
        var map = new JsonArray();
        foreach (var m in music.Meters)
        {
            var (bar, _) = BarAndBeat(music, m.Quarters);
            map.Add((JsonNode)new JsonObject { ["bar"] = bar, ["meter"] = $"{m.Numerator}/{m.Denominator}" });
        }
        return map;
    }

    /// <summary>The bar (from 1) and beat (from 1, in the meter's unit) at a place given in quarter notes.</summary>
    public static (int Bar, double Beat) BarAndBeat(NotatedMusic music, double quarters)
    {
        var meters = music.Meters.Count > 0 ? music.Meters : [new MeterPoint(0, 4, 4)];
        var bar = 1;
        var at = 0.0;
        for (var i = 0; i < meters.Count; i++)
        {
            var m = meters[i];
            var until = i + 1 < meters.Count ? meters[i + 1].Quarters : double.PositiveInfinity;
            if (quarters < until)
            {
                var bars = Math.Floor((quarters - at) / m.BarQuarters + 1e-9);
                var beat = (quarters - at - bars * m.BarQuarters) * m.Denominator / 4.0;
                return (bar + (int)bars, 1 + Math.Max(0, beat));
            }
            bar += (int)Math.Ceiling((until - at) / m.BarQuarters - 1e-9);
            at = until;
        }
        return (bar, 1);
    }
}
