/*
 * Walks one rig through the practice tools in a single long test, where each stage rests on the
 * state left by the one before. A click and a drag on the waveform set the position and the loop,
 * keys and clicks then work the tools panel, play starts with the chosen count-in, and an export
 * of the whole piece comes last. Settings are read back mostly through properties and static
 * instances that outlive the rig, so the test clears the count-in and the loop when it ends.
 */
using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The practice tools through the app's own screens, headless against the reference server.</summary>
public class PracticeToolsRoadTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string Card = "CanvasPractice/Overlay/Card/";
    private const string Waveform = "CanvasPlayer/Timeline/Slider/Waveform";

    [Fact]
    public void Waveform_clicks_and_drags_the_tools_panel_by_keys_and_mouse_a_count_in_and_an_export()
    {
        using var rig = new PlayerRig(fx.Server.ApiBaseUrl);
        // Only the path is made up here. Nothing in the test creates the folder, so the export has
        // to.
        var file = Path.Combine(Path.GetTempPath(), "pp-tools-" + Guid.NewGuid().ToString("N")[..10], "mix.wav");
        try
        {
            rig.WaitForCatalogue();
            Assert.True(rig.OpenAndLoad("ode-to-joy-violin"));
            var waveform = rig.UI.Get<UIWaveform>(Waveform);
            Assert.True(rig.Until(() => waveform._peaks is not null, 30), "no waveform");
            Assert.True(waveform._peaks!.Max() > 0);
            rig.Frames(2);
            // Rectangles one unit wide are counted as the waveform's columns, after two frames in
            // which they can be drawn.
            Assert.True(rig.UI.Renderer.Calls.Count(c => c.Kind == DrawCall.Kinds.Rect && c.Rect.Width == 1) > 100, "its columns are not drawn");

            var length = AudioController.GetLength();
            // A click halfway along the waveform must move the position to half the length, give
            // or take a hundredth: 30 s, within 0.6 s, in a piece of 60 s.
            rig.UI.ClickAt(rig.UI.PointIn(Waveform, 0.5f, 0.2f));
            Assert.Equal(length / 2, PlayerRig.Time, length / 100);
            // The drag starts at a quarter of the width and covers another quarter, so it ends at
            // the half. In a piece of 60 s the loop runs from 15 to 30 s.
            rig.UI.DragAt(rig.UI.PointIn(Waveform, 0.25f, 0.2f), new Vector2(rig.UI.Find(Waveform).Rect.WorldRect.Width / 4, 0), steps: 6);
            Assert.Equal(length / 4, BProp<float>.Use("loop-in").value, length / 100);
            Assert.Equal(length / 2, BProp<float>.Use("loop-out").value, length / 100);
            Assert.True(rig.Player.LoopActive!.IsOn);

            // T opens the tools; a click on "2 bars" sets the count-in; Esc closes and stays in the player.
            rig.Type("t");
            Assert.True(UIPracticeTools.Instance!.IsOpen);
            // Its keys: C steps the count-in round, S switches the trainer, X the loop-only export.
            rig.Type("c");
            // One step gives 1 only if the count-in stood at 0, which is why the test puts it back
            // at the end.
            Assert.Equal(1, BProp<int>.Use(PracticeCountIn.BarsKey).value);
            Assert.True(rig.UI.Get<Toggle>(Card + "CountIn/Bars1").IsOn);
            rig.Type("s");
            Assert.True(SpeedTrainer.Instance!.on.value);
            Assert.False(TrackSolo.AnySolo); // the panel's S is its trainer, not the player's solo
            rig.Type("s");
            Assert.False(SpeedTrainer.Instance.on.value);
            rig.Type("x");
            Assert.True(rig.UI.Get<Toggle>(Card + "Actions/LoopOnly").IsOn);
            Assert.EndsWith(" (loop).wav", rig.UI.Get<InputField>(Card + "File/Name").Text);
            // Loop-only goes off again, because the export below is measured against the whole
            // piece.
            rig.Type("x");
            rig.UI.Click(Card + "CountIn/Bars2");
            Assert.Equal(2, BProp<int>.Use(PracticeCountIn.BarsKey).value);
            rig.Key(Key.Escape);
            Assert.False(UIPracticeTools.Instance.IsOpen);
            Assert.Equal(AppState.Status.Player, rig.State);

            var meter = rig.Player.CurrentPiece!.StoreContent()["meter"].AsInt;
            Assert.InRange(meter, 2, 6);
            // The clock is read before the key, since the start time is reckoned from the moment
            // of the press.
            var pressedAt = rig.Audio.DspTime;
            rig.Key(Key.Space);
            // Two bars of the piece's meter are heard before the music starts.
            Assert.True(PracticeCountIn.IsCounting);
            // The tempo is taken at the source's pitch, so the beat is as long as it sounds in the
            // loaded variant. At 120 beats a minute it lasts 0.5 s, and two bars of four make 4 s.
            var beatSeconds = 60 / PracticeCountIn.Bpm(rig.Player.CurrentPiece, rig.Sources[0]!.Pitch);
            // The usual lead before a start is taken off, which leaves the count-in alone to
            // compare.
            Assert.Equal(2 * meter * beatSeconds, AudioController._instance!._commonStart - (pressedAt + AudioController.StartAhead), 0.01);
            // While it clicks, its beat stands large over the player, from 1.
            var beat = rig.UI.Find("CanvasPlayer/CountInBeat");
            Assert.True(rig.Until(() => beat.ActiveSelf, 10));
            Assert.Equal("1", rig.UI.Get<Label>("CanvasPlayer/CountInBeat/Beat").Text);
            // A second press during the count-in breaks it off, and the beat must vanish with it.
            rig.Key(Key.Space);
            rig.Frames(2);
            Assert.False(beat.ActiveSelf);

            // The export of the whole piece from the panel, with a name of the user's.
            rig.Type("t");
            rig.UI.Click(Card + "CountIn/Bars0");
            rig.UI.Get<InputField>(Card + "File/Name").Text = file;
            rig.UI.Click(Card + "Actions/Export");
            // The file can exist while it is still being written, so the wait also asks that the
            // running export is gone before the size is checked.
            Assert.True(rig.Until(() => File.Exists(file) && UIPracticeTools.Instance._export is null, 60), "no file");
            rig.Frames(2);
            Assert.Equal(Localization.StringForKey("tools.written", [file]), rig.UI.Get<Label>(Card + "Status").Text);
            Assert.Equal(1f, rig.UI.Get<Image>(Card + "Progress/Fill").FillAmount);
            var frames = (long)Math.Round(length * PlayerRig.SampleRate);
            // The size is 58 bytes plus 8 for each frame, with two frames of play for rounding:
            // 1000 frames allow 8042 to 8074 bytes.
            Assert.InRange(new FileInfo(file).Length, 58 + 8 * (frames - 2), 58 + 8 * (frames + 2));
        }
        finally
        {
            BProp<int>.Use(PracticeCountIn.BarsKey).value = 0;
            AudioController.SetLoopActive(false);
            // The folder is missing if the test failed before the export, hence the check.
            if (Directory.Exists(Path.GetDirectoryName(file))) Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }
}
