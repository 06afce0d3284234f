/*
 * Drives the decibel dial, the percentage dial and the labelled slider through a UI harness that
 * supplies the screen, the frames and the pointer. The decibel tests share one helper, which
 * builds a dial and records the value at every change callback, so a test can check both what the
 * dial shows and what it reports. Setting a value from code must stay silent, while dragging or
 * double-tapping must report. Time passes only when a test steps the harness or performs a pointer
 * action, so the tap timing is exact.
 */
using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Controls;

public class DialTests
{
    /// <summary>
    /// The screen is 1000 pixels wide; height and scale vary because the drag distance depends on
    /// them. The returned list is live: it goes on filling as the test acts. The caller owns the
    /// harness and must dispose of it.
    /// </summary>
    private static (UIHarness h, UIRadialSliderDb d, List<float> changes) Dial(int screenHeight = 2000, float scale = 1)
    {
        var h = new UIHarness(1000, screenHeight, scale);
        var root = Widgets.Canvas(h.Engine, "Root");
        var d = Templates.RadialSliderDb(root, "Dial", "Level");
        var changes = new List<float>();
        d.SetOnChange(s => changes.Add(s.GetValue()));
        h.Step();
        return (h, d, changes);
    }

    /// <summary>
    /// The label is written from the number passed in, while GetValue reads back the dial's limited
    /// position: 25 shows "+25" but reads 10, and -60 shows "off" and reads -96. Halves round away
    /// from zero, so -0.5 becomes −1 while -0.4 becomes a plain 0. The minus is the typographic
    /// sign U+2212, not a hyphen.
    /// </summary>
    [Theory]
    [InlineData(-48f, "off", -96f)]
    [InlineData(-60f, "off", -96f)]
    [InlineData(3.7f, "+4", 3.7f)]
    [InlineData(-3.7f, "\u22124", -3.7f)]
    [InlineData(-0.92f, "\u22121", -0.92f)]   // a step of 1 dB from 0.08 dB shows as one
    [InlineData(0.08f, "0", 0.08f)]
    [InlineData(-0.4f, "0", -0.4f)]            // no "−0"
    [InlineData(-0.5f, "\u22121", -0.5f)]
    [InlineData(9f, "+9", 9f)]
    [InlineData(10f, "+10", 10f)]
    [InlineData(25f, "+25", 10f)]
    public void SetValue_shows_rounded_signed_decibels_or_off_and_GetValue_reads_the_dial(float v, string text, float value)
    {
        var (h, d, changes) = Dial();
        using var _ = h;
        d.SetValue(v);
        Assert.Equal(text, d.label!.Text);
        Assert.Equal(text, d._biglabel!.Text);
        Assert.Equal(value, d.GetValue(), 3);
        // Setting the value from code must not call the listener; only the user's actions do.
        Assert.Empty(changes);
    }

    [Fact]
    public void A_new_dial_starts_at_0_dB_with_its_large_label_hidden()
    {
        var (h, d, _) = Dial();
        using var _h = h;
        Assert.Equal("0", d.label!.Text);
        Assert.Equal(0, d.GetValue(), 4);
        Assert.False(d.BigLabel!.ActiveSelf);
        Assert.Equal(d.label.Color, d._biglabel!.Color);
    }

    /// <summary>
    /// The expected fill is movement × screen height / 200000 × slide speed, held between 0 and 1.
    /// For example, 20 px on a 2000 px screen at speed 2 gives 20 × 2000 / 200000 × 2 = 0.4. Window
    /// y grows downwards, so a negative dyWindow is an upward drag and raises the level.
    /// </summary>
    [Theory]
    [InlineData(50, -10, 0.5f, 2000, 1f, 1f)]   // mostly right: the horizontal distance counts
    [InlineData(-30, -30, 0.3f, 2000, 1f, 1f)]  // left 30 and up 30: equal, so the vertical one (up) counts
    [InlineData(10, 40, 0f, 2000, 1f, 1f)]      // mostly down: lowers, clamped at empty
    [InlineData(150, 0, 1f, 2000, 1f, 1f)]      // a full sweep takes 100 px on a 2000 px screen
    [InlineData(20, 0, 0.4f, 2000, 1f, 2f)]     // twice the slide speed, twice the turn
    [InlineData(50, 0, 0.25f, 1000, 1f, 1f)]    // a screen half as high turns half as far
    [InlineData(50, 0, 0.5f, 2000, 2f, 1f)]     // on a high-DPI screen both the movement and the height are pixels
    public void Dragging_turns_the_dial_by_the_larger_movement(int dx, int dyWindow, float fill, int screenHeight, float scale, float slideSpeed)
    {
        var (h, d, changes) = Dial(screenHeight, scale);
        using var _ = h;
        d.SlideSpeed = slideSpeed;
        // Starting from the empty end makes the final fill equal to the turn itself.
        d.SetValue(-48);
        h.Drag("Root/Dial", new Vector2(dx, dyWindow), steps: 5);
        Assert.Equal(fill, d.dial!.FillAmount, 3);
        Assert.NotEmpty(changes);
        // The last report must carry the value the dial ends on, not one from an earlier step of
        // the drag.
        Assert.Equal(d.GetValue(), changes[^1]);
    }

    [Fact]
    public void The_large_label_shows_only_while_dragging()
    {
        var (h, d, _) = Dial();
        using var _h = h;
        var start = h.CenterOf("Root/Dial");
        h.Press(start);
        h.MoveTo(start + new Vector2(20, 0));
        Assert.True(d.BigLabel!.ActiveSelf);
        Assert.Equal(d.label!.Text, d._biglabel!.Text);
        h.Release(start + new Vector2(20, 0));
        Assert.False(d.BigLabel.ActiveSelf);
    }

    [Fact]
    public void A_second_press_within_three_tenths_of_a_second_restores_the_default()
    {
        var (h, d, changes) = Dial();
        using var _ = h;
        d.Default = -6;
        d.SetValue(5);
        var p = h.CenterOf("Root/Dial");
        h.ClickAt(p);
        // Together with the click's own frames this puts the second press outside the 0.3 s
        // window, so it counts as a first press again and the third click can pair with it.
        h.Step(1, 0.35);
        h.ClickAt(p); // 0.35 s later: not a double tap
        Assert.Empty(changes);
        Assert.Equal("+5", d.label!.Text);
        h.ClickAt(p);   // one frame later: a double tap
        // Exactly one report is expected, so the plain clicks stay silent. The value comes back
        // through the dial's position, hence the rounding before comparing.
        Assert.Equal([-6f], changes.Select(c => MathF.Round(c, 3)));
        Assert.Equal("\u22126", d.label.Text);
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 0.456 shows 45%. The 0.29 case guards the cut, since
    /// the nearest float lies just below 0.29 and a careless conversion would show 28%.
    /// </summary>
    [Theory]
    [InlineData(1f, "100%", 1f)]
    [InlineData(0.456f, "45%", 0.456f)]
    [InlineData(0.29f, "29%", 0.29f)]
    [InlineData(0f, "0%", 0f)]
    public void The_progress_dial_shows_its_whole_percentage(float v, string text, float fill)
    {
        using var h = new UIHarness();
        var p = Templates.RadialProgress(Widgets.Canvas(h.Engine, "Root"), "P", "Loading");
        p.SetValue(v);
        Assert.Equal(text, p.label!.Text);
        Assert.Equal(fill, p.dial!.FillAmount, 4);
    }

    [Fact]
    public void The_slider_value_label_follows_its_slider_from_the_minimum()
    {
        using var h = new UIHarness();
        var s = Templates.SliderWithValue(Widgets.Canvas(h.Engine, "Root"), "S", "Decay", 0.5f, 10, "{0} s");
        var label = s.Owner.Find("Value")!.GetComponent<Label>()!;
        Assert.Equal(0.5f, s.Value);
        Assert.Equal("0.5 s", label.Text);
        // No frame is stepped before the check, so the label has to change within the assignment
        // itself.
        s.Value = 0.35f + 2;
        Assert.Equal("2.35 s", label.Text);
    }
}
