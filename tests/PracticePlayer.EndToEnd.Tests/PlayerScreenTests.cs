using System.Numerics;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;
using PracticePlayer.App.UI.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// The player, its timeline and the setup screen on pieces of the reference server made for their
/// edge cases (no part, tempo factor 0.8, no 440 Hz tuning, a blank or a real score link).
/// </summary>
public class PlayerScreenTests(PlayerServerFixture fx) : IClassFixture<PlayerServerFixture>
{
    private const string Plain = PlayerServerFixture.Plain;

    private static PlayerRig Rig(PlayerServerFixture fx)
    {
        var rig = new PlayerRig(fx.Server.ApiBaseUrl);
        rig.WaitForCatalogue();
        return rig;
    }

    private static UIPieceSetup Setup => UIPieceSetup.Instance!;
    private static float Prop(string key) => BProp<float>.Use(key).value;

    [Theory]
    [InlineData(PlayerServerFixture.Template, "format.player-title-2")]
    [InlineData(Plain, "format.player-title-1")]
    public void The_title_names_the_part_only_when_the_piece_has_one(string id, string key)
    {
        using var rig = Rig(fx);
        rig.Open(id);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
        var p = rig.Player.CurrentPiece!;
        string[] args = key.EndsWith("-2") ? [p.title!, p.part!, p.composer!] : [p.title!, p.composer!];
        Assert.Equal(Localization.StringForKey(key, args), rig.Player.TitleText!.Text);
    }

    [Fact]
    public void Setup_shows_what_a_piece_says_it_lacks_and_nothing_for_one_that_lacks_nothing()
    {
        using var rig = Rig(fx);
        rig.Open(PlayerServerFixture.Noticed);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && Setup.Notice!.Owner.ActiveSelf));
        Assert.Contains("rubberband", Setup.Notice!.Text);
        // No composer: the title ends with the part, not with a dash before nothing.
        var p = rig.Player.CurrentPiece!;
        Assert.Equal($"{p.title} ({p.part})", rig.Player.TitleText!.Text);
        AppState.Execute(AppState.Action.ShowSelection);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));
        rig.Open(Plain);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && rig.Player.CurrentPiece?.id == Plain));
        rig.Frames(3);
        Assert.False(Setup.Notice!.Owner.ActiveSelf);
    }

    [Fact]
    public void Setup_preselects_labels_the_confirm_button_and_keeps_the_reverb_of_each_piece()
    {
        using var rig = Rig(fx);
        Assert.True(rig.OpenAndLoad(Plain, () =>
        {
            // No 440 Hz entry: no tuning chosen. The tempo 0 entry is chosen, and emphasised.
            Assert.DoesNotContain(Toggles(Setup.Tuning!), t => t.IsOn);
            Assert.True(Toggles(Setup.Tempo!)[1].IsOn);
            Assert.StartsWith("<u><b>", Setup.Tempo!.Owner.GetComponentsInChildren<Label>(true).Last().Text);
            Assert.False(Setup.ButtonScore!.ActiveSelf); // the score is blank
            // A piece never adjusted takes the reverb of its data.
            var data = rig.Player.CurrentPiece!.GetReverb()!;
            Assert.Equal(data["decay"].AsFloat, Setup.ReverbDecay!.Value, 3);
            Assert.Equal(data["volume"].AsFloat, Prop("reverb-volume"), 3);
            Assert.Equal(data["hf"].AsFloat * 100, Prop("reverb-hf"), 2);
        }));

        // Back on the setup for the loaded variant: OK; another tempo: Load; the loaded one again: OK.
        AppControl.Instance!.ShowPlayerSetup();
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
        rig.Frames(3);
        Assert.Equal(Localization.StringForKey("button.ok"), Setup.ButtonLabel!.Text);
        rig.UI.Click(Toggles(Setup.Tempo!)[0].Owner.Path);
        Assert.Equal(Localization.StringForKey("button.load"), Setup.ButtonLabel.Text);
        rig.UI.Click(Toggles(Setup.Tempo!)[1].Owner.Path);
        Assert.Equal(Localization.StringForKey("button.ok"), Setup.ButtonLabel.Text);

        // The brightness slider's value goes to the mixer × 100 and is stored as it stands.
        Setup.ReverbHF!.Value = 0.35f;
        Assert.Equal(35, Prop("reverb-hf"), 3);
        rig.Key(Key.Escape); // back to the player: the panel keeps the reverb of its piece
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player, 10), rig.State + "\n" + string.Join("\n", rig.Log.Texts.Where(l => !l.StartsWith("{") && !l.StartsWith(" ")).TakeLast(12)));
        Assert.Equal(0.35f, UserSettings.GetKey("reverb")["hf"].AsFloat, 4);

        // Another piece, with a score link, then the first one again: its reverb is back as the panel shows.
        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Scored, () => Assert.True(Setup.ButtonScore!.ActiveSelf)));
        var file = Path.Combine(rig.Host.DataDir, "user-settings", Plain + ".json");
        Assert.Equal(0.35f, JSONNode.Parse(File.ReadAllText(file))["reverb"]["hf"].AsFloat, 4);
        rig.Open(Plain);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && Setup._piece!.id == Plain));
        Assert.Equal(0.35f, Setup.ReverbHF.Value, 4);
        Assert.Equal(35, Prop("reverb-hf"), 3);

        // Reset takes the piece data's reverb even though a stored one exists.
        Setup.ParameterReset();
        Assert.Equal(rig.Player.CurrentPiece!.GetReverb()!["hf"].AsFloat, Setup.ReverbHF.Value, 4);
    }

    [Fact]
    public void Timeline_marks_and_loop_buttons_count_in_the_pieces_own_time()
    {
        using var rig = Rig(fx);
        Assert.True(rig.OpenAndLoad(Plain, () => rig.UI.Click(Toggles(Setup.Tempo!)[0].Owner.Path))); // tempo −20: factor 0.8
        var piece = rig.Player.CurrentPiece!;
        Assert.Equal(0.8f, piece.GetTempoFactor(), 4);
        var line = rig.Host.Engine.Scene.Find("CanvasPlayer/Timeline/Slider")!.GetComponent<UITimeLine>()!;
        var slider = line.slider!;
        rig.Frames(2);
        Assert.Equal(0.8f * AudioController.GetLength(), slider.MaxValue, 2);

        // The slider at 30 s of the piece is 37.5 s of audio; 59.9 s of the piece reads 0:59.
        slider.Value = 30;
        Assert.Equal(37.5f, PlayerRig.Time, 3);
        Assert.Equal("0:30", line.timeText!.Text);
        BProp<float>.Use("time").value = 59.9f / 0.8f;
        Assert.Equal("0:59", line.timeText.Text);
        Assert.Equal(59.9f / 0.8f, PlayerRig.Time, 3); // setting the slider from "time" wrote nothing back
        rig.Frames(60);
        Assert.Equal("0:59", line.timeText.Text); // stopped: nothing ticks

        // The loop area spans the loop in piece time over the timeline's width.
        BProp<float>.Use("loop-in").value = 10;
        BProp<float>.Use("loop-out").value = 20;
        var w = line.Owner.Rect.Width;
        Assert.Equal(8 / slider.MaxValue * w, line.sliderLoopArea!.OffsetMin.X, 2);
        Assert.Equal(16 / slider.MaxValue * w, line.sliderLoopArea.OffsetMax.X, 2);

        // A mark moves to its time ÷ 0.8 and leaves no mark button on.
        rig.UI.Click(Toggles(rig.Player.Markers!)[1].Owner.Path);
        Assert.Equal(12.5f, PlayerRig.Time, 3);
        rig.Frames(6);
        Assert.DoesNotContain(Toggles(rig.Player.Markers!), t => t.IsOn);

        // Loop-out with no loop-in switches the loop on (from 0); clearing a loop point switches it off.
        BProp<float>.Use("loop-in").value = 0;
        BProp<float>.Use("loop-out").value = 0;
        rig.UI.Click("CanvasPlayer/Transport/LoopOut");
        Assert.Equal(12.5f, Prop("loop-out"), 3);
        Assert.True(rig.Player.LoopActive!.IsOn);
        BProp<float>.Use("loop-out").value = 0;
        Assert.False(rig.Player.LoopActive.IsOn);
        rig.UI.Click("CanvasPlayer/Transport/LoopIn");
        Assert.True(rig.Player.LoopStartIsActive!.ActiveSelf);

        // Showing the player again for the loaded piece keeps everything; another piece clears the loop first.
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));
        rig.Open(Plain);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player));
        rig.Frames(5);
        Assert.Same(piece, rig.Player.CurrentPiece);
        Assert.Equal(12.5f, PlayerRig.Time, 3);
        Assert.Equal(12.5f, Prop("loop-in"), 3);
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));
        rig.Open(PlayerServerFixture.Scored);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
        Assert.Equal((0f, 0f), (Prop("loop-in"), Prop("loop-out")));
        // Behind the next piece's setup the clock is that piece's, from its start.
        Assert.Equal("0:00", line.timeText.Text);
        Assert.False(rig.Player.LoopActive.IsOn);
    }

    [Fact]
    public void The_loop_bands_ends_drag_both_ways_and_the_clock_switches_between_piece_and_real_time()
    {
        using var rig = Rig(fx);
        Assert.True(rig.OpenAndLoad(Plain, () => rig.UI.Click(Toggles(Setup.Tempo!)[0].Owner.Path))); // tempo −20: factor 0.8
        var line = UITimeLine.Instance!;
        rig.Frames(2);
        var max = line.slider!.MaxValue;
        var length = max / 0.8f;
        float At(float real) => real * 0.8f / max;
        BProp<float>.Use("loop-in").value = 10;
        BProp<float>.Use("loop-out").value = 20;
        (bool start, float fraction, float loopIn, float loopOut)[] drags =
        [
            (true, At(5), 5, 20),        // the start to the left
            (true, At(12), 12, 20),      // and to the right
            (true, At(25), 18.5f, 20),   // not past the end: the loop keeps 1.5 s
            (false, At(30), 18.5f, 30),  // the end to the right
            (false, At(19), 18.5f, 20),  // and to the left, not before the start
            (false, 1.3f, 18.5f, length), // not past the piece
            (true, -0.2f, 0, length),
        ];
        foreach (var (start, fraction, loopIn, loopOut) in drags)
        {
            line.DragLoopEnd(start, fraction);
            Assert.Equal((loopIn, loopOut), (MathF.Round(Prop("loop-in"), 2), MathF.Round(Prop("loop-out"), 2)));
        }

        // With the pointer: the start's grip dragged right by a tenth of the timeline.
        BProp<float>.Use("loop-in").value = 10;
        BProp<float>.Use("loop-out").value = 40;
        rig.Frames(2);
        var grip = line.loopInHandle!.Owner;
        Assert.True(grip.ActiveInHierarchy);
        rig.UI.DragAt(rig.UI.UI.WindowCenterOf(grip), new Vector2(line.Owner.Rect.Width / 10, 0));
        Assert.Equal(10 + length / 10, Prop("loop-in"), 0);
        Assert.Equal(40, Prop("loop-out"), 3);
        Assert.Contains("–", line.loopText!.Text);

        // The clock: piece time, a click real time (the audio runs at 0.8), a click piece time again.
        BProp<float>.Use("time").value = 50;
        Assert.Equal("0:40", line.timeText!.Text);
        Assert.StartsWith(Localization.StringForKey("player.clock-piece"), line.clockCaption!.Text);
        rig.UI.Click("CanvasPlayer/Timeline/Clock");
        Assert.Equal("0:50", line.timeText.Text);
        Assert.StartsWith(Localization.StringForKey("player.clock-real"), line.clockCaption.Text);
        Assert.Equal(UITimeLine.FormatTime(length), line.lengthText!.Text);
        rig.UI.Click("CanvasPlayer/Timeline/Clock");
        Assert.Equal("0:40", line.timeText.Text);
    }

    [Fact]
    public void Keys_seek_jump_to_marks_skip_the_count_in_and_go_back_one_screen()
    {
        using var rig = Rig(fx);
        Assert.True(rig.OpenAndLoad(Plain));
        var piece = rig.Player.CurrentPiece!;
        var time = BProp<float>.Use("time");

        // Seeking stays inside the piece.
        time.value = 2;
        rig.Key(Key.Left);
        Assert.Equal(0f, PlayerRig.Time);
        rig.Key(Key.Right);
        rig.Key(Key.Right);
        Assert.Equal(10f, PlayerRig.Time, 3);

        // Marks at 0, 10 and 20 s: the next after the position, the previous one before it.
        rig.Key(Key.PageDown);
        Assert.Equal(20f, PlayerRig.Time, 3);
        rig.Key(Key.PageDown);
        Assert.Equal(20f, PlayerRig.Time, 3); // no mark after the last
        rig.Key(Key.PageUp);
        Assert.Equal(10f, PlayerRig.Time, 3);
        rig.Key(Key.PageUp);
        Assert.Equal(0f, PlayerRig.Time, 3);

        // Home goes to the start of the music: after the count-in while it is off.
        var countIn = piece.GetTracks().Single(t => t.isCountIn);
        time.value = 30;
        rig.Type((countIn.idx + 1).ToString());
        Assert.False(BProp<bool>.Use("t.active" + countIn.idx).value);
        time.value = 30;
        rig.Key(Key.Home);
        Assert.Equal(countIn.audioClip!.Length, PlayerRig.Time, 3);
        rig.Type((countIn.idx + 1).ToString());
        time.value = 30;
        rig.Key(Key.Home);
        Assert.Equal(0f, PlayerRig.Time);

        // Up and Down pick a track, the first press only showing where the keys act; + and - turn
        // its level, . and , its reverb send, by whole decibels.
        rig.Key(Key.Down);
        Assert.True(rig.Player.Tracks[0].Owner.Find("Cursor")!.ActiveSelf);
        Assert.False(rig.Player.Tracks[1].Owner.Find("Cursor")!.ActiveSelf);
        rig.Key(Key.Down);
        Assert.True(rig.Player.Tracks[1].Owner.Find("Cursor")!.ActiveSelf);
        Assert.False(rig.Player.Tracks[0].Owner.Find("Cursor")!.ActiveSelf);
        var vol = Prop("t.vol1");
        rig.Type("+");
        Assert.Equal(MathF.Round(vol) + 1, Prop("t.vol1"), 3);
        Assert.Equal(Prop("t.vol1"), rig.Player.Tracks[1].volume!.GetValue(), 2);
        var rev = Prop("t.rev1");
        rig.Type(",");
        Assert.Equal(MathF.Round(rev) - 1, Prop("t.rev1"), 3);

        // F1 shows the keys; Esc closes them first, then leaves the player; the setup's Esc returns to it.
        var help = PlayerKeys.Instance!.Help!;
        rig.Key(Key.F1);
        Assert.True(help.ActiveInHierarchy);
        Assert.Contains(rig.UI.DrawnTexts, t => t.Contains("PageUp"));
        rig.Key(Key.Escape);
        Assert.False(help.ActiveSelf);
        Assert.Equal(AppState.Status.Player, rig.State);
        AppControl.Instance!.ShowPlayerSetup();
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
        rig.Frames(3);
        // In the setup the arrows pick a choice and move its selection, as clicks do.
        rig.Key(Key.Down);
        rig.Key(Key.Left);
        Assert.Equal(-20, piece.SelectedTempo.value);
        Assert.True(Setup.Tempo!.Owner.Parent!.Find("Cursor")!.ActiveSelf); // round the choice and its heading
        Assert.Equal(Localization.StringForKey("button.load"), Setup.ButtonLabel!.Text);
        rig.Key(Key.Right);
        Assert.Equal(0, piece.SelectedTempo.value);
        rig.Key(Key.Down);
        rig.Key(Key.Down); // the decay slider
        var decay = Setup.ReverbDecay!.Value;
        rig.Key(Key.Right);
        Assert.Equal(decay + (Setup.ReverbDecay.MaxValue - Setup.ReverbDecay.MinValue) / 20, Prop("reverb-decay"), 3);
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player));
        rig.Key(Key.Escape);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PieceSelection));
    }

    [Fact]
    public void A_piece_reopened_after_a_restart_has_its_levels_and_reverb_back()
    {
        var data = Path.Combine(Path.GetTempPath(), "pp-restart-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: data))
            {
                rig.WaitForCatalogue();
                Assert.True(rig.OpenAndLoad(PlayerServerFixture.Scored, () => Setup.ReverbHF!.Value = 0.2f));
                rig.Type("2");
                BProp<float>.Use("t.vol0").value = -12;
                rig.Host.Services.RaisePause(true); // leaving the app counts as a pause
            }
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: data))
            {
                rig.WaitForCatalogue();
                Assert.True(rig.OpenAndLoad(PlayerServerFixture.Scored, () => Assert.Equal(0.2f, Setup.ReverbHF!.Value, 4)));
                Assert.Equal(-12f, BProp<float>.Use("t.vol0").value, 3);
                Assert.False(BProp<bool>.Use("t.active1").value);
                Assert.False(rig.Player.Tracks[1].tActive!.IsOn);
                Assert.Equal(-12f, rig.Player.Tracks[0].volume!.GetValue(), 1);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Solo_plays_only_the_soloed_tracks_gives_the_mutes_back_when_released_and_is_kept_per_piece()
    {
        var data = Path.Combine(Path.GetTempPath(), "pp-solo-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: data))
            {
                rig.WaitForCatalogue();
                Assert.True(rig.OpenAndLoad(PlayerServerFixture.Template));
                var rows = rig.Player.Tracks;
                // The rows' objects share their names, so each is clicked where it is.
                void Solo(int row) => rig.UI.ClickAt(rig.UI.UI.WindowCenterOf(rows[row].tSolo!.Owner));
                bool[] Heard() => rig.Sources.Select(s => !s!.Mute).ToArray();
                bool[] Dimmed()
                {
                    rig.Frames(1);
                    return rows.Select(r => r.Dimmed).ToArray();
                }
                Assert.Equal(5, rows.Count);
                rig.Type("2");
                Assert.Equal([true, false, true, true, true], Heard());
                Assert.Equal([false, true, false, false, false], Dimmed());
                Assert.True(rows[1].muteLit!.ActiveSelf);

                Solo(0);
                Assert.Equal([true, false, false, false, false], Heard());
                Assert.Equal([false, true, true, true, true], Dimmed());
                // The muted track soloed by its key sounds too, and still shows its mute.
                rig.Key(Key.Down);
                rig.Key(Key.Down);
                rig.Type("s");
                Assert.Equal([true, true, false, false, false], Heard());
                Assert.True(rows[1].muteLit!.ActiveSelf && rows[1].soloLit!.ActiveSelf);
                // A mute while soloed is not heard now, and is there when the solos go.
                rig.Type("4");
                Assert.Equal([true, true, false, false, false], Heard());
                Solo(0);
                rig.Type("s");
                Assert.False(TrackSolo.AnySolo);
                Assert.Equal([true, false, true, false, true], Heard());
                Assert.Equal([false, true, false, true, false], Dimmed());

                Solo(2);
                // Another tempo of the piece: new sources, the same solo.
                AppControl.Instance!.ShowPlayerSetup();
                Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
                rig.Frames(3);
                rig.UI.Click(Toggles(Setup.Tempo!)[0].Owner.Path);
                AppControl.Instance.ApplyPlayerSetup();
                Assert.True(rig.Until(() => rig.State == AppState.Status.Player && rig.Sources.Length == 5 && rig.Player.CurrentPiece!.SelectedTempo.value < 0, 120));
                rig.Frames(2);
                Assert.Equal([false, false, true, false, false], Heard());
                rig.Host.Services.RaisePause(true);
            }
            using (var rig = new PlayerRig(fx.Server.ApiBaseUrl, dataDir: data))
            {
                rig.WaitForCatalogue();
                Assert.True(rig.OpenAndLoad(PlayerServerFixture.Template));
                Assert.Equal([false, false, true, false, false], rig.Sources.Select(s => !s!.Mute).ToArray());
                Assert.True(rig.Player.Tracks[2].tSolo!.IsOn);
                Assert.False(rig.Player.Tracks[1].tActive!.IsOn);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void While_the_server_renders_a_variant_the_loading_screen_says_so_with_the_servers_progress()
    {
        using var rig = Rig(fx);
        var seen = new List<(string text, float fill, bool dial)>();
        // A variant nobody has asked for yet: the server renders it on this request.
        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Template, () =>
        {
            rig.UI.Click(Toggles(Setup.Transpose!)[^1].Owner.Path);
            rig.UI.Click(Toggles(Setup.Tempo!)[0].Owner.Path);
            AppControl.Instance!.ApplyPlayerSetup();
            var info = UILoadingInfo.Instance!;
            rig.Until(() =>
            {
                seen.Add((info.loadingInfo!.Text, info.radialProgress!.dial!.FillAmount, info.radialProgress.Owner.ActiveSelf));
                return rig.State == AppState.Status.Player;
            });
        }));
        var preparing = Localization.StringForKey("player.preparing-tracks");
        Assert.Contains(seen, s => s.text == preparing);
        // The dial followed the server's render: under way, rising, never back.
        var fills = seen.Where(s => s.text == preparing && s.dial).Select(s => s.fill).ToList();
        Assert.True(fills.Count > 0, "the dial never showed the render under way: " + string.Join(", ", seen.Distinct()));
        Assert.All(fills, f => Assert.InRange(f, 0.0001f, 0.9999f));
        Assert.Equal(fills.Order(), fills);
    }

    [Theory]
    [InlineData(900, 700, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1280, 800, false)]
    [InlineData(1920, 1080, false)]
    public void The_title_row_keeps_its_buttons_in_the_window_and_ends_a_long_title_in_an_ellipsis(int width, int height, bool cut)
    {
        using var rig = new PlayerRig(fx.Server.ApiBaseUrl, width, height);
        rig.WaitForCatalogue();
        rig.Open(PlayerServerFixture.Template);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup));
        rig.Frames(2);
        var title = rig.Player.TitleText!;
        var buttons = new[] { "Back", "Settings", "Setup", "Help" }.Select(n => rig.UI.Find("CanvasPlayer/Header/" + n).Rect.WorldRect).ToArray();
        var t = title.Rect.WorldRect;
        foreach (var b in buttons)
        {
            Assert.InRange(b.X, Theme.SpaceL - 0.5f, width - Theme.SpaceL + 0.5f);
            Assert.InRange(b.X + b.Width, Theme.SpaceL, width - Theme.SpaceL + 0.5f);
            Assert.False(b.X < t.X + t.Width && t.X < b.X + b.Width, $"the title overlaps a button at {width} px");
        }
        // The whole title is kept; where it is longer than its room it is drawn cut, with an ellipsis.
        Assert.True(title.Ellipsis);
        Assert.Equal(cut, title.PreferredWidth > t.Width + 0.5f);
        Assert.True(title.GetLayout().Width <= t.Width + 0.5f, $"the title runs past its room at {width} px");
        // The transport row's last button stays in the window too.
        var tools = rig.UI.Find("CanvasPlayer/Transport/Tools").Rect.WorldRect;
        Assert.True(tools.X + tools.Width <= width - Theme.SpaceL + 0.5f, $"the Tools button runs off at {width} px");
    }

    [Fact]
    public void The_tools_panel_says_where_the_trainer_starts_where_it_goes_and_how_far_it_is()
    {
        using var rig = Rig(fx);
        // Tempi −30, −20, −10, 0 and +10 on 84 BPM; the trainer starts at the chosen −20: 64 BPM.
        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Template, () => rig.UI.Click(Toggles(Setup.Tempo!)[1].Owner.Path)));
        var tools = UIPracticeTools.Instance!;
        BProp<int>.Use(SpeedTrainer.PassesKey).value = 3;
        tools._showTrainer();
        Assert.Equal(Localization.StringForKey("tools.trainer-idle", ["64 BPM", "94 BPM"]), tools.TrainerText!.Text);
        Assert.Equal("", tools.TrainerStatus!.Text);

        BProp<bool>.Use(SpeedTrainer.OnKey).value = true;
        tools._showTrainer();
        Assert.Contains(Localization.StringForKey("tools.trainer-progress", ["1", "3", "64 BPM", "74 BPM"]), tools.TrainerText.Text);
        Assert.Contains(Localization.StringForKey("tools.trainer-started", ["64 BPM"]), tools.TrainerText.Text);
        Assert.Equal(Localization.StringForKey("tools.trainer-progress", ["1", "3", "64 BPM", "74 BPM"]), tools.TrainerStatus.Text);
        Assert.Equal(0, tools.TrainerProgress!.FillAmount, 3);
        // One pass of three at the first of three steps to the target: a ninth of the way.
        SpeedTrainer.OnLoopPass();
        tools._showTrainer();
        Assert.Equal(1f / 9, tools.TrainerProgress.FillAmount, 3);
        Assert.Contains(Localization.StringForKey("tools.trainer-progress", ["2", "3", "64 BPM", "74 BPM"]), tools.TrainerText.Text);
        BProp<bool>.Use(SpeedTrainer.OnKey).value = false;
    }

    [Fact]
    public void Meters_rise_at_their_speed_and_fall_by_their_damping()
    {
        using var rig = Rig(fx);
        var player = rig.Player;
        player._meterLevel = new float[1];
        player.UpdateMeters([0.5f], 0.02f);
        Assert.Equal(0.1f, player._meterLevel[0], 5);
        player.UpdateMeters([0f], 0.02f);
        Assert.Equal(0.098f, player._meterLevel[0], 5);
    }

    [Fact]
    public void Meters_fall_to_zero_within_a_second_of_the_stop()
    {
        using var rig = Rig(fx);
        Assert.True(rig.OpenAndLoad(Plain));
        var play = BProp<bool>.Use("play");
        play.value = true;
        Assert.True(rig.Until(() => rig.Player._meterLevel!.Any(l => l > 0.05f)));
        play.value = false;
        rig.Frames((int)Math.Ceiling(1 / HeadlessHost.DefaultFrameSeconds));
        Assert.All(rig.Player._meterLevel!, l => Assert.Equal(0f, l));
        Assert.All(rig.Player._uiTracks!, t => Assert.True(UIMeterDb.FillOf(t.meterDb!.Db) == 0, "a bar still lit"));
    }

    private static List<Toggle> Toggles(UIRadioGroup g) => g.Owner.GetComponentsInChildren<Toggle>(true);
}
