/*
 * Drives the message dialog as a user does: DisplayCentered and DisplayLongText queue a text with
 * its DialogAction buttons, and the tests then step frames, press keys and click. One message
 * shows at a time; a press marks its action as clicked, the dialog closes, and the next message
 * follows about a second later. AppUI supplies the built app, the input and the look-ups by path,
 * and its StepUntil returns the seconds that passed until a condition held. Nothing shows before
 * the frame after queueing, so each test steps before it looks.
 */
using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Messages;
using PracticePlayer.Testing;
using TextItem = PracticePlayer.App.Messages.UIMessage.TextItem;

namespace PracticePlayer.App.Tests.Messages;

public class UIMessageTests
{
    /// <summary>
    /// Presets the text, so it is shown literally and the key only names the message.
    /// </summary>
    private static TextItem Final(string key, string text) => new(key, null) { localizedString = text };

    [Fact]
    public void Two_messages_queued_together_follow_each_other_a_second_of_real_time_apart()
    {
        using var app = new AppUI();
        // Game time stands still: the queue keeps to real time.
        app.Host.Engine.Time.TimeScale = 0;
        // Both dialogs have an OK button, but with separate action objects, so hasBeenClicked
        // tells which dialog was answered.
        var first = new DialogAction("button.ok", null);
        var ok = new DialogAction("button.ok", null);
        var cancel = new DialogAction("button.cancel", null);
        UIMessage.DisplayCentered(Final("first", "First message"), [first]);
        UIMessage.DisplayLongText(Final("second", "Second message"), [ok, cancel]);
        Assert.False(app.DialogShown); // not before the end of the frame

        app.UI.Step();
        Assert.True(app.DialogShown);
        Assert.True(app.AreaShown("Centered"));
        Assert.False(app.AreaShown("LongText"));
        Assert.Equal("First message", app.AreaLabel("Centered").Text);
        Assert.Equal(["OK"], app.ButtonLabels());

        // Nothing changes while the message waits.
        app.UI.Advance(3);
        Assert.Equal("First message", app.AreaLabel("Centered").Text);

        app.UI.Key(Key.Enter);
        Assert.True(first.hasBeenClicked);
        var closing = app.StepUntil(() => !app.DialogShown);
        // The press may be noticed only at the next poll, so closing takes up to PollSeconds; the
        // 0.05 allows for the length of a frame.
        Assert.InRange(closing, 0, UIMessage.PollSeconds + 0.05);
        var pause = app.StepUntil(() => app.DialogShown);
        // Measured from the moment the first dialog vanished, so the polling delay is not part of
        // this second.
        Assert.InRange(pause, 1.0 - 0.05, 1.0 + 0.1);
        Assert.True(app.AreaShown("LongText"));
        Assert.False(app.AreaShown("Centered"));
        Assert.Equal("Second message", app.AreaLabel("LongText").Text);
        Assert.Equal(["OK", "Cancel"], app.ButtonLabels());

        // Esc presses the last button; with the queue empty the panel goes away after the pause.
        app.UI.Key(Key.Escape);
        Assert.Equal((false, true), (ok.hasBeenClicked, cancel.hasBeenClicked));
        app.StepUntil(() => !app.Find("CanvasMessage").ActiveSelf, 2);
        Assert.Null(UIMessage.Instance!.__next);
    }

    /// <summary>
    /// In order: an argument is filled into the translated text, a key is translated, an unknown
    /// key is shown itself, and a preset text wins over both look-up and formatting. In the last
    /// case "{0}" stays although the argument "x" was given.
    /// </summary>
    public static readonly TheoryData<string, string, string[]?, string?, string> Texts = new()
    {
        // language, key, arguments, text set by the creator, text shown
        { "English", "account.cannot-create", ["Try again."], null, "The account could not be created. Try again." },
        { "German", "menu.settings", null, null, "Einstellungen" },
        { "English", "no.such.key", null, null, "no.such.key" },
        { "German", "no.such.key", ["x"], "Shown as it is: {0}", "Shown as it is: {0}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_is_localized_unless_its_creator_set_it(string language, string key, string[]? args, string? preset, string shown)
    {
        using var app = new AppUI(language);
        UIMessage.DisplayCentered(new TextItem(key, args) { localizedString = preset }, null);
        app.UI.Step();
        Assert.Equal(shown, app.AreaLabel("Centered").Text);
    }

    [Fact]
    public void Without_actions_one_localized_ok_button_only_closes_and_a_second_press_does_nothing()
    {
        using var app = new AppUI("German");
        var pressed = 0;
        UIMessage.DisplayCentered(Final("one", "Eins"), null);
        UIMessage.DisplayCentered(Final("two", "Zwei"), [new DialogAction("button.ok", () => pressed++), new DialogAction("button.cancel", null)]);
        app.UI.Step();
        Assert.Equal(["OK"], app.ButtonLabels());
        app.UI.Click(app.ButtonPath("button.ok"));
        // Just after the click the first dialog may still be up, so waiting for a dialog alone
        // could end too early; the text has to match as well.
        app.StepUntil(() => app.DialogShown && app.AreaLabel("Centered").Text == "Zwei");
        Assert.Equal(["OK", "Abbrechen"], app.ButtonLabels());

        // The dialog stays up for a moment after the first press, so the second click and Enter
        // still find it. The action must run once all the same.
        var b = app.Button(0).GetComponent<Button>()!;
        b.Click();
        b.Click();
        app.UI.Key(Key.Enter);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_arrow_keys_choose_which_button_Enter_presses_and_the_choice_is_drawn()
    {
        using var app = new AppUI();
        var actions = new[] { new DialogAction("button.ok", null), new DialogAction("button.load", null), new DialogAction("button.cancel", null) };
        UIMessage.DisplayCentered(Final("three", "Three buttons"), actions);
        app.UI.Step(2);
        // The chosen button is drawn in AccentMuted and the others in Control, so the fill colour
        // reveals the choice.
        Color Fill(int i) => app.Button(i).GetComponent<Image>()!.Color;
        Assert.Equal(Theme.AccentMuted, Fill(0));
        // The choice starts at 0, goes to 1 and 2, stays at 2 and returns to 1, so Enter must
        // press "button.load".
        app.UI.Key(Key.Right);
        app.UI.Key(Key.Right);
        app.UI.Key(Key.Right); // stays on the last
        app.UI.Key(Key.Left);
        Assert.Equal(Theme.AccentMuted, Fill(1));
        Assert.Equal(Theme.Control, Fill(0));
        app.UI.Key(Key.Enter);
        Assert.Equal([false, true, false], actions.Select(a => a.hasBeenClicked));
    }

    [Fact]
    public void A_message_that_cannot_be_prepared_is_skipped_with_a_warning_naming_its_key()
    {
        using var log = new LogCapture();
        using var app = new AppUI();
        var ui = UIMessage.Instance!;
        // An object without a label gives the message no place for its text, which makes preparing
        // it fail.
        var broken = new SceneObject("NoLabel", ui.RootPanel!.Find("Frame"));
        // The item is queued by hand because the Display methods take no text area and could not
        // be given the broken one.
        ui.AddItemToQueue(new UIMessage.Item { textItem = new TextItem("news.broken", null), textobject = broken });
        UIMessage.DisplayCentered(Final("after", "After the broken one"), null);
        app.UI.Step();
        Assert.False(app.DialogShown);
        Assert.Single(log.OfType(LogType.Warning), w => w.Contains("\"news.broken\""));
        var wait = app.StepUntil(() => app.DialogShown);
        // A skipped message costs the same pause of one second as one that was shown.
        Assert.InRange(wait, 1.0 - 0.05, 1.0 + 0.1);
        Assert.Equal("After the broken one", app.AreaLabel("Centered").Text);
    }

    [Fact]
    public void Nothing_behind_the_dialog_takes_a_click_or_a_key()
    {
        using var app = new AppUI();
        var behind = Widgets.Canvas(app.Host.Engine, "Behind", sortOrder: 5);
        var clicks = 0;
        var button = Widgets.Button(behind, "Button", "Behind", () => clicks++);
        // The button fills its whole canvas and the field lies on top in a corner, so a click that
        // got past the dialog would reach one of them.
        button.Owner.Rect.Fill();
        var field = Widgets.InputField(behind, "Field");
        field.Owner.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 36));
        app.UI.Click("Behind/Field");
        app.UI.Type("ab");
        Assert.Equal("ab", field.Text);
        // From here on only clicks made while the dialog is up may count.
        clicks = 0;

        var action = new DialogAction("button.ok", null);
        UIMessage.DisplayCentered(Final("modal", "Modal"), [action, new DialogAction("button.cancel", null)]);
        app.UI.Step();
        // The field had the focus when the dialog came up; it loses it.
        app.UI.Type("cd");
        // With the focus still in the field, typing "cd" and one Backspace would leave "abc".
        app.UI.Key(Key.Backspace);
        Assert.Equal("ab", field.Text);
        app.UI.ClickAt(new Vector2(5, 5));   // outside the frame
        app.UI.Click("Behind/Field");        // the field lies under the scrim
        app.UI.Type("ef");
        Assert.Equal(0, clicks);
        Assert.Equal("ab", field.Text);
        Assert.True(app.DialogShown);

        app.UI.Key(Key.Enter);
        Assert.True(action.hasBeenClicked);
        app.StepUntil(() => !app.DialogShown);
        // The counterpart to the checks above: the same button takes clicks again once the dialog
        // is gone, so it was the dialog that held them back.
        app.UI.Click("Behind/Button");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_long_text_scrolls_and_its_link_is_clickable_once_scrolled_into_view()
    {
        using var log = new LogCapture();
        using var app = new AppUI(width: 700, height: 480);
        // Thirty paragraphs overflow the small window, and the link comes last, so it is out of
        // view until the text is scrolled to its end.
        var text = string.Concat(Enumerable.Range(1, 30).Select(i => $"Paragraph {i} of a long text.\n")) + "Read <link=\"ftp://example.org/help\"><u>the guide</u></link>.";
        UIMessage.DisplayLongText(Final("long", text), null);
        app.UI.Step(3);
        var frame = app.Find("CanvasMessage/Dialog/Frame").Rect.WorldRect;
        // The frame must leave a margin of SpaceXL above and below; the half unit absorbs
        // rounding.
        Assert.True(frame.Height <= 480 - 2 * Theme.SpaceXL + 0.5f, "the frame is higher than the window allows: " + frame);
        Assert.True(frame.X > 0 && frame.XMax < 700, "not inside the window: " + frame);
        var scroll = app.Find("CanvasMessage/Dialog/Frame/LongText/Scroll").GetComponent<ScrollView>()!;
        Assert.True(scroll.MaxOffset > 0);

        var label = app.AreaLabel("LongText");
        Assert.False(ClickLink(app, label)); // below the visible part: the click does not reach it
        app.UI.Key(Key.PageDown);
        // One page is exactly the height of the viewport, which holds only while at least that
        // much is left to scroll.
        Assert.Equal(scroll.Viewport!.Height, scroll.Offset, 2);
        app.UI.Key(Key.Home);
        Assert.Equal(0, scroll.Offset);
        app.UI.Wheel("CanvasMessage/Dialog/Frame/LongText/Scroll", -100);
        // The wheel turn is far larger than the text is long, so this also checks that the offset
        // stops at its maximum.
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        Assert.True(ClickLink(app, label));
        // The link reaches the dialog's link handler (which opens only web addresses, so none here).
        Assert.Contains("LINK click: ftp://example.org/help", log.Texts);
        Assert.True(app.DialogShown);
    }

    /// <summary>Clicks the middle of the label's first link; true when the label reported the link.</summary>
    private static bool ClickLink(AppUI app, Label label)
    {
        var heard = false;
        Action<string> l = _ => heard = true;
        // The listener is removed again in the finally block; otherwise a second call on the same
        // label would leave the first one attached.
        label.LinkClicked.Add(l);
        try
        {
            // Lets the last scrolling take effect, so that the label's rectangle is the current
            // one.
            app.UI.Step();
            var f = label.GetLayout().Fragments.First(f => f.Link is not null);
            var r = label.Rect.WorldRect;
            // World coordinates grow upwards, so YMax is the label's top edge, while fragments are
            // measured downwards from there. The corner is converted to window coordinates first
            // and the middle of the fragment added to it.
            var top = app.UI.UI.CanvasToWindow(new Vector2(r.X, r.YMax));
            app.UI.ClickAt(new Vector2(top.X + f.X + f.Width / 2, top.Y + f.Y + f.Height / 2));
            // Read without another step: the label reports its link during the click itself.
            return heard;
        }
        finally { label.LinkClicked.Remove(l); }
    }
}
