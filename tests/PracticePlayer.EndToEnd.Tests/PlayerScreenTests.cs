using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;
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

        // Another piece, with a score link, then the first one again: its reverb comes back 0.5 s after the panel shows.
        Assert.True(rig.OpenAndLoad(PlayerServerFixture.Scored, () => Assert.True(Setup.ButtonScore!.ActiveSelf)));
        var file = Path.Combine(rig.Host.DataDir, "user-settings", Plain + ".json");
        Assert.Equal(0.35f, JSONNode.Parse(File.ReadAllText(file))["reverb"]["hf"].AsFloat, 4);
        rig.Open(Plain);
        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup && Setup._piece!.id == Plain));
        rig.Frames(20);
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
        Assert.False(rig.Player.LoopActive.IsOn);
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

        // Up and Down pick a track; + and - turn its level, . and , its reverb send, by whole decibels.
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
        Assert.True(Setup.Tempo!.Owner.Find("Cursor")!.ActiveSelf);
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
        Assert.All(rig.Player._uiTracks!, t => Assert.Equal(0f, t.meter!.FillAmount));
    }

    private static List<Toggle> Toggles(UIRadioGroup g) => g.Owner.GetComponentsInChildren<Toggle>(true);
}
