using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

/// <summary>Keys while a modal panel is up: a focused widget inside it keeps them, nothing behind it gets any, the panel takes the rest.</summary>
public class ModalKeyTests
{
    private sealed class Keys : Component, IKeyHandler
    {
        public readonly List<Key> Seen = new();
        public bool OnKeyDown(KeyEvent e) { Seen.Add(e.Key); return true; }
    }

    [Fact]
    public void Unfocused_keys_reach_the_top_modal_panel_and_a_field_behind_it_loses_the_focus()
    {
        using var h = new UIHarness(800, 600);
        var back = Widgets.Canvas(h.Engine, "Back");
        var behind = Widgets.InputField(back, "Field");
        behind.Owner.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 36));
        var front = Widgets.Canvas(h.Engine, "Front", sortOrder: 10);
        var modal = Widgets.Panel(front, "Modal", modal: true);
        modal.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var keys = modal.Owner.AddComponent<Keys>();
        var inside = Widgets.InputField(modal.Owner, "Inside");
        modal.Owner.SetActive(false);

        h.Key(Key.Enter);
        Assert.Empty(keys.Seen); // no modal up: a hidden panel takes nothing
        h.Click("Back/Field");
        h.Type("a");
        Assert.Equal("a", behind.Text);
        Assert.True(behind.IsFocused);

        modal.Owner.SetActive(true);
        h.Step();
        h.Type("b");
        h.Key(Key.Escape);
        Assert.Equal("a", behind.Text);
        Assert.False(behind.IsFocused);
        Assert.Equal([Key.Escape], keys.Seen);

        // A field on the modal panel takes what it is given.
        h.Click("Front/Modal/Inside");
        h.Type("c");
        h.Key(Key.Backspace);
        h.Type("d");
        Assert.Equal("d", inside.Text);
        Assert.Equal([Key.Escape], keys.Seen);
    }
}
