/*
 * Drives two input fields through simulated keys, typing and clicks, and checks text, focus,
 * events, clipboard and what is drawn. Form builds the scene and hands the harness to the caller,
 * who has to dispose it. Each test starts with neither field focused and gives one of them the
 * focus by Tab or a click before it types, except where a disabled field has to refuse input.
 */
using System.Numerics;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The object names matter: clicks find the fields by paths such as Root/Form/Email. The
    /// password flag applies only to the second field.
    /// </summary>
    private static (UIHarness h, InputField a, InputField b) Form(bool password = false)
    {
        var h = new UIHarness(800, 600);
        var root = Widgets.Canvas(h.Engine, "Root");
        var col = Widgets.Column(root, "Form", padding: new Padding(10));
        col.Rect.Fill();
        var a = Widgets.InputField(col.Owner, "Email", "e-mail");
        var b = Widgets.InputField(col.Owner, "Pass", "password", password);
        a.Sized(height: 36);
        b.Sized(height: 36);
        // Lays the form out once, so that the fields have their rectangles before a test clicks on
        // them.
        h.Step();
        return (h, a, b);
    }

    [Fact]
    public void The_focused_field_has_an_accent_frame_that_goes_with_the_focus()
    {
        var (h, a, b) = Form();
        using var _h = h;
        var frame = a.GetComponent<Image>()!;
        // The look without focus, to compare with once the focus has moved on.
        var before = (frame.Border, frame.BorderWidth);
        // With nothing focused, Tab goes to the first field.
        h.Key(Key.Tab);
        Assert.True(a.IsFocused);
        Assert.Equal(Theme.Accent, frame.Border);
        Assert.Equal(Theme.Accent, a.Frame!.Border);
        Assert.NotEqual(Theme.Accent, b.GetComponent<Image>()!.Border);
        h.Key(Key.Tab);
        Assert.True(b.IsFocused);
        Assert.Equal(before, (frame.Border, frame.BorderWidth));
        Assert.Equal(Theme.Accent, b.GetComponent<Image>()!.Border);
    }

    [Fact]
    public void Typing_and_editing_keys_change_the_text_and_report_each_change()
    {
        var (h, a, _) = Form();
        using var _h = h;
        var changes = new List<string>();
        a.OnValueChanged.Add(changes.Add);
        h.Click("Root/Form/Email");
        Assert.True(a.IsFocused);
        h.Type("helo");
        // Puts the caret between l and o, so the missing l goes in there and not at the end.
        h.Key(Key.Left);
        h.Type("l");
        Assert.Equal("hello", a.Text);
        // Home and Delete take the h off the front, giving "ello"; H makes it "Hello". End and
        // Backspace leave "Hell", and the next batch makes "Hello!".
        h.Key(Key.Home);
        h.Key(Key.Delete);
        h.Type("H");
        h.Key(Key.End);
        h.Key(Key.Backspace);
        h.Type("o!");
        Assert.Equal("Hello!", a.Text);
        // Shift with Left extends a selection over "o!", so one Backspace removes both characters
        // and reports a single change.
        h.Key(Key.Left, KeyModifiers.Shift);
        h.Key(Key.Left, KeyModifiers.Shift);
        h.Key(Key.Backspace);
        Assert.Equal("Hell", a.Text);
        Assert.Equal(["helo", "hello", "ello", "Hello", "Hell", "Hello!", "Hell"], changes); // one change for each typed batch
        Assert.Contains("Hell", h.DrawnTexts);
        Assert.DoesNotContain("e-mail", h.DrawnTexts); // the placeholder goes once there is text
    }

    [Fact]
    public void Paste_copy_and_select_all_use_the_clipboard()
    {
        var (h, a, _) = Form();
        using var _h = h;
        h.Click("Root/Form/Email");
        // The pasted text loses its line end but keeps its leading spaces.
        h.UI.Clipboard.SetText("  me@example.org\n");
        h.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("  me@example.org", a.Text);
        h.Key(Key.A, KeyModifiers.Control);
        h.Key(Key.X, KeyModifiers.Control);
        Assert.Equal("", a.Text);
        // Differs from what was put in by the missing newline, so it must have been written by the
        // cut.
        Assert.Equal("  me@example.org", h.UI.Clipboard.GetText());
    }

    [Fact]
    public void Password_mode_shows_asterisks_and_copies_nothing_out()
    {
        var (h, _, b) = Form(password: true);
        using var _h = h;
        h.Click("Root/Form/Pass");
        h.Type("s3cret");
        Assert.Equal("s3cret", b.Text);
        // One asterisk for each of the six characters.
        Assert.Equal("******", b.DisplayText);
        Assert.Contains("******", h.DrawnTexts);
        Assert.DoesNotContain(h.DrawnTexts, t => t.Contains("s3cret"));
        // A known value, so that a copy of either the password or the asterisks would be noticed.
        h.UI.Clipboard.SetText("kept");
        h.Key(Key.A, KeyModifiers.Control);
        h.Key(Key.C, KeyModifiers.Control);
        Assert.Equal("kept", h.UI.Clipboard.GetText());
    }

    [Fact]
    public void Tab_moves_the_focus_Enter_ends_the_edit_and_a_disabled_field_takes_nothing()
    {
        var (h, a, b) = Form();
        using var _h = h;
        var ended = new List<string>();
        // Records each finished edit with its final text: leaving by Tab ends one, Enter the
        // other.
        a.OnEndEdit.Add(t => ended.Add("a:" + t));
        h.Click("Root/Form/Email");
        h.Type("x");
        h.Key(Key.Tab);
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        h.Key(Key.Tab, KeyModifiers.Shift);
        Assert.True(a.IsFocused);
        h.Type("y"); // focus by Tab selects all, so typing replaces
        h.Key(Key.Enter);
        Assert.Null(h.UI.Focused);
        Assert.Equal(["a:x", "a:y"], ended);

        // Blocks clicks and typing only; setting Text from code still works, as the end of the
        // test shows.
        a.Interactable = false;
        h.Click("Root/Form/Email");
        h.Type("z");
        Assert.Equal("y", a.Text);
        Assert.Null(h.UI.Focused);
        a.Text = "set by code";
        Assert.Equal("set by code", a.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character()
    {
        var (h, a, _) = Form();
        using var _h = h;
        a.Text = "abcdef";
        // The text has to be laid out before a press can be matched to a character.
        h.Step();
        // 8 px a character; the text starts 12 units into the field.
        var area = a.TextArea!.WorldRect;
        // 27 px into the text is 3 px past the boundary after the third character and 5 px short
        // of the next, so the caret goes to 3. The point is converted because clicks count from
        // the top of the window.
        h.ClickAt(h.UI.CanvasToWindow(new Vector2(area.X + 8 * 3 + 3, area.Center.Y)));
        Assert.Equal(3, a.CaretPosition);
        // Typing shows that the caret is really used: the underscore lands between c and d.
        h.Type("_");
        Assert.Equal("abc_def", a.Text);
    }
}
