/*
 * Puts one instance of each widget state on a canvas, with fixed sample values in place of real
 * data. Build makes the header strip and a grid body, then BuildControls and BuildList each add
 * one card as a grid cell, and GalleryDialogs adds its panels last. Each control section is
 * appended to one scroll column, so creation order is screen order. The event handlers only write
 * a log line or change a label in the gallery, which lets the scene run without a loaded piece.
 */
using PracticePlayer.App.Shell;
using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// Every widget and control of the app in its states, on one screen: for people to look at and
/// for the window tests to photograph. Two cells that sit side by side in landscape and stack in
/// portrait: the controls on one side, a list of 200 rows on the other.
/// </summary>
public static class GalleryScene
{
    public static SceneObject Build(Engine engine)
    {
        var root = Widgets.Canvas(engine, "Gallery", background: Theme.Background);
        root.AddComponent<UIScreenController>();
        // The gallery has none of the app's screens, whose keys quit and zoom.
        root.AddComponent<WindowKeys>(k => k.quitKey = true);

        var header = new SceneObject("Header", root);
        // The header is 64 high and the body below starts with a top inset of 64, so the two
        // numbers have to change together.
        header.Rect.TopStrip(64, top: 0, left: Theme.SpaceL, right: Theme.SpaceL);
        var title = Widgets.Label(header, "Title", "PracticePlayer <color=#9aa1b1>· widget gallery</color>", Theme.FontTitle, bold: true);
        title.Rect.Fill(0, 0, 12, 0);
        title.Wrap = false;

        var body = new SceneObject("Body", root);
        body.Rect.Fill(0, 0, 64, 0);
        body.AddComponent<GridLayout>(g => { g.Spacing = new Vector2(Theme.SpaceL, Theme.SpaceL); g.Padding = new Padding(Theme.SpaceL, Theme.SpaceL, 0, Theme.SpaceL); });
        body.AddComponent<UIGridConstraint>();

        // The controls card is added before the list card, which makes it the first child of the
        // grid.
        BuildControls(body);
        BuildList(body);
        GalleryDialogs.Panels(engine);
        return root;
    }

    /// <summary>
    /// Returns the panel's owner rather than the panel, because callers need a parent object to put
    /// children under.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name) =>
        Widgets.Panel(parent, name, Theme.Surface, Theme.RadiusLarge).Owner;

    /// <summary>
    /// The object name keeps the text as given while the label shows it in capitals: "Dials"
    /// becomes the object "Title-Dials" with the text "DIALS". The invariant upper-casing gives the
    /// same result in every system language.
    /// </summary>
    private static Label SectionTitle(SceneObject parent, string text)
    {
        var l = Widgets.Label(parent, "Title-" + text, text.ToUpperInvariant(), Theme.FontSmall, bold: true, color: Theme.TextMuted);
        l.Wrap = false;
        return l.Sized(height: 18);
    }

    private static void BuildControls(SceneObject body)
    {
        var card = Card(body, "Controls");
        var scroll = Widgets.ScrollView(card, "Scroll", spacing: Theme.SpaceM, padding: new Padding(Theme.SpaceL, Theme.SpaceL, Theme.SpaceL, Theme.SpaceL));
        scroll.Owner.Rect.Fill();
        // The scroll view's own background is made transparent so that the card's surface shows
        // through.
        scroll.GetComponent<Image>()!.Color = Color.Transparent;
        var content = scroll.Content!.Owner;

        // Radio group with a heading in its first cell.
        SectionTitle(content, "Radio group");
        var radio = Templates.RadioGroup(content, "Radio", "Tempo", new Vector2(104, Theme.ControlHeight));
        // Created before Setup because the callback writes to this label when a button is chosen.
        var picked = Widgets.Label(content, "Picked", "Chosen: none", Theme.FontSmall, color: Theme.TextMuted).Sized(height: 18);
        radio.Setup(i => picked.Text = "Chosen: button " + i.ToString(CultureInfo.InvariantCulture), 1);
        // Four buttons are added, so with indexes from zero the 2 given below selects "100 %" and
        // the 3 disables "110 %".
        foreach (var t in new[] { "80 %", "90 %", "100 %", "110 %" }) radio.AddButton(t);
        radio.Owner.AddComponent<SelectOnFirstFrame>(s => s.Index = 2);
        radio.EnableButton(3, false);

        // Dials at "off", 3 dB and 10 dB, a progress dial at 45 % and a spinner.
        SectionTitle(content, "Dials");
        var dials = Widgets.Row(content, "Dials", spacing: Theme.SpaceL);
        dials.Sized(height: 104);
        Templates.RadialSliderDb(dials.Owner, "Off", "Level").SetValue(-48);
        Templates.RadialSliderDb(dials.Owner, "Three", "Reverb").SetValue(3);
        Templates.RadialSliderDb(dials.Owner, "Ten", "Boost").SetValue(10);
        Templates.RadialProgress(dials.Owner, "Progress", "Loading").SetValue(0.45f);
        // The spinner and its caption sit in a box of their own, so that the row arranges the box
        // and both can be placed freely inside it. Of the 98 units of height the spinner takes 16
        // to 56 from the top and the caption the lowest 20.
        var spinBox = new SceneObject("SpinnerBox", dials.Owner);
        spinBox.Rect.SizeDelta = new Vector2(72, 98);
        var spinner = Templates.Spinner(spinBox, "Spinner", 40);
        spinner.Owner.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(40, 40));
        var spinCap = Widgets.Label(spinBox, "Caption", "Busy", Theme.FontSmall, align: TextAlign.Center, color: Theme.TextMuted);
        spinCap.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(72, 20));

        // A slider with its value label.
        SectionTitle(content, "Slider");
        // The range is 0.1 to 10 and the format keeps one decimal, so 2.5 reads "2.5 s" where the
        // culture uses a decimal point.
        var slider = Templates.SliderWithValue(content, "Slider", "Decay", 0.1f, 10, "{0:0.0} s");
        slider.Sized(height: Theme.ControlHeight);
        slider.Value = 2.5f;

        // Input fields, one in password mode.
        SectionTitle(content, "Input");
        var inputs = Widgets.Row(content, "Inputs", spacing: Theme.SpaceM);
        inputs.Sized(height: Theme.ControlHeight);
        var email = Widgets.InputField(inputs.Owner, "Email", "e-mail address");
        // A width of 0 with a flexible width of 1, the same for both fields, makes them share the
        // row equally.
        email.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        email.OnEndEdit.Add(t => Log.Info("gallery: e-mail '" + t + "'"));
        var pass = Widgets.InputField(inputs.Owner, "Password", "password", password: true);
        pass.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        pass.Text = "practice";
        // Only the length is logged, so the typed password stays out of the log.
        pass.OnSubmit.Add(t => Log.Info($"gallery: password of {t.Length} characters"));

        // Buttons and toggles in their states.
        SectionTitle(content, "Buttons and toggles");
        var buttons = Widgets.Row(content, "Buttons", spacing: Theme.SpaceM);
        buttons.Sized(height: Theme.ControlHeight);
        // The click handler captures this local, so the count lives on after the method returns.
        // It is raised before it is shown: the first click reads "Clicked 1×".
        var clicks = 0;
        // Declared ahead of the Play button because its handler needs the label, yet filled only
        // after the buttons so that the label comes last in the row. The handler's "!" holds
        // because the assignment happens before anyone can click.
        Label? count = null;
        Widgets.Button(buttons.Owner, "Primary", "Play", () => count!.Text = $"Clicked {++clicks}×", Theme.AccentMuted).Sized(width: 96, height: Theme.ControlHeight);
        Widgets.Button(buttons.Owner, "Normal", "Load").Sized(width: 96, height: Theme.ControlHeight);
        var disabled = Widgets.Button(buttons.Owner, "Disabled", "Disabled");
        disabled.Sized(width: 96, height: Theme.ControlHeight);
        disabled.Interactable = false;
        count = Widgets.Label(buttons.Owner, "Count", "", Theme.FontSmall, color: Theme.TextMuted).Sized(width: 110, height: Theme.ControlHeight);

        var toggles = Widgets.Row(content, "Toggles", spacing: Theme.SpaceM);
        toggles.Sized(height: Theme.ControlHeight);
        // Each pass has its own name variable, so each handler logs the name of its own toggle.
        // The handler is attached after the starting state was passed in, and so reports later
        // changes.
        foreach (var (name, width, on) in new[] { ("Loop", 100f, true), ("Metronome", 140f, false) })
        {
            var toggle = Widgets.Toggle(toggles.Owner, name, name, isOn: on);
            toggle.Sized(width: width, height: Theme.ControlHeight);
            toggle.OnValueChanged.Add(v => Log.Info($"gallery: {name} {(v ? "on" : "off")}"));
        }
        var off = Widgets.Toggle(toggles.Owner, "Locked", "Locked");
        off.Sized(width: 110, height: Theme.ControlHeight);
        off.Interactable = false;

        // Rich text with every tag.
        SectionTitle(content, "Rich text");
        var rich = Widgets.Label(content, "Rich",
            "<b>Bold</b>, <u>underlined</u>, <size=22>larger</size>, <color=#e6b35a>coloured</color> and a "
            + "<link=\"help\"><u>link</u></link>.\nSharps ♯ and flats ♭, arrows ← → and accents: Dvořák, Fauré.", Theme.FontBody);
        // The label has to take pointer hits for its link to be clickable. The handler gets the id
        // from the tag, here "help".
        rich.RaycastTarget = true;
        rich.VerticalAlign = VerticalAlign.Top;
        rich.LinkClicked.Add(id => Log.Info("gallery: link " + id));

        // SectionTitle is private to this class, so it is passed as a delegate; that gives the
        // dialog section the same headings in the same column.
        GalleryDialogs.Section(content, t => SectionTitle(content, t));

        // Last, so that the places of the controls above stay where the window tests find them.
        // A track's strip: Mute off and on, Solo on, the level fader, a meter with its peak and one that clipped.
        SectionTitle(content, "Channel strip");
        var strip = Widgets.Row(content, "Strip", spacing: Theme.SpaceM);
        strip.Sized(height: 52);
        // The out object is the lit look of the button. This first button discards it and stays
        // off, while the next two switch theirs on by hand.
        PlayerScene.StripButton(strip.Owner, "Mute", "player.mute-short", Theme.Danger, out _);
        PlayerScene.StripButton(strip.Owner, "Muted", "player.mute-short", Theme.Danger, out var muted);
        muted.SetActive(true);
        PlayerScene.StripButton(strip.Owner, "Soloed", "player.solo-short", Theme.Warning, out var soloed).IsOn = true;
        soloed.SetActive(true);
        PlayerScene.Fader(strip.Owner).SetValue(-6);
        var meters = Widgets.Column(content, "Meters", spacing: Theme.SpaceS);
        // Room for two meters and the one gap between them; a third meter needs another height and
        // another gap.
        meters.Sized(height: 2 * PlayerScene.MeterHeight + Theme.SpaceS);
        var level = PlayerScene.Meter(meters.Owner);
        level.Sized(height: PlayerScene.MeterHeight);
        // The order of the two readings matters: the louder -9 comes first and leaves the peak
        // mark, then -18 drops the level beneath it.
        level.Show(-9, 0);
        level.Show(-18, 0.1f);
        var clipped = PlayerScene.Meter(meters.Owner);
        clipped.Sized(height: PlayerScene.MeterHeight);
        // The reading of 1 sets off the clipped state, and the lower -3 after it shows that state
        // with the level back down.
        clipped.Show(1, 0);
        clipped.Show(-3, 0.1f);
    }

    private static void BuildList(SceneObject body)
    {
        var card = Card(body, "ListCard");
        var heading = Widgets.Label(card, "Heading", "200 rows", Theme.FontLarge, bold: true);
        heading.Rect.TopStrip(48, top: 4, left: Theme.SpaceL, right: Theme.SpaceL);
        var list = Widgets.ScrollView(card, "List", spacing: 2, padding: new Padding(Theme.SpaceS));
        // The top inset of 52 is the heading's offset of 4 plus its height of 48.
        list.Owner.Rect.Fill(Theme.SpaceS, Theme.SpaceS, 52, Theme.SpaceS);
        list.GetComponent<Image>()!.Color = Theme.Background;
        // The heading's "200 rows" is fixed text, so it has to be changed along with this limit.
        for (var i = 0; i < 200; i++)
        {
            // The rows are buttons without a click handler, and even and odd rows alternate in
            // colour. The caption is left empty because the button's own label is fetched and
            // restyled below.
            var row = Widgets.Button(list.Content!.Owner, "Row" + i.ToString(CultureInfo.InvariantCulture), "", color: i % 2 == 0 ? Theme.SurfaceRaised : Theme.Surface);
            row.Sized(height: Theme.RowHeight);
            var text = row.Owner.GetComponentInChildren<Label>()!;
            text.Align = TextAlign.Left;
            text.Rect.Fill(Theme.SpaceM, Theme.SpaceM, 0, 0);
            // For i = 27 this gives "Piece 28", composer B (27 % 26 = 1) and part 4 (27 % 4 + 1).
            // Letters repeat after 26 rows and parts after 4.
            text.Text = $"Piece {i + 1}<size=13><color=#9aa1b1>   Composer {(char)('A' + i % 26)} · part {i % 4 + 1}</color></size>";
        }
    }

    /// <summary>Switches a radio group's button on once the group is on screen, as a screen does after filling it.</summary>
    private sealed class SelectOnFirstFrame : Component
    {
        public int Index;
        /// <summary>
        /// Looks for the group on its own object, so the component has to be added to the radio
        /// group's owner; without a group there it does nothing. Index is set while the component
        /// is being added, ahead of the first frame.
        /// </summary>
        protected override void OnFirstFrame() => GetComponent<UIRadioGroup>()?.SetActive(Index);
    }
}
