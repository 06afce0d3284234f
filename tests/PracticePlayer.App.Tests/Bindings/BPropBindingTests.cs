/*
 * Binds real widgets to keyed properties in a UI harness, then changes either side and checks the
 * other. Row builds a toggle and a dial for one track; the remaining tests bind an on/off button
 * or a radio group directly. Properties are looked up in static registries by type and key, so
 * every key used here is released before and after each test. The number of callbacks matters as
 * much as the values: it shows echoes, double writes and bindings that failed to let go.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Bindings;

/// <summary>Controls bound by key: they follow their property, write the user's changes back, and let go when re-keyed or destroyed.</summary>
public class BPropBindingTests : IDisposable
{
    /// <summary>
    /// A test that uses another key must add it here, or its value and receivers carry over into
    /// later tests.
    /// </summary>
    private static readonly string[] BoolKeys = ["t.active0", "t.active1", "play"];
    private static readonly string[] FloatKeys = ["t.vol0", "t.vol1"];
    private readonly UIHarness _h = new(1000, 2000);
    private readonly SceneObject _root;

    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose enclose every one of them.
    /// Releasing first clears what tests elsewhere may have left under the same keys.
    /// </summary>
    public BPropBindingTests()
    {
        foreach (var k in BoolKeys) BProp<bool>.Release(k);
        foreach (var k in FloatKeys) BProp<float>.Release(k);
        BProp<int>.Release("tempo");
        _root = Widgets.Canvas(_h.Engine, "Root");
    }

    public void Dispose()
    {
        _h.Dispose();
        foreach (var k in BoolKeys) BProp<bool>.Release(k);
        foreach (var k in FloatKeys) BProp<float>.Release(k);
        BProp<int>.Release("tempo");
    }

    /// <summary>A track row as the player builds it: a toggle and a level dial, bound at run time.</summary>
    private (SceneObject row, Toggle toggle, BPropBinding_Toggle tb, UIRadialSliderDb dial, BPropBinding_RadialSlider db) Row(int track)
    {
        // The names matter, as tests click by path, such as "Root/Row0/Active". Rows are 120 high
        // and 150 apart, so track 1 lies below track 0 without overlapping it.
        var row = Widgets.Row(_root, "Row" + track, spacing: 20).Owner;
        row.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -150 * track), new Vector2(600, 120));
        var toggle = Widgets.Toggle(row, "Active", "Track " + track);
        toggle.Sized(width: 160, height: Theme.ControlHeight);
        var tb = toggle.Owner.AddComponent<BPropBinding_Toggle>();
        var dial = Templates.RadialSliderDb(row, "Level", "Level");
        var db = dial.Owner.AddComponent<BPropBinding_RadialSlider>();
        // The keys are set once the components exist, the same call that later re-keys them. The
        // step then runs a frame, so callers get a row ready for input.
        tb.SetPropKey("t.active" + track);
        db.SetPropKey("t.vol" + track);
        _h.Step();
        return (row, toggle, tb, dial, db);
    }

    [Fact]
    public void A_bound_toggle_follows_its_property_and_a_click_reaches_the_other_receivers()
    {
        var active = BProp<bool>.Use("t.active0");
        active.value = true;
        var heard = new List<bool>();
        BProp<bool>.Use("t.active0", p => heard.Add(p.value));
        var (_, toggle, _, _, _) = Row(0);
        Assert.True(toggle.IsOn); // the value it found when it was bound
        // Drops whatever was heard while connecting and binding, so that the list holds only the
        // change below.
        heard.Clear();

        active.value = false;
        Assert.False(toggle.IsOn);
        // The toggle's own listener writes the value back once, so the others hear it twice.
        Assert.Equal([false, false], heard);

        heard.Clear();
        _h.Click("Root/Row0/Active");
        Assert.True(toggle.IsOn);
        Assert.True(active.value);
        // Begun at the toggle, the change is written once, with no echo as above.
        Assert.Equal([true], heard);
    }

    [Fact]
    public void A_bound_dial_reads_off_at_minus_96_writes_every_drag_step_and_returns_to_the_bound_value()
    {
        // Set before the row is built, because the dial takes the value it finds on binding as its
        // default; the double tap at the end returns to it.
        BProp<float>.Use("t.vol0").value = UIRadialSliderDb.OffLevel;
        var written = new List<float>();
        var vol = BProp<float>.Use("t.vol0", p => written.Add(p.value));
        var (_, _, _, dial, _) = Row(0);
        Assert.Equal("off", dial.label!.Text);
        Assert.Equal(UIRadialSliderDb.OffLevel, dial.Default);
        written.Clear();

        _h.Drag("Root/Row0/Level", new Vector2(60, 0), steps: 4);
        Assert.Equal(4, written.Count);
        // Pairs each value with its successor: a drag to the right must raise the level at every
        // step, with none repeated.
        Assert.True(written.Zip(written.Skip(1)).All(p => p.Second > p.First), string.Join(", ", written));
        Assert.Equal(dial.GetValue(), vol.value);
        Assert.NotEqual("off", dial.label.Text);

        // A change from elsewhere moves the dial without being written back.
        written.Clear();
        vol.value = 3;
        Assert.Equal("+3", dial.label.Text);
        // A single entry proves there was no echo; a dial that wrote back would add a second.
        Assert.Equal([3f], written);

        // A double tap restores the level the property had when the dial was bound.
        _h.Advance(0.5);
        var at = _h.CenterOf("Root/Row0/Level");
        _h.ClickAt(at);
        // One tap alone changes nothing; the second at the same spot makes it a double tap.
        Assert.Equal("+3", dial.label.Text);
        _h.ClickAt(at);
        Assert.Equal("off", dial.label.Text);
        Assert.Equal(UIRadialSliderDb.OffLevel, vol.value);
    }

    [Fact]
    public void Re_keying_leaves_the_old_properties_alone()
    {
        var (_, toggle, tb, dial, db) = Row(0);
        var oldActive = BProp<bool>.Use("t.active0");
        var oldVol = BProp<float>.Use("t.vol0");
        var newActive = BProp<bool>.Use("t.active1");
        // Given its value before the dial is re-keyed, so the label shows that re-keying reads the
        // new property at once. The label uses the true minus sign, U+2212, not a hyphen.
        BProp<float>.Use("t.vol1").value = -12;
        tb.SetPropKey("t.active1");
        db.SetPropKey("t.vol1");
        Assert.Equal("\u221212", dial.label!.Text);

        oldActive.value = true;
        oldVol.value = 5;
        Assert.False(toggle.IsOn);
        Assert.Equal("\u221212", dial.label.Text);
        // The empty lists show that the bindings have disconnected, not merely that they ignore
        // the old values.
        Assert.Empty(oldActive.targetCallbacks);
        Assert.Empty(oldVol.targetCallbacks);

        // A click writes only the new property, once.
        var writes = 0;
        newActive.ConnectReceiver(_ => writes++, null);
        // Zeroed again so that a call made on connecting is not counted as a write by the click.
        writes = 0;
        _h.Click("Root/Row0/Active");
        Assert.True(newActive.value);
        Assert.Equal(1, writes);
        Assert.True(oldActive.value); // still what it was set to above
    }

    [Fact]
    public void A_destroyed_row_is_no_longer_reached()
    {
        var active = BProp<bool>.Use("t.active0");
        var vol = BProp<float>.Use("t.vol0");
        var (row, toggle, _, dial, _) = Row(0);
        // Use without a callback adds no receiver, so the one found here is the row's own binding.
        Assert.Single(active.targetCallbacks);
        Assert.Single(vol.targetCallbacks);

        _h.Engine.DestroyImmediate(row);
        // Checked with no step in between: the receivers must be gone as soon as the row is
        // destroyed.
        Assert.Empty(active.targetCallbacks);
        Assert.Empty(vol.targetCallbacks);
        active.value = true;
        vol.value = 6;
        Assert.False(toggle.IsOn);
        Assert.NotEqual("+6", dial.label!.Text);
    }

    [Fact]
    public void An_on_off_button_shows_its_state_negates_it_on_click_and_leaves_with_its_group()
    {
        var play = BProp<bool>.Use("play");
        play.value = true;
        var button = Widgets.Button(_root, "Play", "Play");
        var on = Widgets.Image(button.Owner, "On", Theme.Accent).Owner;
        var off = Widgets.Image(button.Owner, "Off", Theme.Control).Owner;
        // Key, group and both images are given in the callback, and the first step then shows the
        // state the property already had.
        var binding = button.Owner.AddComponent<BPropBinding_ButtonOnOff>(b =>
        {
            b.PropKey = "play";
            b.PropGroup = "player";
            b.StateOn = on;
            b.StateOff = off;
        });
        // The binding does not hook the button itself here; without this line a click would leave
        // the property unchanged.
        button.OnClick.Add(binding.Click);
        _h.Step();
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        _h.Click("Root/Play");
        Assert.False(play.value);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        play.value = true;
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        BProp<bool>.DisconnectGroup("player");
        play.value = false;
        // The property is now false, yet the On image stays: a disconnected button keeps the last
        // state it showed.
        Assert.True(on.ActiveSelf);
        Assert.Empty(play.targetCallbacks);
    }

    [Fact]
    public void A_destroyed_on_off_button_is_no_longer_reached_without_its_group()
    {
        var play = BProp<bool>.Use("play");
        var button = Widgets.Button(_root, "Play", "Play");
        var on = Widgets.Image(button.Owner, "On", Theme.Accent).Owner;
        // No group is given, so destroying the button is the only thing that can disconnect it.
        button.Owner.AddComponent<BPropBinding_ButtonOnOff>(b => { b.PropKey = "play"; b.StateOn = on; });
        _h.Step();
        Assert.Single(play.targetCallbacks);
        _h.Engine.DestroyImmediate(button.Owner);
        Assert.Empty(play.targetCallbacks);
        play.value = true; // nothing left to reach
    }

    [Fact]
    public void A_radio_binding_registers_its_key_and_changes_nothing()
    {
        var group = Templates.RadioGroup(_root, "Tempo", null, new Vector2(100, 36));
        group.Owner.AddComponent<BPropBinding_Radio>(b => b.PropKey = "tempo");
        group.Setup(_ => { });
        foreach (var t in new[] { "80", "100" }) group.AddButton(t);
        Assert.False(BProp<int>.ActiveBindings.ContainsKey("tempo")); // not before its first frame
        _h.Step();
        var prop = BProp<int>.ActiveBindings["tempo"];
        Assert.Equal(0, prop.value);
        prop.value = 1;
        // Neither button lights up for the value 1: the binding registers the property but does
        // not drive the group's selection.
        Assert.Empty(group.Owner.GetComponent<ToggleGroup>()!.ActiveToggles());
    }
}
