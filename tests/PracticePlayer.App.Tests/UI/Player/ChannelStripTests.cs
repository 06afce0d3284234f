using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Player;

/// <summary>The level fader and the dB meter of a track row, built as the player builds them.</summary>
public class ChannelStripTests
{
    [Fact]
    public void The_fader_puts_the_level_under_the_pointer_and_a_double_press_restores_the_default()
    {
        using var h = new UIHarness();
        var root = Widgets.Canvas(h.Engine, "Root");
        var f = PlayerScene.Fader(root);
        f.Default = -6;
        var changes = new List<float>();
        f.SetOnChange(s => changes.Add(s.GetValue()));
        h.Step();
        var track = f.track!.WorldRect;
        Vector2 At(float x) => h.UI.CanvasToWindow(new Vector2(track.X + x * track.Width, track.Y + track.Height / 2));

        h.ClickAt(At(0.25f));
        Assert.Equal(f.dbMin + 0.25f * (f.dbMax - f.dbMin), changes[^1], 1);
        Assert.Equal("\u221234 dB", f.label!.Text); // −33.5 rounds away from zero
        Assert.Equal(0.25f, f.handle!.AnchorMin.X, 2);

        h.Step(1, 0.5);
        h.Press(At(0.5f));
        h.MoveTo(At(0.8f));
        h.MoveTo(At(1.3f)); // past the end: held at the top
        h.Release(At(1.3f));
        Assert.Equal(f.dbMax, f.GetValue(), 3);
        Assert.Equal("+10 dB", f.label.Text);

        h.Step(1, 0.5);
        h.ClickAt(At(0.1f));
        h.ClickAt(At(0.1f)); // a double press: the default, not the place
        Assert.Equal(-6f, f.GetValue(), 2);
        h.Step(1, 0.5);
        h.ClickAt(At(0));
        Assert.Equal(UIRadialSliderDb.OffLevel, f.GetValue());
    }

    [Fact]
    public void The_meter_holds_its_peak_then_lets_it_fall_and_keeps_the_clip_sign_until_clicked()
    {
        // The meter's clip sign is a localized label: the app's services must be there.
        using var host = new HeadlessHost();
        using var h = new UIHarness(host.Engine, (f, t) => host.Step(f, t));
        var m = PlayerScene.Meter(Widgets.Canvas(h.Engine, "Root"));
        m.Sized(width: 300, height: PlayerScene.MeterHeight);
        h.Step();
        Assert.False(m.Clipped);

        m.Show(-12, 0.1f);
        Assert.Equal(1, m.safe!.FillAmount, 3);
        Assert.Equal(0, m.warn!.FillAmount, 3);
        m.Show(-40, 1.0f);
        Assert.Equal(-12, m.PeakDb, 3);          // held
        m.Show(-40, 0.6f);                         // 1.6 s since the peak: falling at 20 dB/s
        Assert.Equal(-24, m.PeakDb, 3);
        m.Show(-40, 1.0f);
        Assert.Equal(-40, m.PeakDb, 3);          // never below the level itself
        Assert.Equal(UIMeterDb.FillOf(-40) / UIMeterDb.FillOf(UIMeterDb.WarnDb), m.safe.FillAmount, 3);

        m.Show(-0.5f, 0.1f);
        Assert.False(m.Clipped);
        Assert.True(m.warn.FillAmount is > 0.9f and < 1f);
        m.Show(0.2f, 0.1f);
        m.Show(float.NegativeInfinity, 0.1f);
        Assert.True(m.Clipped);                    // stays lit after the level has gone
        Assert.Equal(0, m.safe.FillAmount);
        h.Click("Root/Meter");
        Assert.False(m.Clipped);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Amplitudes_become_decibels_of_full_scale(float amplitude, float db) =>
        Assert.Equal(db, UIMeterDb.ToDb(amplitude), 3);
}
