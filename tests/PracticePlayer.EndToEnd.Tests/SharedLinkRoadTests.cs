/*
 * Passes a setup from one app to another by link and checks what arrives. In the first test a
 * teacher's rig chooses a variant, loop and mix and copies the link, then a student's rig with its
 * own data folder opens it, accepts and must end up with the same values. In the second the
 * question is declined and nothing of the link may take effect. The link works in two steps, the
 * variant on the setup screen and the mix and loop after loading, and the tests follow them
 * through log lines. Loop and mix live in properties shared by the whole process.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Memory;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>A teacher's setup handed to a student as a link, through the app's screens, headless against the reference server.</summary>
public class SharedLinkRoadTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string Id = "ode-to-joy-violin";
    private const string Card = "CanvasMemory/Overlay/Card/";

    /// <summary>
    /// A snapshot of variant, loop and mix. Records compare arrays by reference, so two snapshots
    /// are compared member by member and not as a whole.
    /// </summary>
    private sealed record Setup(int Transpose, int Tempo, int Tuning, float LoopIn, float LoopOut, bool[] On, float[] Levels);

    /// <summary>
    /// Reads the variant from the piece and the loop and mix from the process-wide properties, so
    /// it describes the app running at that moment. The loop is turned from real time into piece
    /// time, and tracks count from 0 in the property names.
    /// </summary>
    private static Setup Now(Piece p)
    {
        var n = p.GetTracks().Length;
        return new Setup(p.SelectedTranspose.value, p.SelectedTempo.value, p.SelectedTuning.value,
            p.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-in").value), p.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-out").value),
            Enumerable.Range(0, n).Select(i => BProp<bool>.Use("t.active" + i).value).ToArray(),
            Enumerable.Range(0, n).Select(i => BProp<float>.Use("t.vol" + i).value).ToArray());
    }

    private static string Dir(string what) => Path.Combine(Path.GetTempPath(), "pp-link-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public void A_link_copied_by_the_teacher_gives_the_student_the_same_variant_loop_and_mix_after_asking()
    {
        var teacherDir = Dir("teacher");
        var studentDir = Dir("student");
        try
        {
            string link;
            Setup sent;
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: teacherDir))
            {
                rig.WaitForCatalogue();
                Assert.True(rig.OpenAndLoad(Id, onSetup: () =>
                {
                    var p = UIPieceSetup.Instance!._piece!;
                    // Every value differs from the neutral 0, 0 and 440, so a link that lost one
                    // of them would show.
                    UIPieceSetup.Instance.Choose(p.GetTransposes().First(m => m.value != 0).value, p.GetTempos().First(m => m.value < 0).value,
                        p.GetTuning().First(m => m.value != 440).value);
                    rig.Frames(3);
                }));
                var piece = AudioController._instance!._piece!;
                // The end is set before the start, so that from an empty loop at 0 the start never
                // lies behind the end.
                BProp<float>.Use("loop-out").value = 9;
                BProp<float>.Use("loop-in").value = 3;
                BProp<bool>.Use("t.active1").value = false;
                BProp<float>.Use("t.vol0").value = -7.5f;
                // Taken now because the student's run overwrites the same properties.
                sent = Now(piece);
                Assert.NotEqual(0, sent.Tempo);
                rig.Type("o");
                rig.UI.Click(Card + "CopyLink");
                link = rig.UI.UI.Clipboard.GetText();
                Assert.StartsWith("practiceplayer://open?" + Id + "&", link);
            }

            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: studentDir))
            {
                // The student's own settings of the piece, which the link must not replace unasked.
                var own = Path.Combine(studentDir, "user-settings", Id + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(own)!);
                // Contradicts the link on purpose: track 1 is on where the teacher has it off, and
                // track 0 is at -20 instead of -7.5. Had these values won, the comparison below
                // would fail.
                File.WriteAllText(own, "{ \"tracks\": { \"t.active1\": true, \"t.vol0\": -20 } }");
                rig.WaitForCatalogue();
                AppControl.Instance!.OnDeepLink(link);
                // Two buttons mark the question; the first accepts the link's setup and the second
                // keeps one's own.
                Assert.True(rig.Until(() => UIMessage.Instance?.CurrentButtons().Count == 2), "no question:\n" + string.Join("\n", rig.Log.Texts.TakeLast(20)));
                Assert.Equal(AppState.Status.PlayerSetup, rig.State);
                Assert.Contains(rig.Log.Texts, l => l.StartsWith("shared setup: asking: Transposition "));
                UIMessage.Instance!.CurrentButtons()[0].Click();
                // Confirming before this line appears could load the piece in a variant other than
                // the link's.
                Assert.True(rig.Until(() => rig.Log.Texts.Contains("shared setup: variant chosen")));
                rig.Frames(3);
                AppControl.Instance.ApplyPlayerSetup();
                // Mix and loop follow only once the piece is loaded, so the wait is long and looks
                // for their own log line.
                Assert.True(rig.Until(() => rig.Log.Texts.Contains("shared setup: mix and loop set"), 180), string.Join("\n", rig.Log.Texts.TakeLast(20)));
                var got = Now(AudioController._instance!._piece!);
                Assert.Equal((sent.Transpose, sent.Tempo, sent.Tuning), (got.Transpose, got.Tempo, got.Tuning));
                // The loop passes through the link's text and two conversions of time, so it gets
                // a small tolerance. Switches and levels must match exactly.
                Assert.Equal(sent.LoopIn, got.LoopIn, 1e-3);
                Assert.Equal(sent.LoopOut, got.LoopOut, 1e-3);
                Assert.Equal(sent.On, got.On);
                Assert.Equal(sent.Levels, got.Levels);
                Assert.True(rig.Player.LoopActive!.IsOn);
                // The mix taken is the student's now, kept in the piece's settings.
                Assert.Equal(-7.5f, JSONNode.Parse(File.ReadAllText(own))["tracks"]["t.vol0"].AsFloat);
            }
        }
        finally
        {
            foreach (var d in new[] { teacherDir, studentDir })
                try { Directory.Delete(d, true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void Keeping_one_s_own_settings_sets_nothing_of_the_link()
    {
        var dir = Dir("keep");
        try
        {
            using var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: dir);
            // The properties live for the process; a fresh app has no loop.
            BProp<float>.Use("loop-in").value = 0;
            BProp<float>.Use("loop-out").value = 0;
            rig.WaitForCatalogue();
            // Written by hand with values that would be noticed: tracks off, a level of -30 and a
            // loop from 2 to 4.
            AppControl.Instance!.OnDeepLink("practiceplayer://open?" + Id + "&off=1,2&level=1:-30&loop=2-4");
            Assert.True(rig.Until(() => UIMessage.Instance?.CurrentButtons().Count == 2));
            UIMessage.Instance!.CurrentButtons()[1].Click();
            rig.Frames(3);
            AppControl.Instance.ApplyPlayerSetup();
            // The link still opens its piece; only the setup it carries is declined.
            Assert.True(rig.Until(() => rig.State == AppState.Status.Player && AudioController._instance?._piece?.id == Id, 180));
            // Gives a mix that is set late the time to show itself before its absence is checked.
            rig.Frames(5);
            Assert.True(BProp<bool>.Use("t.active0").value);
            Assert.NotEqual(-30f, BProp<float>.Use("t.vol0").value);
            // Still the 0 set at the start, where the link's loop would have left an end above it.
            Assert.Equal(0f, BProp<float>.Use("loop-out").value);
            Assert.DoesNotContain("shared setup: mix and loop set", rig.Log.Texts);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
