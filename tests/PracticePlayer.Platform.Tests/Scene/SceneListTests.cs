/*
 * Checks bulk moves and bulk destruction of scene children, the layout of rows that are switched
 * off, and who sees a key first when a shortcut and a focused field both want it. The first test
 * runs on a bare Engine and reads lifecycle calls from a recording component. The other two drive
 * a UIHarness, and the layout test steps it after a change before it reads sizes and positions.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.Scene;

/// <summary>The operations a long list leans on: children moved or destroyed in one step, rows laid out while switched off.</summary>
public class SceneListTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnShown() => Calls.Add("shown");
        protected override void OnHidden() => Calls.Add("hidden");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Moving_children_keeps_their_order_and_follows_the_new_parent_state()
    {
        var e = new Engine(new VirtualTimeSource());
        var from = new SceneObject("from", null, e);
        var to = new SceneObject("to", null, e);
        to.SetActive(false);
        new SceneObject("kept", to);
        var rec = new List<Recorder>();
        for (var i = 0; i < 5; i++) rec.Add(new SceneObject("c" + i, from).AddComponent<Recorder>());

        // The 3 is a count taken from the end, not a start index: of c0 to c4 the last three go
        // over, while a start index of 3 would move only c3 and c4.
        from.MoveChildrenTo(to, 3);
        Assert.Equal(["c0", "c1"], from.Children.Select(c => c.Name));
        Assert.Equal(["kept", "c2", "c3", "c4"], to.Children.Select(c => c.Name));
        Assert.All(to.Children.Skip(1), c => Assert.Same(to, c.Parent));
        // The new parent is switched off, so each moved recorder gets one hidden call and no
        // second shown.
        Assert.All(rec.Skip(2), r => Assert.Equal(["shown", "hidden"], r.Calls));
        Assert.Equal(["shown"], rec[0].Calls);

        // Without a count all children move, "kept" too, and they line up behind c0 and c1, which
        // stayed.
        to.MoveChildrenTo(from);
        Assert.Equal(["c0", "c1", "kept", "c2", "c3", "c4"], from.Children.Select(c => c.Name));
        Assert.Equal(["shown", "hidden", "shown"], rec[4].Calls);
        // The target is a child of the object being emptied, so the move would put c0 under
        // itself.
        Assert.Throws<InvalidOperationException>(() => from.MoveChildrenTo(from.Children[0]));

        from.DestroyChildren();
        Assert.Empty(from.Children);
        // Only the last call is compared, so the calls that come before destruction are left open
        // here.
        Assert.All(rec, r => Assert.Equal("destroyed", r.Calls[^1]));
        Assert.All(rec, r => Assert.True(r.Owner.IsDestroyed));
    }

    [Fact]
    public void A_column_that_lays_out_inactive_rows_gives_each_its_own_slot()
    {
        using var h = new UIHarness(400, 400);
        var root = Widgets.Canvas(h.Engine, "Root");
        var column = Widgets.Column(root, "Column", spacing: 10);
        column.Owner.Rect.TopStrip(0);
        column.Owner.AddComponent<SizeFitter>();
        for (var i = 0; i < 4; i++)
        {
            var row = new SceneObject("r" + i, column.Owner);
            row.AddComponent<LayoutElement>(l => l.PreferredHeight = 30);
            if (i % 2 == 1) row.SetActive(false);
        }
        h.Step();
        // Only r0 and r2 are active: 2 * 30 plus one gap of 10.
        Assert.Equal(70, column.Owner.Rect.Height);

        column.LayoutInactive = true;
        h.Step();
        // Now all four rows count: 4 * 30 plus three gaps of 10.
        Assert.Equal(150, column.Owner.Rect.Height);
        // Adding half the row height turns each row's centre into its top edge, which steps down
        // by 30 + 10 from 0.
        Assert.Equal([0f, -40f, -80f, -120f], column.Owner.Children.Select(c => c.Rect.AnchoredPosition.Y + 15));
        Assert.Equal(new Vector2(400, 30), column.Owner.Children[3].Rect.Size);
    }

    [Fact]
    public void A_key_shortcut_takes_its_key_before_the_focused_field()
    {
        using var h = new UIHarness(400, 300);
        var root = Widgets.Canvas(h.Engine, "Root");
        var field = Widgets.InputField(root, "Field");
        h.UI.SetFocus(field);
        var seen = new List<Key>();
        Func<KeyEvent, bool> shortcut = e =>
        {
            seen.Add(e.Key);
            // True uses the key up, so Control+F stops here. Backspace gets false, goes on to the
            // field and shortens "ab" to "a".
            return e.Key == Key.F && e.Control;
        };
        h.UI.KeyShortcuts.Add(shortcut);
        h.Type("ab");
        h.Key(Key.F, KeyModifiers.Control);
        h.Key(Key.Backspace);
        Assert.Equal([Key.F, Key.Backspace], seen);
        Assert.Equal("a", field.Text);
    }
}
