/*
 * Checks a group of radio buttons: adding them, choosing one from code or by click, clearing,
 * disabling and setting up anew. Setup comes first and supplies the callback, then AddButton
 * appends buttons that are addressed by index. Choices made from code take effect only at the end
 * of a frame, so the tests step the harness between the request and the check. The recorded calls
 * show which changes are reported and which stay silent.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Controls;

public class UIRadioGroupTests
{
    /// <summary>
    /// Setup has already run when this returns, so tests can add buttons straight away. The list
    /// receives the index from each callback.
    /// </summary>
    private static (UIHarness h, UIRadioGroup g, List<int> calls) Group(string? heading = null, bool hideDisabled = false)
    {
        var h = new UIHarness(1280, 800);
        var root = Widgets.Canvas(h.Engine, "Root");
        var g = Templates.RadioGroup(root, "Radio", heading, new Vector2(100, 36), hideDisabled: hideDisabled);
        g.Owner.Rect.TopStrip(0);
        var calls = new List<int>();
        g.Setup(calls.Add);
        return (h, g, calls);
    }

    /// <summary>
    /// A heading is a child of the same owner and comes before the buttons, so child positions are
    /// shifted by _first: with a heading, button 1 is child 2.
    /// </summary>
    private static Toggle Button(UIRadioGroup g, int k) => g.Owner.Children[g._first + k].GetComponent<Toggle>()!;

    [Fact]
    public void SetActive_right_after_adding_buttons_switches_that_button_on_at_the_end_of_the_frame()
    {
        var (h, g, calls) = Group();
        using var _ = h;
        h.Step();
        foreach (var l in new[] { "a", "b", "c" }) g.AddButton(l);
        g.SetActive(2);
        // The request waits for the end of the frame, so nothing may be reported yet.
        Assert.Empty(calls);
        h.Step();
        Assert.Equal([2], calls);
        Assert.True(Button(g, 2).IsOn);
        Assert.Equal("c", Button(g, 2).Owner.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_hidden_group_drops_SetActive_and_calls_nothing()
    {
        var (h, g, calls) = Group();
        using var _ = h;
        foreach (var l in new[] { "a", "b", "c" }) g.AddButton(l);
        g.Owner.SetActive(false);
        // Made while the group is hidden, the request is lost rather than kept: showing the group
        // again and stepping three frames must not bring it back.
        g.SetActive(2);
        g.Owner.SetActive(true);
        h.Step(3);
        Assert.Empty(calls);
        Assert.DoesNotContain(g._group!.Toggles, t => t.IsOn);
    }

    [Fact]
    public void With_a_heading_first_button_k_is_still_the_kth_button_and_clicks_report_their_index_once()
    {
        var (h, g, calls) = Group(heading: "Tempo");
        using var _ = h;
        foreach (var l in new[] { "80", "90", "100" }) g.AddButton(l);
        Assert.Equal(1, g._first);
        h.Step();
        g.SetActive(1);
        h.Step();
        Assert.Equal("90", Button(g, 1).Owner.GetComponentInChildren<Label>()!.Text);
        // Buttons are named after their index, so this path is the third button, "100".
        h.Click("Root/Radio/2");
        h.Click("Root/Radio/2"); // the button that is on stays on and reports nothing
        h.Click("Root/Radio/0");
        // The 1 comes from SetActive, the 2 from the first of the two equal clicks, and the 0 from
        // the last click.
        Assert.Equal([1, 2, 0], calls);

        // A new setup clears the buttons at once and keeps the heading.
        g.Setup(calls.Add);
        Assert.Single(g.Owner.Children);
        Assert.Equal(0, g.ct);
        g.AddButton("x");
        // Numbering starts again at 0 after a new setup, while child 0 is still the heading.
        Assert.Equal("0", g.Owner.Children[1].Name);
    }

    [Fact]
    public void SetInactiveAll_switches_every_button_off_a_tenth_of_a_second_after_the_frame_without_a_callback()
    {
        var (h, g, calls) = Group();
        using var _ = h;
        foreach (var l in new[] { "a", "b" }) g.AddButton(l);
        h.Step();
        g.SetActive(0);
        h.Step();
        Assert.Equal([0], calls);
        g.SetInactiveAll();
        h.Step();        // the end of this frame starts the 0.1 s
        h.Step(2, 0.04); // 0.08 s: still on
        Assert.True(Button(g, 0).IsOn);
        // Now 0.12 s have passed, just over the tenth of a second.
        h.Step(1, 0.04);
        Assert.False(Button(g, 0).IsOn);
        Assert.Equal([0], calls);
    }

    /// <summary>
    /// The two modes exclude each other: a hidden button is inactive but stays interactable, while
    /// a greyed one stays visible but can't be pressed. EnableAllButtons must undo either, and
    /// leave the heading visible.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnableButton_hides_or_greys_out_and_EnableAllButtons_brings_them_back(bool hideDisabled)
    {
        var (h, g, _) = Group(heading: "H", hideDisabled: hideDisabled);
        using var _h = h;
        foreach (var l in new[] { "a", "b", "c" }) g.AddButton(l);
        g.EnableButton(1, false);
        g.EnableButton(7, false); // no such button: nothing
        var b = Button(g, 1);
        Assert.Equal(!hideDisabled, b.Owner.ActiveSelf);
        Assert.Equal(hideDisabled, b.Interactable);
        g.EnableAllButtons();
        Assert.True(b.Owner.ActiveSelf);
        Assert.True(b.Interactable);
        Assert.True(g.Owner.Find("Heading")!.ActiveSelf);
    }
}
