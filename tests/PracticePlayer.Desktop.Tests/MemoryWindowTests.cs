/*
 * Drives the real window by keys through one piece whose loops, marks and journal are written to
 * disk before the app starts. Road does the whole run for one window size: it opens the piece by a
 * link, confirms the setup, uses the memory panel, metronome, key help and journal, and then reads
 * the settings file back. Nearly every key is followed by a wait for the line the app prints about
 * it, which keeps the steps in order. Shot has the app take the pictures.
 */
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The user's own loops and marks in the real window: a shared link asks before it sets a loop and
/// a mix, the panel opens with O, a number key picks a kept loop, N adds a mark that is in the file
/// at once. The screens are kept as artefacts.
/// </summary>
public class MemoryWindowTests
{
    /// <summary>
    /// Patience is for starting and loading, Reply for the answer to a key or a step that needs no
    /// loading.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Reply = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The settings file's name, the journal's keys and the link all use this id and must agree, or
    /// the app would open a piece without the prepared data.
    /// </summary>
    private const string Piece = "ode-to-joy-violin";

    [InputFact]
    public void A_link_asks_first_a_number_picks_a_kept_loop_and_N_keeps_a_mark()
    {
        // The sizes run one after the other, each with its own screen and data folder; a failure
        // at the first size keeps the second from running.
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080) }) Road(w, h);
    }

    private static void Road(int w, int h)
    {
        using var screen = new VirtualScreen();
        var data = Path.Combine(Path.GetTempPath(), "pp-memory-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var file = Path.Combine(data, "user-settings", Piece + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The last loop is deliberately not the first in the list, so picking number 1 has to
            // change it. One mark is stored, so the next is called "Mark 2" and makes two.
            File.WriteAllText(file, """
                { "practice": {
                    "loops": [ { "name": "Opening phrase", "in": 2, "out": 8 }, { "name": "Second half, slowly", "in": 10, "out": 16 } ],
                    "last-loop": "Second half, slowly",
                    "marks": [ { "name": "Breathe", "note": "before the high E", "at": 5 } ] } }
                """);
            // Four weeks of practice before today, some days more, some none.
            var days = string.Join(", ", Enumerable.Range(1, 27).Where(d => d % 4 != 0)
                .Select(d => $"\"{DateTime.Now.Date.AddDays(-d):yyyy-MM-dd}\": {{ \"{Piece}\": {300 + 97 * d % 1500}, \"other-piece\": {60 * (d % 3)} }}"));
            // Every fourth day is left out, which leaves 21 of the 27. The remainder is taken
            // before 300 is added: day 1 gives 397, day 17 gives 300 + 149 = 449. Dates count back
            // from today, so the journal always has recent days to show.
            File.WriteAllText(Path.Combine(data, "practice-journal.json"),
                "{ \"days\": { " + days + " }, \"tempi\": { \"" + Piece + "\": { \"" + DateTime.Now.Date.AddDays(-2).ToString("yyyy-MM-dd") + "\": 96 } }, " +
                "\"loops\": { \"" + Piece + "\": { \"Opening phrase\": 14, \"0:10–0:16\": 6 } } }");
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data, "practiceplayer://open?" + Piece + "&off=2&level=1:-6&loop=1-3&tempo=fast"], screen.Environment);
            var window = screen.WaitForWindow(app);
            Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayerSetup) => PlayerSetup"), Patience), app.Output);
            Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Reply), app.Output);
            // The link asks first; Enter takes its settings, a second Enter confirms the setup.
            Assert.True(app.WaitForLine(l => l.StartsWith("UIMessage: showing \"link.title\" with 2 buttons"), Reply), app.Output);
            Shot(screen, window, app, $"player-link-question-{w}x{h}.png");
            screen.XdoTool("key", "--window", window, "Return");
            Assert.True(app.WaitForLine(l => l == "shared setup: taken", Reply), app.Output);
            Assert.True(app.WaitForLine(l => l == "shared setup: variant chosen", Reply), app.Output);
            // The dialog keeps the keys until it has gone, a moment after its button.
            var loads = app.Lines.Count(l => l.EndsWith("(from: PlayerSetup with:Load) => Loading"));
            // A Return pressed while the dialog still holds the keys is lost, so it is repeated up
            // to ten times, a second apart at most. The count is checked before each press, so no
            // further Return is sent once loading has begun. If all tries fail, the wait for the
            // player below reports it.
            for (var i = 0; i < 10 && app.Lines.Count(l => l.EndsWith("(from: PlayerSetup with:Load) => Loading")) == loads; i++)
            {
                screen.XdoTool("key", "--window", window, "Return");
                app.WaitForLine(_ => app.Lines.Count(l => l.EndsWith("(from: PlayerSetup with:Load) => Loading")) > loads, TimeSpan.FromSeconds(1));
            }
            Assert.True(app.WaitForLine(l => l.EndsWith("(from: Loading with:ShowPlayer) => Player"), 2 * Patience), "the tracks did not load:\n" + app.Output);
            // The link's mix and loop come only now, after the tracks have loaded; the variant was
            // already chosen on the setup screen.
            Assert.True(app.WaitForLine(l => l == "shared setup: mix and loop set", Reply), app.Output);

            screen.XdoTool("key", "--window", window, "o");
            Assert.True(app.WaitForLine(l => l == "practice memory: open", Reply), app.Output);
            // The number follows the order in the settings file, so 1 is "Opening phrase".
            screen.XdoTool("key", "--window", window, "1");
            Assert.True(app.WaitForLine(l => l == "practice memory: loop \"Opening phrase\" picked", Reply), app.Output);
            Shot(screen, window, app, $"player-memory-{w}x{h}.png");
            screen.XdoTool("key", "--window", window, "Escape");
            Assert.True(app.WaitForLine(l => l == "practice memory: closed", Reply), app.Output);
            // N is pressed with the panel closed, so keeping a mark does not depend on opening the
            // panel first.
            screen.XdoTool("key", "--window", window, "n");
            Assert.True(app.WaitForLine(l => l.StartsWith("practice memory: mark \"Mark 2\" at "), Reply), app.Output);
            Shot(screen, window, app, $"player-memory-mark-{w}x{h}.png");

            screen.XdoTool("key", "--window", window, "Escape");
            Assert.True(app.WaitForLine(l => l == "practice memory: closed", Reply), app.Output);
            screen.XdoTool("key", "--window", window, "b");
            Assert.True(app.WaitForLine(l => l == "metronome: on", Reply), app.Output);
            screen.XdoTool("key", "--window", window, "F1");
            Shot(screen, window, app, $"player-keys-{w}x{h}.png");
            // The second F1 puts the key help away before J asks for the journal.
            screen.XdoTool("key", "--window", window, "F1");
            screen.XdoTool("key", "--window", window, "j");
            Assert.True(app.WaitForLine(l => l == "journal: open", Reply), app.Output);
            Shot(screen, window, app, $"player-journal-{w}x{h}.png");

            // The file is read before Ctrl+Q, while the app still runs, so the picked loop and the
            // new mark must have been saved when they were made and not on quitting.
            var stored = JSONNode.Parse(File.ReadAllText(file))["practice"];
            Assert.Equal("Opening phrase", stored["last-loop"].Value);
            Assert.Equal(2, stored["marks"].Count);
            screen.XdoTool("key", "--window", window, "ctrl+q");
            Assert.True(app.WaitForExit(Reply), app.Output);
        }
        finally
        {
            // A missing folder is ignored, because an exception thrown here would hide the one
            // that made the test fail.
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static void Shot(VirtualScreen screen, string window, AppProcess app, string name)
    {
        // The lines are counted before the key, so an earlier picture cannot pass for this one:
        // with two taken already, the wait ends at the third.
        var before = app.Lines.Count(l => l.StartsWith("screenshot: "));
        screen.XdoTool("key", "--window", window, "F12");
        Assert.True(app.WaitForLine(_ => app.Lines.Count(l => l.StartsWith("screenshot: ")) > before, Reply), "no screenshot:\n" + app.Output);
        // The rest of the line after the prefix is the path of the picture.
        var path = app.Lines.Last(l => l.StartsWith("screenshot: "))["screenshot: ".Length..];
        // The name carries the window size, so the two runs keep separate pictures, while a later
        // test run replaces them.
        File.Copy(path, Path.Combine(GalleryWindowTests.ArtefactDir, name), overwrite: true);
    }
}
