/*
 * Checks how practice time, loop passes and trainer tempi get into a PracticeJournal and survive
 * its file and CSV. The first two tests play pieces on a PlaybackHost with the journal built into
 * the scene; the others work on PracticeJournal directly with written or parsed JSON. Days come
 * from the static clock UIJournal.Now, which the constructor pins and Dispose gives back, so the
 * dates in the assertions are fixed. Data reaches a second run only through the data directory the
 * rigs share.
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

/// <summary>The practice journal: only time spent playing, per day, kept across runs; loop passes; its file and its CSV.</summary>
public class JournalTests : IDisposable
{
    /// <summary>
    /// The evening hour matters: five hours later is 01:00 on 5 January, which lets a test cross
    /// midnight by moving the clock.
    /// </summary>
    private static readonly DateTime Monday = new(2027, 1, 4, 20, 0, 0);

    public JournalTests() => UIJournal.Now = () => Monday;

    /// <summary>
    /// The clock is static, so without this a fixed Monday would leak into whatever runs next.
    /// </summary>
    public void Dispose() => UIJournal.Now = () => DateTime.Now;

    private static Piece Solo(string id) => MakePiece(id, 440, new TrackSpec(PulseClip(0, 20)));

    /// <summary>
    /// A missing day or piece reads as 0 seconds, so a failed assertion shows a wrong amount
    /// instead of throwing.
    /// </summary>
    private static double Seconds(PracticeJournal j, string day, string piece) =>
        j.Days.TryGetValue(day, out var d) && d.TryGetValue(piece, out var s) ? s : 0;

    [Fact]
    public void Only_time_spent_playing_counts_per_day_and_it_adds_up_across_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-journal-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new PlaybackHost(dataDir: dir))
            {
                MemoryScene.BuildJournal(rig.Host.Engine);
                rig.Open(Solo("a"));
                rig.Run(2); // open, stopped
                rig.Play.value = true;
                rig.Run(3);
                rig.Play.value = false;
                rig.Run(4); // paused
                rig.Play.value = true;
                rig.Run(1);
                rig.Play.value = false;
                rig.Run(0.1);
            }
            // The file is read only after the rig is disposed, so this sees what the first run
            // left on disk.
            var stored = PracticeJournal.Load(PracticeJournal.PathIn(dir));
            // Played time is 3 + 1 = 4 s; the 2 s stopped and the 4 s paused must not count. The
            // tolerance allows for time being added in whole frames.
            Assert.Equal(4, Seconds(stored, "2027-01-04", "a"), 0.15);

            using (var rig = new PlaybackHost(dataDir: dir))
            {
                MemoryScene.BuildJournal(rig.Host.Engine);
                rig.Open(Solo("a"));
                // The clock moves before play starts, so the 2 s of this run belong to 5 January
                // and Monday's 4 s stay as they were.
                UIJournal.Now = () => Monday.AddHours(5); // past midnight: the next day
                rig.Play.value = true;
                rig.Run(2);
                // Quitting while playing keeps what was played.
            }
            stored = PracticeJournal.Load(PracticeJournal.PathIn(dir));
            Assert.Equal(4, Seconds(stored, "2027-01-04", "a"), 0.15);
            Assert.Equal(2, Seconds(stored, "2027-01-05", "a"), 0.15);
            // Asks for three days ending on 5 January, oldest first: index 0 is 3 January with
            // nothing played, 1 is Monday, 2 is the day after. Seconds become minutes, so 4 s is 4
            // / 60.
            var minutes = stored.MinutesPerDay(Monday.AddDays(1), 3);
            Assert.Equal(0, minutes[0]);
            Assert.Equal(4 / 60.0, minutes[1], 0.01);
            Assert.Equal(2 / 60.0, minutes[2], 0.01);
        }
        finally
        {
            // The directory may not exist if the test failed early; ignoring that keeps the first
            // failure visible.
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void Each_pass_of_a_loop_counts_under_its_saved_name_or_its_times()
    {
        using var rig = new PlaybackHost();
        var journal = MemoryScene.BuildJournal(rig.Host.Engine);
        var memory = MemoryScene.BuildPanel(rig.Host.Engine);
        rig.Frames(1);
        rig.Open(Solo("l"));
        BProp<float>.Use("loop-out").value = 4;
        BProp<float>.Use("loop-in").value = 2;
        rig.Time.value = 2;
        rig.Controller._setLoopActive(true);
        rig.Play.value = true;
        rig.Run(5.2); // from 2 s: back at 4 s twice (at 2 s and 4 s of playing)
        // A pass counts when the loop end is reached. After 5.2 s the third pass has only come to
        // 3.2 s, so it is not counted yet. The loop has no name, so its times serve as one.
        Assert.Equal(new[] { ("0:02–0:04", 2) }, journal.Journal().MostPractisedLoops("l"));

        memory.LoopName!.Text = "Run";
        memory.SaveCurrentLoop();
        // The pass under way needs 0.8 s more to reach 4 s, and the next one gets 1.2 s in, so
        // exactly one pass ends here. It counts under the name saved meanwhile; the two earlier
        // ones stay under the times.
        rig.Run(2);
        Assert.Equal(new[] { ("0:02–0:04", 2), ("Run", 1) }, journal.Journal().MostPractisedLoops("l"));
        rig.Play.value = false;
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{ \"days\": ", "cut short" },
        { "[1, 2]", "not an object" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_journal_that_cannot_be_read_is_set_aside_and_a_new_one_begun(string content, string what)
    {
        var dir = Directory.CreateTempSubdirectory("pp-journal-bad-").FullName;
        try
        {
            var path = PracticeJournal.PathIn(dir);
            File.WriteAllText(path, content);
            var j = PracticeJournal.Load(path);
            // The second column of the data is used only as the failure message, to tell which
            // file went wrong.
            Assert.True(j.Days.Count == 0, what);
            // The unreadable content must survive word for word beside the journal, since the save
            // below writes to the original path.
            Assert.Equal(content, File.ReadAllText(path + ".bad"));
            j.AddTime("2027-01-04", "p", 60);
            Assert.True(j.Save(path));
            Assert.Equal(60, Seconds(PracticeJournal.Load(path), "2027-01-04", "p"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_left_out_and_the_csv_has_a_row_per_day_and_piece()
    {
        // Bad entries fall out one by one without costing their neighbours: "b" is not a number,
        // "someday" is not a date and the value for 3 January is not an object.
        var j = PracticeJournal.FromJson(JSONNode.Parse("""
            { "days": { "2027-01-04": { "a": 90, "b": "long", "=cmd": 30 }, "someday": { "a": 5 }, "2027-01-03": [] },
              "tempi": { "a": { "2027-01-04": 96, "2027-01-02": 80, "x": 1 } },
              "loops": { "a": { "Run": 3, "Bad": -1, "Half": 2.5 } } }
            """));
        Assert.Equal(new[] { "2027-01-04" }, j.Days.Keys);
        // Totals come with the most practised piece first, 90 s before 30 s.
        Assert.Equal(new[] { ("a", 90.0), ("=cmd", 30.0) }, j.PieceTotals());
        // The negative count is dropped, while 2.5 is cut to the whole number 2.
        Assert.Equal(new[] { ("Run", 3), ("Half", 2) }, j.MostPractisedLoops("a"));
        j.ReachTempo("2027-01-04", "a", 90); // lower than reached: kept at 96
        // Rows go by date, then piece. 2 January has only a tempo, so its minutes are 0.0; "=cmd"
        // has only time, so its tempo is blank. 90 s gives 1.5 minutes. The apostrophe before
        // "=cmd" keeps a spreadsheet from running the name as a formula.
        Assert.Equal(
            "date,piece,minutes,trainer_bpm\r\n2027-01-02,a,0.0,80\r\n2027-01-04,'=cmd,0.5,\r\n2027-01-04,a,1.5,96\r\n",
            j.Csv());
        // The round trip goes through written text, and comparing the CSV covers both times and
        // tempi.
        var back = PracticeJournal.FromJson(JSONNode.Parse(JSONWriter.Write(j.ToJson())));
        Assert.Equal(j.Csv(), back.Csv());
    }
}
