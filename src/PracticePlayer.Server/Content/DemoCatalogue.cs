/*
 * Arranges the tunes of TuneBook into a starter set of practice pieces and writes them to the
 * catalogue in one call. WriteTo walks Entries in order, numbers each within its collection and
 * has Build make two matching halves: the document that describes the piece and the score with its
 * notes. Build repeats the tune after one bar of count-in, gives the melody to the chosen part,
 * and derives the accompaniment from the chords through Block, Arpeggio and Bass, with Drums
 * working from the meter alone. Positions and lengths are in beats; only the marker times are
 * turned into seconds.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Content;

/// <summary>
/// The catalogue a fresh server starts with: public-domain tunes, each arranged twice for different
/// parts, levels and collections, with a count-in, markers and reverb defaults.
/// </summary>
internal static class DemoCatalogue
{
    /// <summary>
    /// Picks the accompaniment and the reverb default in Build: Duo adds one track to the melody,
    /// Band three, Chamber three or, at the advanced level, four. The count-in comes on top.
    /// </summary>
    public enum Style { Duo, Band, Chamber }

    /// <summary>
    /// Tune must equal one slug in TuneBook and Part must be a key of Parts, or Build throws. Tune
    /// and Part together form the id, so the same pair must not appear twice.
    /// </summary>
    public sealed record Entry(string Tune, Style Style, string Part, string Level, string Collection, bool TeachersOnly = false, string? Group = null);

    /// <summary>
    /// Order matters: it sets the number within a collection, and whether the index is even or odd
    /// selects the document's form. The two arrangements of a tune stand side by side, so each tune
    /// shows both forms; inserting a single entry shifts this for those after it.
    /// </summary>
    public static readonly Entry[] Entries =
    [
        new("ode-to-joy", Style.Duo, "Piano", "level.beginner", "First Steps"),
        new("ode-to-joy", Style.Chamber, "Violin", "level.intermediate", "Classical Themes"),
        new("twinkle", Style.Duo, "Guitar", "level.beginner", "First Steps"),
        new("twinkle", Style.Band, "Piano", "level.beginner", "Folk Songs"),
        new("frere-jacques", Style.Duo, "Cello", "level.beginner", "First Steps"),
        new("frere-jacques", Style.Chamber, "Violin", "level.intermediate", "Folk Songs"),
        new("greensleeves", Style.Chamber, "Guitar", "level.intermediate", "Folk Songs"),
        new("greensleeves", Style.Duo, "Violin", "level.intermediate", "First Steps"),
        new("amazing-grace", Style.Band, "Piano", "level.intermediate", "Americana"),
        new("amazing-grace", Style.Chamber, "Cello", "level.intermediate", "Americana"),
        new("oh-susanna", Style.Band, "Guitar", "level.beginner", "Americana"),
        new("oh-susanna", Style.Duo, "Violin", "level.beginner", "First Steps"),
        new("saints", Style.Band, "Piano", "level.intermediate", "Americana"),
        new("saints", Style.Band, "Guitar", "level.advanced", "Americana", TeachersOnly: true),
        new("lullaby", Style.Chamber, "Violin", "level.beginner", "Classical Themes"),
        new("lullaby", Style.Duo, "Guitar", "level.beginner", "First Steps"),
        new("minuet-in-g", Style.Chamber, "Violin", "level.intermediate", "Classical Themes"),
        new("minuet-in-g", Style.Duo, "Piano", "level.intermediate", "Classical Themes"),
        new("canon-in-d", Style.Chamber, "Violin", "level.advanced", "Classical Themes"),
        new("canon-in-d", Style.Chamber, "Cello", "level.advanced", "Classical Themes", Group: "string-orchestra"),
        new("jingle-bells", Style.Band, "Piano", "level.beginner", "Christmas"),
        new("jingle-bells", Style.Band, "Guitar", "level.intermediate", "Christmas"),
        new("silent-night", Style.Chamber, "Guitar", "level.beginner", "Christmas"),
        new("silent-night", Style.Duo, "Cello", "level.intermediate", "Christmas"),
        new("drunken-sailor", Style.Band, "Violin", "level.intermediate", "Folk Songs"),
        new("drunken-sailor", Style.Duo, "Guitar", "level.advanced", "Folk Songs"),
    ];

    /// <summary>
    /// Octave is a shift in semitones, not a count of octaves: -12 turns pitch 72 into 60.
    /// </summary>
    private sealed record Voicing(string Instrument, int Program, int Octave);

    private static readonly Dictionary<string, Voicing> Parts = new()
    {
        ["Piano"] = new("keys", 0, 0),
        ["Violin"] = new("bowed", 40, 0),
        ["Cello"] = new("bowed", 42, -12),
        ["Guitar"] = new("plucked", 24, 0),
    };

    public static void WriteTo(PieceCatalogue catalogue)
    {
        var numbers = new Dictionary<string, int>();
        var pieces = new List<(string, JsonObject, JsonObject)>();
        for (var i = 0; i < Entries.Length; i++)
        {
            var e = Entries[i];
            // Numbers start at 1 and run separately per collection: the entries at index 0, 2 and
            // 4 become First Steps 1, 2 and 3.
            var number = numbers[e.Collection] = numbers.GetValueOrDefault(e.Collection) + 1;
            var (doc, score) = Build(e, number, i);
            pieces.Add((Id(e), doc, score.ToJson()));
        }
        // The levels are listed from easiest to hardest because their alphabetical order would put
        // level.advanced first.
        catalogue.WriteAll(pieces, new JsonObject
        {
            ["keys"] = new JsonArray("instrument", "level", "genre", "composer", "collection"),
            ["order"] = new JsonObject
            {
                ["level"] = new JsonArray("level.beginner", "level.intermediate", "level.advanced"),
            },
        });
    }

    /// <summary>
    /// The first entry gives "ode-to-joy-piano". Invariant lowering keeps ids independent of the
    /// server's culture.
    /// </summary>
    public static string Id(Entry e) => e.Tune + "-" + e.Part.ToLowerInvariant();

    /// <summary>
    /// The index is used only for its parity. A larger minSeconds adds whole repeats of the tune;
    /// it never cuts one short.
    /// </summary>
    public static (JsonObject Document, Score Score) Build(Entry e, int number, int index, double minSeconds = 40)
    {
        // Single throws both for an unknown slug and for one listed twice.
        var tune = TuneBook.All.Single(t => t.Slug == e.Tune);
        var bar = tune.BeatsPerBar;
        var tuneBeats = TuneParser.Beats(tune.Melody);
        // Each repeat starts tuneBeats after the last for melody and chords alike, so longer
        // chords would run into the next pass and shorter ones would leave a hole. The tolerance
        // absorbs rounding in the summed lengths.
        if (Math.Abs(TuneParser.Chords(tune.Chords, bar, 0).Sum(c => c.Length) - tuneBeats) > 1e-9)
            throw new FormatException($"{tune.Slug}: chords and melody differ in length");
        var tuneSeconds = tuneBeats * 60 / tune.Tempo;
        // At 120 beats a minute, 32 beats last 16 s, and 40 / 16 = 2.5 gives 3 repeats. The floor
        // of 2 ensures that a first and a last pass both exist for the markers.
        var repeats = Math.Max(2, (int)Math.Ceiling(minSeconds / tuneSeconds));
        var countIn = (double)bar;

        var melody = new List<ScoreNote>();
        var chords = new List<TuneParser.Chord>();
        for (var r = 0; r < repeats; r++)
        {
            var offset = countIn + r * tuneBeats;
            melody.AddRange(TuneParser.Melody(tune.Melody, offset));
            chords.AddRange(TuneParser.Chords(tune.Chords, bar, offset));
        }
        var end = countIn + repeats * tuneBeats;
        var voicing = Parts[e.Part];
        // Shifts the melody into the part's range and ends each note 5 % early, so a one-beat note
        // sounds for 0.95 beats and leaves a gap before the next.
        melody = melody.Select(n => n with { Pitch = n.Pitch + voicing.Octave, Length = n.Length * 0.95 }).ToList();

        // Document and score entries are added as pairs, so both outputs list the tracks in the
        // same order; adding to one side alone would break that match.
        var tracks = new List<(JsonObject Doc, ScoreTrack Score)>
        {
            (TrackDoc(e.Part, true, 25, 1.0), new ScoreTrack(voicing.Instrument, voicing.Program, 0, 1.0, melody)),
        };
        switch (e.Style)
        {
            case Style.Duo:
                tracks.Add((TrackDoc("Piano", true, 20, 0.8), new ScoreTrack("keys", 0, 0.3, 0.8, Arpeggio(chords, 1.0, 1.2))));
                break;
            case Style.Band:
                // A Piano part is accompanied by guitar and other parts by piano, so the soloist's
                // instrument is not doubled. The piano chords are struck on every beat in
                // three-beat bars, otherwise every two beats.
                tracks.Add((TrackDoc(e.Part == "Piano" ? "Guitar" : "Piano", true, 20, 0.7),
                    e.Part == "Piano"
                        ? new ScoreTrack("plucked", 25, -0.35, 0.8, Arpeggio(chords, 0.5, 1.0))
                        : new ScoreTrack("keys", 0, -0.35, 0.7, Block(chords, bar == 3 ? 1 : 2, 60))));
                tracks.Add((TrackDoc("Bass", true, 10, 0.9), new ScoreTrack("bass", 33, 0, 0.9, Bass(chords))));
                // Starting at countIn keeps the drums silent while the clicks sound.
                tracks.Add((TrackDoc("Drums", true, 12, 0.7), new ScoreTrack("drums", 0, 0.1, 0.7, Drums(bar, countIn, end))));
                break;
            case Style.Chamber:
                // A step of 0 makes Block hold each chord for its full length.
                tracks.Add((TrackDoc("Strings", true, 35, 0.6), new ScoreTrack("bowed", 48, -0.4, 0.55, Block(chords, 0, 56))));
                // Harp replaces the guitar when the soloist is the guitarist, so no two tracks
                // carry the same name.
                tracks.Add((TrackDoc(e.Part == "Guitar" ? "Harp" : "Guitar", true, 25, 0.7), new ScoreTrack("plucked", e.Part == "Guitar" ? 46 : 24, 0.4, 0.7, Arpeggio(chords, 0.5, 1.0))));
                tracks.Add((TrackDoc("Bass", true, 20, 0.8), new ScoreTrack("bass", 32, 0, 0.8, Bass(chords))));
                if (e.Level == "level.advanced")
                    tracks.Add((TrackDoc("Piano", false, 20, 0.6), new ScoreTrack("keys", 0, 0.2, 0.6, Block(chords, bar, 64))));
                break;
        }
        // One click per beat of the single count-in bar, the first higher and louder: three beats
        // give pitches 81, 72, 72.
        var clicks = Enumerable.Range(0, bar).Select(b => new ScoreNote(b == 0 ? 81 : 72, b, 0.25, b == 0 ? 120 : 100)).ToList();
        var countInDoc = TrackDoc("Count-in", true, 0, 0.8);
        countInDoc["pitchable"] = false;
        countInDoc["isCountIn"] = true;
        tracks.Add((countInDoc, new ScoreTrack("click", 115, 0, 0.8, clicks, countIn)));
        foreach (var (doc, score) in tracks.Where(t => t.Score.Instrument == "drums")) doc["pitchable"] = false;

        // Even entries write transpose and tempi as labelled objects and tuning and marker as
        // plain arrays; odd entries do the reverse. Code that reads these documents therefore
        // meets both forms of each field.
        var objectForms = index % 2 == 0;
        var secondsPerBeat = 60 / tune.Tempo;
        var markerTimes = new List<(int Seconds, string Key)>();
        for (var r = 0; r < repeats; r++)
        {
            var start = countIn + r * tuneBeats;
            markerTimes.Add(((int)Math.Floor(start * secondsPerBeat), r == 0 ? "marker.start" : r == repeats - 1 ? "marker.last-time" : "marker.repeat"));
            // The middle is rounded down to a bar line: 20 beats in four-beat bars are 2.5 bars to
            // the half, so the marker falls 8 beats into the pass.
            markerTimes.Add(((int)Math.Floor((start + Math.Floor(tuneBeats / 2 / bar) * bar) * secondsPerBeat), "marker.second-half"));
        }
        // Whole seconds can coincide, and they become property names in the labelled form, where a
        // later label would replace an earlier one. The first marker of a clash is kept, in both
        // forms.
        markerTimes = markerTimes.DistinctBy(m => m.Seconds).ToList();

        var document = new JsonObject
        {
            ["title"] = tune.Title,
            ["part"] = e.Part,
            ["composer"] = tune.Composer,
            ["collection"] = e.Collection,
            ["number"] = number,
            ["originalTempo"] = tune.Tempo,
            ["meter"] = bar,
            ["instrument"] = e.Part == "Piano"
                ? new JsonArray("instrument.piano", "instrument.keyboard")
                : "instrument." + e.Part.ToLowerInvariant(),
            ["level"] = e.Level,
            ["genre"] = tune.Genre,
            ["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t.Doc).ToArray()),
            ["transpose"] = objectForms
                ? Labelled((-3, "transpose.down-3"), (-2, "transpose.down-2"), (0, "transpose.original"), (2, "transpose.up-2"), (3, "transpose.up-3"))
                : Numbers(e.Part == "Cello" ? [-7, -5, -2, 0, 2, 5] : [-5, -2, -1, 0, 1, 2, 5, 12]),
            ["tempi"] = objectForms
                ? Labelled((-30, "tempo.much-slower"), (-20, "tempo.slower"), (-10, "tempo.a-bit-slower"), (0, "tempo.original"), (10, "tempo.faster"))
                : Numbers([-40, -30, -20, -10, 0, 10, 20]),
            ["tuning"] = objectForms
                ? Numbers([415, 432, 440, 442, 443])
                : Labelled((415, "tuning.baroque"), (440, "tuning.standard"), (442, "tuning.orchestra")),
            ["marker"] = objectForms
                ? Numbers(markerTimes.Select(m => m.Seconds).ToArray())
                : Labelled(markerTimes.Select(m => (m.Seconds, m.Key)).ToArray()),
            ["reverb"] = e.Style switch
            {
                Style.Chamber => Reverb(2.2, 0.6, -10),
                Style.Band => Reverb(1.2, 0.4, -16),
                _ => Reverb(1.6, 0.5, -12),
            },
            ["score"] = "",
        };
        // An unrestricted piece gets no access member at all, rather than an empty one.
        if (e.TeachersOnly || e.Group != null)
        {
            var access = new JsonObject();
            if (e.TeachersOnly) access["teachers"] = true;
            if (e.Group != null) access["groups"] = new JsonArray(e.Group);
            document["access"] = access;
        }
        // Two beats beyond the last pass leave room for the final notes to die away.
        return (document, new Score(end + 2, tracks.Select(t => t.Score).ToList()));
    }

    /// <summary>
    /// Tracks start out pitchable and not as a count-in; Build changes these flags afterwards for
    /// the drums and the clicks.
    /// </summary>
    private static JsonObject TrackDoc(string name, bool active, double reverb, double volume) => new()
    {
        ["name"] = name,
        ["active"] = active,
        ["pitchable"] = true,
        ["reverb"] = reverb,
        ["volume"] = volume,
        ["isCountIn"] = false,
    };

    /// <summary>
    /// A piece's reverb default in the units of the app's setup sliders: decay in seconds, hf in tens
    /// of kilohertz (the app sends hf × 100 to the mixer, which reads hundreds of hertz: 0.6 is 6 kHz),
    /// volume as the wet level in decibels.
    /// </summary>
    private static JsonObject Reverb(double decay, double hf, double volume) => new() { ["decay"] = decay, ["hf"] = hf, ["volume"] = volume };

    /// <summary>
    /// JSON property names are texts, so -3 becomes "-3", written the same under any culture. A
    /// value given twice keeps only its last label.
    /// </summary>
    private static JsonObject Labelled(params (int Value, string Key)[] entries)
    {
        var o = new JsonObject();
        foreach (var (v, k) in entries) o[v.ToString(CultureInfo.InvariantCulture)] = k;
        return o;
    }

    private static JsonArray Numbers(int[] values) => new(values.Select(v => (JsonNode)v).ToArray());

    /// <summary>
    /// Places the root at the lowest pitch of its class that is not below low, so within low to low
    /// + 11. With low 56 and class 0: 56 % 12 is 8, (0 - 8 + 12) % 12 is 4, root 60. Adding 12
    /// keeps the remainder from going negative.
    /// </summary>
    private static int[] ChordTones(TuneParser.Chord c, int low)
    {
        var root = low + ((c.RootClass - low % 12 + 12) % 12);
        return c.Intervals.Select(i => root + i).ToArray();
    }

    /// <summary>
    /// Strikes whole chords every so many beats, starting afresh at each chord. Three beats with a
    /// step of 2 give strikes at 0 and 2, lasting 1.8 and 0.9 beats, as the last is cut to what
    /// remains. The 1e-9 stops rounding from adding a sliver of a strike at the end.
    /// </summary>
    private static List<ScoreNote> Block(List<TuneParser.Chord> chords, int every, int low)
    {
        var notes = new List<ScoreNote>();
        foreach (var c in chords)
        {
            var tones = ChordTones(c, low);
            var step = every <= 0 ? c.Length : every;
            for (var t = 0.0; t < c.Length - 1e-9; t += step)
            {
                var len = Math.Min(step, c.Length - t);
                foreach (var p in tones) notes.Add(new ScoreNote(p, c.Start + t, len * 0.9, 70));
            }
        }
        return notes;
    }

    /// <summary>
    /// Plays chord tones one by one, step beats apart. A ring longer than step lets neighbouring
    /// notes overlap.
    /// </summary>
    private static List<ScoreNote> Arpeggio(List<TuneParser.Chord> chords, double step, double ring)
    {
        var notes = new List<ScoreNote>();
        foreach (var c in chords)
        {
            var tones = ChordTones(c, 48);
            // A triad on 48 with intervals 0, 4, 7 gives 48, 55, 60, 52. At least two tones are
            // needed; with exactly two, the second place repeats the root.
            int[] pattern = [tones[0], tones[2 % tones.Length], tones[0] + 12, tones[1]];
            var i = 0;
            // The pattern restarts with an accent at each chord, and Math.Min ends every note by
            // the chord's end so that it does not sound into the next harmony.
            for (var t = 0.0; t < c.Length - 1e-9; t += step, i++)
                notes.Add(new ScoreNote(pattern[i % pattern.Length], c.Start + t, Math.Min(ring, c.Length - t), i == 0 ? 85 : 70));
        }
        return notes;
    }

    private static List<ScoreNote> Bass(List<TuneParser.Chord> chords)
    {
        var notes = new List<ScoreNote>();
        foreach (var c in chords)
        {
            // Keeps the root between 40 and 51: class 4 gives 40, class 0 gives 48.
            var root = 40 + ((c.RootClass - 4 + 12) % 12);
            if (c.Length >= 2)
            {
                // Rounding down puts the second note on a whole beat of the chord: three beats
                // split into one and two.
                var half = Math.Floor(c.Length / 2);
                notes.Add(new ScoreNote(root, c.Start, half * 0.9, 100));
                // The second note is the fifth, taken an octave lower when it would pass 52: root
                // 40 goes up to 47, root 48 goes down to 43.
                notes.Add(new ScoreNote(root + 7 > 52 ? root - 5 : root + 7, c.Start + half, (c.Length - half) * 0.9, 90));
            }
            else notes.Add(new ScoreNote(root, c.Start, c.Length * 0.9, 100));
        }
        return notes;
    }

    /// <summary>
    /// Fills the span from start to end bar by bar. Notes are grouped by pitch within a bar, so the
    /// list is not in order of time.
    /// </summary>
    private static List<ScoreNote> Drums(int bar, double start, double end)
    {
        var notes = new List<ScoreNote>();
        for (var b = start; b < end - 1e-9; b += bar)
        {
            // Four-beat bars alternate 36 and 38 on the beats, with 42 on every half beat, louder
            // on the beat than between.
            if (bar == 4)
            {
                notes.Add(new ScoreNote(36, b, 0.5, 110));
                notes.Add(new ScoreNote(36, b + 2, 0.5, 100));
                notes.Add(new ScoreNote(38, b + 1, 0.5, 95));
                notes.Add(new ScoreNote(38, b + 3, 0.5, 95));
                for (var h = 0; h < 8; h++) notes.Add(new ScoreNote(42, b + h * 0.5, 0.25, h % 2 == 0 ? 80 : 60));
            }
            else
            {
                // Other meters get 36 on the first beat and 38 on the second and third, which
                // presumes at least three beats: in a bar of two, the last hit would land on the
                // next bar's first beat.
                notes.Add(new ScoreNote(36, b, 0.5, 110));
                notes.Add(new ScoreNote(38, b + 1, 0.5, 70));
                notes.Add(new ScoreNote(38, b + 2, 0.5, 70));
                for (var h = 0; h < bar; h++) notes.Add(new ScoreNote(42, b + h, 0.25, 70));
            }
        }
        return notes;
    }
}
