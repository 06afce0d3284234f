using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.UI.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Practice;

/// <summary>The waveform under the pointer, over a loaded 30 s piece: a drag makes a loop, a click moves the position.</summary>
public class WaveformDragTests
{
    private const float Length = 30;

    private static (PlaybackHost rig, UIHarness ui) Waveform()
    {
        var rig = new PlaybackHost();
        rig.Open(PlaybackHost.Pulses4(seconds: Length));
        var ui = new UIHarness(rig.Host.Engine, (n, _) => rig.Frames(n));
        var canvas = Widgets.Canvas(rig.Host.Engine, "Root");
        var wave = new SceneObject("Wave", canvas);
        wave.Rect.Fill(100, 100, 300, 400);
        wave.AddComponent<UIWaveform>();
        BProp<float>.Use("loop-in").value = 2;
        BProp<float>.Use("loop-out").value = 4;
        ui.Step(2);
        return (rig, ui);
    }

    private static float Prop(string key) => BProp<float>.Use(key).value;

    private static bool LoopOn => AudioController._instance!._loopwatch is not null;

    [Theory]
    // from, to (fractions of the width), the loop made; NaN: the loop stays at 2 to 4 s, off
    [InlineData(0.2f, 0.6f, 6f, 18f)]
    [InlineData(0.6f, 0.2f, 6f, 18f)]     // right to left makes the same loop
    [InlineData(0.9f, 0.1f, 3f, 27f)]
    [InlineData(0.8f, 1.4f, 24f, 30f)]    // past the end: up to the piece's end
    [InlineData(0.3f, -0.5f, 0f, 9f)]     // past the start, leftwards
    [InlineData(0.5f, 0.52f, float.NaN, float.NaN)]  // 0.6 s would never loop
    [InlineData(0.52f, 0.5f, float.NaN, float.NaN)]
    public void A_drag_either_way_loops_the_stretch_dragged(float from, float to, float loopIn, float loopOut)
    {
        var (rig, ui) = Waveform();
        using var _ = rig;
        try
        {
            var start = ui.PointIn("Root/Wave", from, 0.5f);
            ui.DragAt(start, ui.PointIn("Root/Wave", to, 0.5f) - start);
            if (float.IsNaN(loopIn))
            {
                Assert.Equal((2f, 4f), (Prop("loop-in"), Prop("loop-out")));
                Assert.False(LoopOn);
            }
            else
            {
                Assert.Equal(loopIn, Prop("loop-in"), 0.05f);
                Assert.Equal(loopOut, Prop("loop-out"), 0.05f);
                Assert.True(LoopOn);
            }
            // The release that ended the drag was no click: the position stayed.
            Assert.Equal(0f, Prop("time"));
        }
        finally { AudioController.SetLoopActive(false); }
    }

    [Fact]
    public void A_click_moves_the_position_and_leaves_the_loop_alone()
    {
        var (rig, ui) = Waveform();
        using var _ = rig;
        ui.ClickAt(ui.PointIn("Root/Wave", 0.75f, 0.5f));
        Assert.Equal(22.5f, Prop("time"), 0.05f);
        Assert.Equal((2f, 4f), (Prop("loop-in"), Prop("loop-out")));
        Assert.False(LoopOn);
    }
}
