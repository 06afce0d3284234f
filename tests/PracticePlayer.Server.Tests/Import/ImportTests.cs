/*
 * Imports scores and stems through add-piece and checks the stored piece: its JSON document, its
 * score tracks and its files. Input writes a fixture to a temporary folder, and Add runs the
 * command and finds the new entry from the id it printed. Most expected numbers rest on one
 * convention: note starts and lengths are in beats at the piece's opening tempo and include the
 * count-in, while markers and the tempo map are in seconds. A later tempo change therefore
 * stretches the beats of the notes after it. The server is shared by the tests, so the pieces
 * added stay in its catalogue.
 */
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Import;

namespace PracticePlayer.Server.Tests.Import;

/// <summary>add-piece with MIDI, MusicXML and stems, through the admin command of a real server.</summary>
public class ImportTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case writes into a
    /// folder of its own.
    /// </summary>
    private readonly string _inputs = Directory.CreateTempSubdirectory("pp-import-").FullName;

    private string Input(string name, byte[] bytes)
    {
        var path = Path.Combine(_inputs, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Runs add-piece, requires exit code 0 and takes the id from the "added" line, between that
    /// word and the colon; the id may have been chosen by the importer, so it cannot be assumed.
    /// Single fails the test if there is no such line or more than one.
    /// </summary>
    private (string Output, PieceEntry Piece) Add(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, new AdminCommands(server.Server.Core, output).Run(["add-piece", .. args]));
        var id = output.ToString().Split('\n').Single(l => l.StartsWith("added ", StringComparison.Ordinal))["added ".Length..].Split(':')[0];
        return (output.ToString(), server.Server.Core.Catalogue.Find(id)!);
    }

    private static string[] TrackNames(PieceEntry p) => p.Document["tracks"]!.AsArray().Select(t => (string)t!["name"]!).ToArray();

    /// <summary>
    /// Markers are stored as an object whose keys are whole seconds written as text, so the keys
    /// are parsed to compare them as numbers.
    /// </summary>
    private static Dictionary<int, string> Marks(PieceEntry p) =>
        p.Document["marker"]!.AsObject().ToDictionary(m => int.Parse(m.Key), m => (string)m.Value!);

    public static TheoryData<string, string, string[], double, string, string[]> Pieces => new()
    {
        // input, title, tracks (count-in last), tempo, meter, marks
        { "fixture.mid", "Fixture Song", ["Flute", "Kit", "Acoustic Grand", "Acoustic Bass", "Count-in"], 100, "3", ["Verse"] },
        { "fixture.musicxml", "Little Repeat", ["Clarinet", "Count-in"], 120, "4", ["A", "B"] },
        // 90 quarters a minute in 6/8 count as 180 eighths.
        { "type0.mid", "Solo and Kit", ["Violin", "Drums", "Count-in"], 180, "6/8", ["Chorus"] },
        { "corpus:midi/bach_846.mid", "Das wohltemperierte Klavier I - Praeludium und Fuge 1 in C-Dur BWV 846",
            ["Piano right", "Piano left", "Fuga 1", "Fuga 2", "Fuga 3", "Fuga 4", "Count-in"], 74, "4", ["Prelude", "Fugue", "Fine"] },
        { "corpus:midi/test07.mid", "Colnel Hornars March. JMP.050", ["Acoustic Grand", "Count-in"], 180, "4", [] },
        { "corpus:musicxml/tutorial-apres-un-reve.musicxml", "Après un rêve", ["Voice", "Piano", "Count-in"], 60, "3", [] },
        { "corpus:musicxml/tutorial-percussion.musicxml", "tutorial-percussion", ["Drums", "Cowbell", "Count-in"], 120, "4", [] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Scores_list_their_tracks_tempo_meter_and_marks(string input, string title, string[] tracks, double tempo, string meter, string[] marks)
    {
        string path;
        // Corpus files are read from a shared folder found by climbing six levels from the test's
        // output folder, so moving the project or changing the output layout breaks these rows.
        if (input.StartsWith("corpus:", StringComparison.Ordinal))
            path = Path.Combine(AppContext.BaseDirectory, "../../../../../../shared/corpus", input["corpus:".Length..]);
        else path = Input(input, input switch
        {
            "type0.mid" => ImportFixtures.MidiType0(),
            "fixture.mid" => ImportFixtures.Midi(),
            _ => System.Text.Encoding.UTF8.GetBytes(ImportFixtures.MusicXml),
        });
        var (_, piece) = Add(path);

        var d = piece.Document;
        Assert.Equal(title, (string?)d["title"]);
        Assert.Equal(tracks, TrackNames(piece));
        Assert.Equal(tempo, (double)d["originalTempo"]!);
        // The meter may be a JSON number such as 3 or a string such as "6/8"; ToString lets both
        // be compared with the row's text.
        Assert.Equal(meter, d["meter"]!.ToString());
        // The start marker is left out because the rows list only named marks. The next check asks
        // for some marker at the second, rounded down, where the count-in ends: 4 beats at 74 last
        // 3.24 s, which gives key 3.
        Assert.Equal(marks, Marks(piece).Values.Where(v => v != "marker.start"));
        // The music starts after the count-in, and a marker stands there.
        Assert.Contains((int)Math.Floor(int.Parse(meter.Split('/')[0]) * 60 / tempo), Marks(piece).Keys);
        Assert.Equal(PieceBuilder.DefaultCollection, (string?)d["collection"]);
        // A piece like the demos: the count-in last with its own length, and variants to choose.
        var countIn = piece.Score.Tracks[^1];
        Assert.Equal("click", countIn.Instrument);
        // The count-in lasts one bar, counted in the meter's upper number: 6 beats for "6/8".
        Assert.Equal(int.Parse(meter.Split('/')[0]), countIn.LengthBeats);
        Assert.True((bool)d["tracks"]![tracks.Length - 1]!["isCountIn"]!);
        Assert.Contains(0, PieceEntry.ModifierValues(d["tempi"]));
        Assert.Contains(3, PieceEntry.ModifierValues(d["transpose"]));
        // Apart from the count-in, a track is unpitchable in the document exactly when its
        // instrument is drums, so the two lists must agree track by track.
        Assert.Equal(piece.Score.Tracks.Select(t => t.Instrument == "drums").ToArray(),
            d["tracks"]!.AsArray().Select(t => !(bool)t!["pitchable"]! && !(bool)t["isCountIn"]!).ToArray());
    }

    [Fact]
    public void A_midi_tempo_change_lands_in_time_and_is_kept_in_the_tempo_map()
    {
        var (_, piece) = Add(Input("tempo-change.mid", ImportFixtures.Midi()));
        // 100 bpm in 3/4: the count-in is 3 beats (1.8 s); the marker at bar 2 lies 1.8 s later.
        Assert.Equal("Verse", Marks(piece)[3]);
        // The flute's second note is a beat into bar 3: six beats at 100 and one at 50 make 4.8 s,
        // which at the piece's own 100 is beat 8 after the count-in.
        var flute = piece.Score.Tracks[0].Notes;
        // The 3 beats of count-in come on top: the first note starts at 3, and the second at 3 + 8
        // = 11.
        Assert.Equal([3.0, 11.0], flute.Select(n => Math.Round(n.Start, 3)));
        // One beat at 50 lasts 1.2 s, which is two beats at 100.
        Assert.Equal(2.0, Math.Round(flute[1].Length, 3));
        var map = piece.Document["tempoMap"]!.AsArray();
        Assert.Equal(2, map.Count);
        // The change comes after 1.8 s of count-in and six beats of 0.6 s, at 5.4 s. Its bar
        // number leaves the count-in out.
        Assert.Equal((5.4, 50.0, 3, 1.0), ((double)map[1]!["time"]!, (double)map[1]!["bpm"]!, (int)map[1]!["bar"]!, (double)map[1]!["beat"]!));
        // A chord on one channel stays a chord; the drum notes keep their key and their own track.
        Assert.Equal([60, 64], piece.Score.Tracks[2].Notes.Select(n => n.Pitch));
        Assert.Equal(9, piece.Score.Tracks[1].Notes.Count);
        Assert.Equal("drums", piece.Score.Tracks[1].Instrument);
        Assert.Equal(73, piece.Score.Tracks[0].Program);
    }

    [Fact]
    public void MusicXml_plays_repeats_and_endings_out_joins_ties_and_keeps_voices_chords_and_the_tempo_change()
    {
        var (output, piece) = Add(Input("repeat.musicxml", System.Text.Encoding.UTF8.GetBytes(ImportFixtures.MusicXml)), "--collection", "Class 3");
        // Bars 1, 2, 1, 3, 4; four beats of count-in; 120 until bar 4, then 60, so its beats count double.
        var notes = piece.Score.Tracks[0].Notes.Select(n => (n.Pitch, Math.Round(n.Start, 3), Math.Round(n.Length, 3))).ToList();
        // Bar 4 starts at 4 + 4 × 4 = 20, and its half notes at 60 last 2 s, or 4 beats at 120.
        // The tied C4 is one note of 4 beats. The sort puts the lower voice's G3 (55) after the
        // other notes that start with it, as the list is written.
        Assert.Equal(
        [
            (60, 4.0, 4.0), (55, 4.0, 2.0), (55, 6.0, 2.0), (62, 8.0, 4.0),
            (60, 12.0, 4.0), (55, 12.0, 2.0), (55, 14.0, 2.0), (63, 16.0, 4.0),
            (65, 20.0, 4.0), (69, 20.0, 4.0), (67, 24.0, 4.0),
        ], notes.OrderBy(n => n.Item2).ThenBy(n => n.Pitch == 55 ? 1 : 0).ThenBy(n => n.Pitch).ToList());
        // MusicXML counts programs from 1, MIDI from 0: 72 is the clarinet.
        Assert.Equal(71, piece.Score.Tracks[0].Program);
        Assert.Equal("A. Tester", (string?)piece.Document["composer"]);
        Assert.Equal("Class 3", (string?)piece.Document["collection"]);
        // A stands at beat 4, which is 2 s at 120, and B at beat 20, which is 10 s. The repeat of
        // bar 1 at 6 s gets no second A.
        Assert.Equal(new Dictionary<int, string> { [2] = "A", [10] = "B" }, Marks(piece));
        var change = piece.Document["tempoMap"]!.AsArray()[1]!;
        // The bar is counted as played: the written bar 4 is the fifth in the order 1, 2, 1, 3, 4.
        Assert.Equal((10.0, 60.0, 5), ((double)change["time"]!, (double)change["bpm"]!, (int)change["bar"]!));
        Assert.Contains("warning: left out what is not played: grace notes, lyrics", output);
    }

    /// <summary>
    /// In the first row "to coda" is passed over the first time. Only after the jump back from E to
    /// C does D lead on to the coda at F. In the second row "fine" likewise ends the piece only on
    /// the second pass, and in the last the jump is taken once, or it would never end.
    /// </summary>
    public static TheoryData<string, string[], string> Jumps => new()
    {
        // the bars' sounds, and the order in which their notes (C, D, E, …) play
        { "D.S. al Coda", ["segno=\"s\"", "tocoda=\"c\"", "dalsegno=\"s\"", "coda=\"c\""], "C D E C D F" },
        { "D.C. al Fine", ["", "fine=\"yes\"", "dacapo=\"yes\""], "C D E C D" },
        { "D.S. from the second bar", ["", "segno=\"x\"", "", "dalsegno=\"x\""], "C D E F D E F" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void MusicXml_jumps_are_followed(string what, string[] sounds, string order)
    {
        var (_, piece) = Add(Input(what.Replace(' ', '_') + ".musicxml", System.Text.Encoding.UTF8.GetBytes(ImportFixtures.Jumps(sounds))));
        // Turns a key into its letter by its place in the scale: 65 is at index 3, which is F. A
        // key outside the list gives index -1 and fails the test.
        var names = piece.Score.Tracks[0].Notes.OrderBy(n => n.Start).Select(n => "C D E F G A B".Split(' ')[Array.IndexOf([60, 62, 64, 65, 67, 69, 71], n.Pitch)]);
        Assert.Equal(order, string.Join(' ', names));
    }

    [Fact]
    public void Given_options_set_title_meter_marks_and_scale_the_tempo()
    {
        // The mark at 1.5 s is counted from the end of the count-in: 7.2 + 1.5 = 8.7 s, stored
        // under second 8.
        var (_, piece) = Add(Input("options.mid", ImportFixtures.Midi()), "my-own", "--title", "Own Title", "--bpm", "50", "--meter", "6/8", "--mark", "0:01.5=Intro");
        Assert.Equal("my-own", piece.Id);
        Assert.Equal("Own Title", (string?)piece.Document["title"]);
        Assert.Equal("6/8", (string?)piece.Document["meter"]);
        // 50 eighths a minute is 25 quarters: the file's 100 (and its later 50) played at a quarter of the speed.
        Assert.Equal(50, (double)piece.Document["originalTempo"]!);
        // The file's later tempo is scaled by the same quarter: 50 quarters become 12.5, which are
        // 25 eighths a minute.
        Assert.Equal(25.0, (double)piece.Document["tempoMap"]![1]!["bpm"]!);
        // Six beats of count-in at 50 take 7.2 s; the mark is said in the piece's time after it.
        Assert.Equal("Intro", Marks(piece)[8]);
        // An id already in the catalogue is refused, even from another file.
        Assert.Throws<AdminException>(() => Add(Input("again.mid", ImportFixtures.Midi()), "my-own"));
    }

    [Fact]
    public void An_imported_piece_is_renamed_and_removed_with_everything_beside_it()
    {
        var folder = Path.Combine(_inputs, "band");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "bass.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(110, 2, 1)));
        var (_, piece) = Add(folder, "--bpm", "120");
        var admin = new AdminCommands(server.Server.Core, new StringWriter());
        Assert.Equal(0, admin.Run(["rename-piece", piece.Id, "Our", "Band"]));
        // The entry is looked up again so that the title comes from the catalogue as it is after
        // the rename; the id stays the same.
        Assert.Equal("Our Band", (string?)server.Server.Core.Catalogue.Find(piece.Id)!.Document["title"]);
        var stored = Path.Combine(server.Server.Core.Options.ContentFolder, piece.Id);
        // Shows that the stem was stored there to begin with; without this, the missing folder
        // below would prove nothing about the removal.
        Assert.True(File.Exists(Path.Combine(stored, "stem-0.wav")));
        Assert.Equal(0, admin.Run(["remove-piece", piece.Id]));
        Assert.Null(server.Server.Core.Catalogue.Find(piece.Id));
        Assert.False(Directory.Exists(stored));
        Assert.Throws<AdminException>(() => admin.Run(["remove-piece", piece.Id]));
    }
}
