/*
 * Checks a piece's saved loops and marks at three levels: the panel with a playing rig and its
 * settings file, the BeatGrid arithmetic, and PieceMemory alone. The panel takes loop points from
 * the "loop-in" and "loop-out" properties, which count in audio time, and keeps them in the
 * piece's own time. They are divided by the tempo ratio when they come back, so a loop saved at
 * one tempo holds at another. Panel tests build the panel first, then open a piece, which loads
 * its memory from user-settings under the piece's id.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Memory;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Memory;

/// <summary>A piece's own loops and marks: kept in its settings scope, across runs and tempi, beside the track settings.</summary>
public class PracticeMemoryTests
{
    /// <summary>Two tracks of 30 s at 120 beats a minute in 3/4: a beat every 0.5 s of the piece's time.</summary>
    private static Piece Waltz(string id, int tempoOffset = 0)
    {
        // Tracks of 30 s leave room for the test loops, which go up to 12 s.
        var piece = MakePiece(id, 440, new TrackSpec(PulseClip(0, 30)), new TrackSpec(PulseClip(1, 30)));
        piece._data!["originalTempo"] = 120;
        piece._data!["meter"] = "3/4";
        piece.SelectedTempo = new Piece.ModifierValue(tempoOffset, tempoOffset.ToString());
        // Comes last, after the tempo is chosen, so that the active and new hashes agree when the
        // piece is handed out.
        piece._paramHashActive = piece._paramHashNew;
        return piece;
    }

    private static UIPracticeMemory Panel(PlaybackHost rig)
    {
        // The panel gets one frame before the caller opens a piece, so it is up and running when
        // the piece arrives.
        var panel = MemoryScene.BuildPanel(rig.Host.Engine);
        rig.Frames(1);
        return panel;
    }

    private static string Dir() => Path.Combine(Path.GetTempPath(), "pp-mem-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Read from the shared named properties and not from the panel, so the tests see the values
    /// the player works with.
    /// </summary>
    private static float LoopIn => BProp<float>.Use("loop-in").value;
    private static float LoopOut => BProp<float>.Use("loop-out").value;

    [Fact]
    public void Loops_marks_and_the_last_loop_come_back_in_a_later_run_and_hold_in_another_tempo()
    {
        var dir = Dir();
        try
        {
            using (var rig = new PlaybackHost(dataDir: dir))
            {
                var panel = Panel(rig);
                rig.Open(Waltz("w"));
                BProp<float>.Use("loop-out").value = 6;
                BProp<float>.Use("loop-in").value = 3;
                // The spaces and line break are trimmed on saving; the file is later checked for
                // plain "Bridge".
                panel.LoopName!.Text = "  Bridge\n";
                panel.SaveCurrentLoop();
                BProp<float>.Use("loop-out").value = 12;
                BProp<float>.Use("loop-in").value = 9;
                panel.LoopName!.Text = "Coda";
                panel.SaveCurrentLoop();
                // Saving made Coda the last loop used, so picking the first entry is what makes
                // Bridge the one restored in the next run.
                panel.PickLoop(0); // Bridge is the last used
                rig.Time.value = 4.5f;
                panel.AddMark("Breathe", "before the <b>high</b> note");
                rig.Time.value = 1f;
                // An empty name gets a number from the marks present: this is the second one made,
                // hence "Mark 2", though at 1 s it sorts before Breathe at 4.5 s.
                panel.AddMark("", "");
                // No pause, no scope change: the memory was written as it was made.
            }
            // Reads the raw file to show that the loops sit under the memory's key in the same
            // file as the piece's other settings.
            var stored = JSONNode.Parse(File.ReadAllText(Path.Combine(dir, "user-settings", "w.json")));
            Assert.Equal(new[] { "Bridge", "Coda" }, stored[PieceMemory.Key]["loops"].Children.Select(l => l["name"].Value));

            using (var rig = new PlaybackHost(dataDir: dir))
            {
                var panel = Panel(rig);
                // 150 beats a minute instead of 120: the audio runs 1.25 times faster than the piece's time.
                rig.Open(Waltz("w", tempoOffset: 30));
                // Opening the piece restores the last loop by itself. At 150 against 120 the ratio
                // is 1.25, so 3 s and 6 s of the piece become 2.4 s and 4.8 s of audio.
                Assert.Equal(3 / 1.25f, LoopIn, 1e-4);
                Assert.Equal(6 / 1.25f, LoopOut, 1e-4);
                var m = panel._memory!;
                Assert.Equal("Bridge", m.LastLoop);
                // The memory keeps the piece's time whatever the tempo, so marks still read 1 and
                // 4.5 here; only MarkTimes converts them, to 0.8 and 3.6.
                Assert.Equal(new[] { ("Mark 2", "", 1f), ("Breathe", "before the <b>high</b> note", 4.5f) }, m.Marks.Select(k => (k.Name, k.Note, k.At)));
                Assert.Equal(new[] { 1 / 1.25f, 4.5f / 1.25f }, UIPracticeMemory.MarkTimes(rig.Controller._piece!));
                panel.PickLoop(1);
                Assert.Equal(9 / 1.25f, LoopIn, 1e-4);
                Assert.Equal(12 / 1.25f, LoopOut, 1e-4);
                Assert.True(rig.Controller._loopwatch is not null, "picking a loop switches the loop on");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Each row has the same valid tracks and reverb beside a different practice entry. In the
    /// third, only the first of seven loops is usable: the others have their points reversed, an
    /// empty or numeric name, a name already taken, text for a point, or are null. Its last loop
    /// names none that exists.
    /// </summary>
    public static TheoryData<string, string, int, int> Files => new()
    {
        // what the file holds, what it is, loops and marks read from it
        { "{ \"tracks\": { \"t.vol0\": -20 }, \"reverb\": { \"decay\": 2 }, \"practice\": 7 }", "a number for the memory", 0, 0 },
        { "{ \"tracks\": { \"t.vol0\": -20 }, \"reverb\": { \"decay\": 2 }, \"practice\": { \"loops\": \"all\", \"marks\": {} } }", "lists of the wrong kind", 0, 0 },
        { "{ \"tracks\": { \"t.vol0\": -20 }, \"reverb\": { \"decay\": 2 }, \"practice\": { \"loops\": [ { \"name\": \"ok\", \"in\": 1, \"out\": 2 }, { \"name\": \"back\", \"in\": 5, \"out\": 2 }, { \"name\": \"\", \"in\": 1, \"out\": 2 }, { \"name\": 3, \"in\": 1, \"out\": 2 }, { \"name\": \"ok\", \"in\": 3, \"out\": 4 }, { \"name\": \"s\", \"in\": \"1\", \"out\": 2 }, null ], \"last-loop\": \"gone\", \"marks\": [ { \"name\": \"m\", \"at\": 2 }, { \"name\": \"n\", \"at\": -1 }, { \"name\": \"x\", \"at\": 1, \"note\": 5 }, [] ] } }", "entries good and bad", 1, 2 },
        { "{ \"tracks\": { \"t.vol0\": -20 }, \"reverb\": { \"decay\": 2 }, \"practice\": { \"loops\": [ { \"name\": \"ok\", \"in\": 1, \"out\": 2, \"colour\": \"red\" } ] }, \"another-app\": [1, 2] }", "members of someone else", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_or_foreign_memory_keeps_the_track_and_reverb_settings_readable_and_saving_leaves_them(string content, string what, int loops, int marks)
    {
        using var rig = new PlaybackHost();
        var panel = Panel(rig);
        var file = Path.Combine(rig.Host.DataDir, "user-settings", "f.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file must be there before the piece is opened, because that is when the settings are
        // read.
        File.WriteAllText(file, content);
        rig.Open(Waltz("f"));

        // A bad practice entry must not stop the rest of the file from loading: the track volume
        // still arrives.
        Assert.Equal(-20f, BProp<float>.Use("t.vol0").value);
        var m = panel._memory!;
        Assert.True(loops == m.Loops.Count, what);
        Assert.Equal(marks, m.Marks.Count);
        Assert.Null(m.LastLoop);
        Assert.True(LoopOut == 0, "a last loop that is not kept sets nothing");

        rig.Time.value = 2;
        // Adding a mark writes the file at once, which gives the test a save to compare with the
        // original content.
        panel.AddMark("new", "");
        var before = JSONNode.Parse(content);
        var after = JSONNode.Parse(File.ReadAllText(file));
        // Both sides are parsed and written again, so only a change of content counts and not one
        // of spacing.
        Assert.Equal(JSONWriter.Write(before["tracks"]), JSONWriter.Write(after["tracks"]));
        Assert.Equal(JSONWriter.Write(before["reverb"]), JSONWriter.Write(after["reverb"]));
        // Only the marks that were readable are written back along with the new one; the rejected
        // entries are not carried over.
        Assert.Equal(marks + 1, after[PieceMemory.Key]["marks"].Count);
        if (before.HasKey("another-app")) Assert.Equal(JSONWriter.Write(before["another-app"]), JSONWriter.Write(after["another-app"]));
    }

    [Fact]
    public void Loop_points_from_the_buttons_land_on_the_nearest_beats_in_the_audio_s_tempo()
    {
        using var rig = new PlaybackHost();
        // The panel is built but not kept, since SnapLoop is static and works on the shared loop
        // properties.
        Panel(rig);
        // 90 beats a minute against 120: a beat of the piece (0.5 s) lasts 2/3 s of audio.
        rig.Open(Waltz("s", tempoOffset: -30));
        BProp<float>.Use("loop-out").value = 4.1f; // beat 4.1 / (2/3) = 6.15 → 6, at 4 s
        BProp<float>.Use("loop-in").value = 1.3f;  // 1.95 → beat 2, at 4/3 s
        UIPracticeMemory.SnapLoop();
        Assert.Equal(4 / 3f, LoopIn, 1e-4);
        Assert.Equal(4f, LoopOut, 1e-4);

        // A loop on the beats is long enough to run: 1.02 s would become one beat of 2/3 s.
        BProp<float>.Use("loop-out").value = 2.32f; // 3.48 → 3, at 2 s
        BProp<float>.Use("loop-in").value = 1.3f;   // 1.95 → 2, at 4/3 s
        // Snapping alone would give beats 2 and 3, a loop of 0.67 s. The end moves on to beat 4,
        // at 8/3 s, which makes 1.33 s.
        UIPracticeMemory.SnapLoop();
        Assert.Equal(4 / 3f, LoopIn, 1e-4);
        Assert.Equal(8 / 3f, LoopOut, 1e-4); // two beats: the first length over a second

        var flat = MakePiece("no-meter", 440, new TrackSpec(PulseClip(0, 5)));
        // This piece is given no meter or original tempo, so no beats can be worked out for it.
        rig.Open(flat);
        BProp<float>.Use("loop-out").value = 4.1f;
        BProp<float>.Use("loop-in").value = 1.3f;
        UIPracticeMemory.SnapLoop();
        Assert.Equal((1.3f, 4.1f), (LoopIn, LoopOut)); // no meter, no grid: as set
    }

    /// <summary>
    /// With beats 0.5 s apart, 1.2 / 0.5 = 2.4 goes to beat 2 at 1.0 s and 3.3 / 0.5 = 6.6 to beat
    /// 7 at 3.5 s. In the last row 0.4 goes to beat 0 and 1.8 to beat 2. A loop-out of 0 means that
    /// none is set, so it is not pushed past the start.
    /// </summary>
    [Theory]
    [InlineData(1.2, 3.3, 1.0, 3.5)] // nearest beats
    [InlineData(1.2, 1.3, 1.0, 1.5)] // an end on its start's beat moves one beat on
    [InlineData(1.2, 0.0, 1.0, 0.0)] // no loop-out stays none
    [InlineData(0.2, 0.9, 0.0, 1.0)]
    public void The_grid_snaps_loops_without_collapsing_them(double a, double b, double snappedIn, double snappedOut)
    {
        var grid = new BeatGrid(0.5, 3);
        Assert.Equal((snappedIn, snappedOut), grid.Snap(a, b));
    }

    [Fact]
    public void The_grid_counts_bars_and_beats_from_one_after_the_count_in()
    {
        var grid = new BeatGrid(0.5, 3);
        // Three beats of 0.5 s make a bar of 1.5 s. 3.5 s is seven beats in, two full bars and one
        // beat over, so bar 3, beat 2.
        Assert.Equal(new[] { "1.1", "1.3", "2.1", "3.2" }, new[] { 0, 1.2, 1.5, 3.5 }.Select(t => grid.BarBeat(t)));
        // After a count-in bar of 1.75 s, as the player's clock counts: bar 1 begins where the music does.
        var counted = new BeatGrid(0.5, 4, 1.75);
        // Time is counted from the offset: 3.75 − 1.75 = 2 s is four beats, the start of bar 2 in
        // a meter of four. Anything before the offset has no bar number.
        Assert.Equal(new[] { "count-in", "1.1", "1.2", "2.1" }, new[] { 1.0, 1.75, 2.3, 3.75 }.Select(t => counted.BarBeat(t)));
        // The beats lie at 1.75 s plus multiples of 0.5 s, so 2.2 goes to 2.25 and 3.3 to 3.25.
        Assert.Equal((2.25, 3.25), counted.Snap(2.2, 3.3));
        // Going back from 1.75 s, the earliest beat not below zero is 0.25 s. Both points land
        // there, so the end moves one beat on to 0.75 s.
        Assert.Equal((0.25, 0.75), counted.Snap(0.1, 0.2)); // on the count-in's beats, none before the start
    }

    [Fact]
    public void Names_are_kept_clean_unique_and_the_last_loop_follows_rename_and_delete()
    {
        var m = new PieceMemory("x");
        Assert.False(m.SaveLoop("a", 3, 3)); // no length
        // A name with nothing left after trimming is refused, as is a loop without length above;
        // refusal is a false result, not an exception.
        Assert.False(m.SaveLoop(" \t ", 1, 2));
        // The control character becomes a space, which is why the stored name has two.
        Assert.True(m.SaveLoop("A\u0007 verse", 1, 2));
        Assert.True(m.SaveLoop("b", 2, 3));
        Assert.True(m.SaveLoop("b", 4, 5)); // the same name takes the new points
        Assert.Equal(new[] { ("A  verse", 1f, 2f), ("b", 4f, 5f) }, m.Loops.Select(l => (l.Name, l.In, l.Out)));
        // Renaming onto another loop's name is refused, since names identify loops.
        Assert.False(m.RenameLoop(0, "b"));
        // Saving "b" made it the last loop. The rename must carry that reference along, with the
        // name cut to MaxName.
        Assert.True(m.RenameLoop(1, new string('z', 100)));
        Assert.Equal(PieceMemory.MaxName, m.LastLoop!.Length);
        Assert.True(m.DeleteLoop(1));
        // Deleting the last loop used clears the reference instead of leaving a name that matches
        // nothing.
        Assert.Null(m.LastLoop);
        Assert.False(m.DeleteLoop(5));

        // AddMark returns the mark's place in time order, not the order of adding: the second call
        // also gives 0 because 1 s goes in front of 5 s. A time that is not a number gives −1 and
        // adds nothing.
        Assert.Equal(0, m.AddMark(5, "later"));
        Assert.Equal(0, m.AddMark(1, "earlier"));
        Assert.Equal(-1, m.AddMark(float.NaN, "never"));
        Assert.Equal(new[] { "earlier", "later" }, m.Marks.Select(k => k.Name));
        // Goes through written text, so the cleaned and shortened names must read back just as
        // they are held.
        var back = PieceMemory.FromJson("x", JSONNode.Parse(JSONWriter.Write(m.ToJson())));
        Assert.Equal(m.Loops, back.Loops);
        Assert.Equal(m.Marks, back.Marks);
    }
}
