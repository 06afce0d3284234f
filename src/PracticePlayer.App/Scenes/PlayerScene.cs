/*
 * Assembles the player's object tree and hands the finished parts to the components that run it.
 * Build creates the bands from top to bottom, lets UIPlayerLayout arrange them, and adds UIPlayer
 * last, when the widgets it refers to exist. BuildTimeline and the button helpers make single
 * pieces, while BuildTrackRow is reached through TrackItemPrefab, from which track rows are made
 * later. Clicks on the header and transport mostly look up AppControl.Instance or
 * PlayerKeys.Instance at the moment of the click, so neither has to exist while the scene is
 * built, and a click without one does nothing.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The player panel as a practice console: the title and the way back, the timeline across the full
/// width with its loop area and marker ticks, the transport and loop controls, the marks, and one
/// row per track (number, name, on/off, level and reverb dials, a live meter).
/// </summary>
public static class PlayerScene
{
    public const float HeaderHeight = 56;
    public const float TimelineHeight = 64;
    public const float TransportHeight = 48;
    /// <summary>
    /// Must hold the tallest control of a row, the reverb dial with its caption: DialSize + 26 =
    /// 72, which leaves 8 units to spare.
    /// </summary>
    public const float TrackRowHeight = 80;
    public const float DialSize = 46;

    /// <summary>One track row; it carries a <see cref="UITrack"/> with its bindings.</summary>
    public static readonly Template TrackItemPrefab = new("Track", BuildTrackRow);

    /// <summary>
    /// Fills the given panel and returns its UIPlayer. The order matters in three places: the
    /// timeline comes before the loop toggle that is linked to it, the bands come before the layout
    /// that arranges them, and UIPlayer comes after the widgets it is given.
    /// </summary>
    public static UIPlayer Build(SceneObject panel)
    {
        panel.AddComponent<Canvas>();
        panel.AddComponent<Image>(i => i.Color = Theme.Background);

        var header = new SceneObject("Header", panel);
        header.Rect.TopStrip(HeaderHeight, top: Theme.SpaceS, left: Theme.SpaceL, right: Theme.SpaceL);
        var back = Widgets.Button(header, "Back", "", () => AppControl.Instance?.ShowSelection());
        back.Owner.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(BackWidth, Theme.ControlHeight));
        // The caption is composed, so a function is passed instead of a key; it puts the arrow in
        // front again whenever the text is fetched.
        LocalizedLabels.Follow(Caption(back), () => "‹  " + Localization.StringForKey("menu.catalogue"));
        var title = Widgets.Label(header, "Title", "", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.ClipToRect = true;
        // The insets keep the title clear of the back button on the left and the three buttons on
        // the right; a title too long for the space between is clipped and ends in an ellipsis.
        title.Rect.Fill(BackWidth + Theme.SpaceL, HeaderButtonsWidth + Theme.SpaceL, 0, 0);
        title.Ellipsis = true;
        var setup = Widgets.Button(header, "Setup", "", () => AppControl.Instance?.ShowPlayerSetup());
        // The right-hand buttons are placed from the right edge inwards: help at 0, setup at 44 +
        // SpaceM, settings at 164 + 2 * SpaceM. The left edge of settings is therefore at 284 + 2
        // * SpaceM, which is HeaderButtonsWidth.
        setup.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HelpWidth - Theme.SpaceM, 0), new Vector2(HeaderButtonWidth, Theme.ControlHeight));
        LocalizedLabels.Follow(Caption(setup), "player.setup");
        var settings = Widgets.Button(header, "Settings", "", () => AppControl.Instance?.ShowSettings());
        settings.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HelpWidth - HeaderButtonWidth - 2 * Theme.SpaceM, 0), new Vector2(HeaderButtonWidth, Theme.ControlHeight));
        LocalizedLabels.Follow(Caption(settings), "ui.settings");
        var help = Widgets.Button(header, "Help", "?", () => PlayerKeys.Instance?.ToggleHelp());
        help.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(HelpWidth, Theme.ControlHeight));

        var timeline = BuildTimeline(panel, Theme.SpaceS + HeaderHeight);

        var transport = Widgets.Row(panel, "Transport", spacing: Theme.SpaceS);
        var t = transport.Owner;
        Localized(Widgets.Button(t, "Start", "", () => PlayerKeys.Instance?.ToStart()), "player.to-start").Sized(width: 72, height: Theme.ControlHeight);
        // The 5 in the two captions is fixed text while the step comes from
        // PlayerKeys.SeekSeconds, so a change to one needs the other changed too.
        Widgets.Button(t, "Back5", "−5 s", () => PlayerKeys.Instance?.Seek(-PlayerKeys.SeekSeconds)).Sized(width: 60, height: Theme.ControlHeight);
        BuildPlayButton(t);
        Widgets.Button(t, "Fwd5", "+5 s", () => PlayerKeys.Instance?.Seek(PlayerKeys.SeekSeconds)).Sized(width: 60, height: Theme.ControlHeight);
        Spacer(t, Theme.SpaceS);
        var loopIn = LoopButton(t, "LoopIn", "player.loop-in", out var loopInDot);
        var loopOut = LoopButton(t, "LoopOut", "player.loop-out", out var loopOutDot);
        var loop = Widgets.Toggle(t, "Loop", "");
        // The timeline was built before this toggle existed, so its reference is filled in here.
        // BuildTimeline returns just the card's rect, and the component sits deeper, on the
        // slider, hence the search through the children.
        timeline.Owner.GetComponentInChildren<UITimeLine>(includeInactive: true)!.loopToggle = loop;
        loop.Sized(width: 122, height: Theme.ControlHeight);
        var loopLabel = loop.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        loopLabel.Wrap = false;
        LocalizedLabels.Follow(loopLabel, () => Localization.StringForKey("ui.loop") + "  (L)");
        Spacer(t, Theme.SpaceS);
        PracticeScene.AddToolsButton(t);

        var marks = new SceneObject("Marks", panel);
        var marksHeading = Widgets.Label(marks, "Heading", "", Theme.FontSmall, bold: true, color: Theme.TextMuted);
        marksHeading.Wrap = false;
        marksHeading.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, Theme.ControlHeight));
        LocalizedLabels.Follow(marksHeading, () => Localization.StringForKey("ui.markers").ToUpperInvariant());
        var markers = Templates.RadioGroup(marks, "Markers", null, new Vector2(120, Theme.ControlHeight));
        // The fitter would size the group to its content; it is disabled so that the Fill below
        // decides the size.
        markers.Owner.GetComponent<SizeFitter>()!.Enabled = false;
        // The left inset of 84 is the heading's width of 80 and a gap of 4.
        markers.Owner.Rect.Fill(84, 0, 0, 0);
        PracticeScene.AddTrainerStatus(marks, TrainerStatusWidth);

        var list = Widgets.ScrollView(panel, "Tracks", spacing: Theme.SpaceS, padding: new Padding(0, Theme.SpaceS, 0, 0));
        list.GetComponent<Image>()!.Color = Color.Transparent;
        // The rects are assigned in the callback, before Arrange runs, so the bands must have been
        // created by this point. The layout is also given the list's content, which holds the
        // track rows, apart from the rect of the list itself.
        panel.AddComponent<UIPlayerLayout>(l =>
        {
            l.header = header.Rect;
            l.timeline = timeline;
            l.transport = t.Rect;
            l.marks = marks.Rect;
            l.tracks = list.Owner.Rect;
            l.rows = list.Content!.Owner;
            l.HeaderHeight = HeaderHeight;
            l.TransportHeight = TransportHeight;
        }).Arrange();

        var hint = Widgets.Label(panel, "Hint", PlayerKeys.ShortHint, Theme.FontSmall, color: Theme.TextMuted);
        LocalizedLabels.Follow(hint, () => UI.Controls.KeyHelp.ShortHint(PlayerKeys.ShortHint));
        hint.Wrap = false;
        // The anchors span the bottom edge, so the width is the panel's less SpaceL on each side,
        // and the strip reaches from 4 to 34 units above the bottom.
        hint.Rect.AnchorMin = Vector2.Zero;
        hint.Rect.AnchorMax = new Vector2(1, 0);
        hint.Rect.Pivot = new Vector2(0.5f, 0);
        hint.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceL, 30);
        hint.Rect.AnchoredPosition = new Vector2(0, 4);

        // The count-in's beat, large, over everything while it clicks.
        var countIn = Widgets.Panel(panel, "CountInBeat", Theme.SurfaceRaised.WithAlpha(0.92f), 24);
        // The face and its two labels let the pointer through, so the controls beneath can still
        // be used during the count-in.
        countIn.RaycastTarget = false;
        countIn.Border = Theme.Warning;
        countIn.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(240, 240));
        var beatNumber = Widgets.Label(countIn.Owner, "Beat", "", 150, bold: true, align: TextAlign.Center, color: Theme.Warning);
        beatNumber.Wrap = false;
        beatNumber.RaycastTarget = false;
        // The bottom inset of 44 clears the caption, which reaches from 14 to 38; with 8 at the
        // top, 188 of the 240 units are left for the number.
        beatNumber.Rect.Fill(0, 0, 8, 44);
        var beatCaption = Widgets.Label(countIn.Owner, "Caption", "", Theme.FontBody, align: TextAlign.Center, color: Theme.TextMuted);
        beatCaption.Wrap = false;
        beatCaption.RaycastTarget = false;
        beatCaption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(220, 24));
        countIn.Owner.SetActive(false);
        // The component sits on the panel, not on the face, so it stays active while the face is
        // hidden and can show it again.
        panel.AddComponent<UICountInBeat>(c => { c.face = countIn.Owner; c.beat = beatNumber; c.caption = beatCaption; });

        return panel.AddComponent<UIPlayer>(p =>
        {
            p.TrackItemPrefab = TrackItemPrefab;
            p.TitleText = title;
            p.Markers = markers;
            p.LoopStart = loopIn;
            p.LoopEnd = loopOut;
            p.LoopStartIsActive = loopInDot;
            p.LoopEndIsActive = loopOutDot;
            p.LoopActive = loop;
            p._trackContent = list.Content!.Owner;
        });
    }

    public const float BackWidth = 132;
    public const float HeaderButtonWidth = 120;
    public const float HelpWidth = 44;
    /// <summary>
    /// The width taken by the three buttons and the two gaps between them, 44 + 240 + 2 * SpaceM.
    /// The title's right inset relies on it, so a further button on that side has to be counted
    /// here.
    /// </summary>
    public const float HeaderButtonsWidth = HelpWidth + 2 * HeaderButtonWidth + 2 * Theme.SpaceM;

    /// <summary>
    /// Returns the first label below the button, even an inactive one. It expects the button to
    /// have a caption: without one the result is null in spite of the return type, and with several
    /// labels the first one found wins.
    /// </summary>
    private static Label Caption(Button b) => b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;

    private static Button Localized(Button b, string key)
    {
        Caption(b).Wrap = false;
        LocalizedLabels.Follow(Caption(b), key);
        return b;
    }

    /// <summary>
    /// Builds the card with the clock on the left, the length and loop texts on the right and the
    /// slider between them, then adds the UITimeLine that drives them. It returns the card's rect
    /// for the layout; the component's loopToggle is still unset and is filled in by Build.
    /// </summary>
    private static RectTransform BuildTimeline(SceneObject panel, float top)
    {
        var card = Widgets.Panel(panel, "Timeline", Theme.Surface, Theme.RadiusLarge);
        card.Rect.TopStrip(TimelineHeight, top: top, left: Theme.SpaceL, right: Theme.SpaceL);

        // The clock: a click switches between the piece's time and the audio's own.
        var clock = Widgets.Button(card.Owner, "Clock", "", color: Theme.Surface);
        clock.Owner.Rect.AnchorMin = new Vector2(0, 0);
        clock.Owner.Rect.AnchorMax = new Vector2(0, 1);
        clock.Owner.Rect.Pivot = new Vector2(0, 0.5f);
        // The anchors stretch over the card's height, so the clock is 12 less than that: 52 at a
        // TimelineHeight of 64.
        clock.Owner.Rect.SizeDelta = new Vector2(ClockWidth, -12);
        clock.Owner.Rect.AnchoredPosition = new Vector2(Theme.SpaceS, 0);
        // The button's own caption gives way to the two labels below. It has to go before they are
        // added, because Caption takes the first label it finds.
        panel.Engine.DestroyImmediate(Caption(clock).Owner);
        var time = Widgets.Label(clock.Owner, "Time", "0:00", Theme.FontHuge, bold: true, align: TextAlign.Center);
        time.Wrap = false;
        // The label lies over the button, so it must not catch the pointer, or clicks on the
        // digits would miss the clock.
        time.RaycastTarget = false;
        time.Rect.Fill(0, 0, 0, 18);
        var caption = Widgets.Label(clock.Owner, "Caption", "", Theme.FontSmall - 1, align: TextAlign.Center, color: Theme.TextMuted);
        caption.Wrap = false;
        caption.RaycastTarget = false;
        caption.Rect.AnchorMin = Vector2.Zero;
        caption.Rect.AnchorMax = new Vector2(1, 0);
        caption.Rect.Pivot = new Vector2(0.5f, 0);
        caption.Rect.SizeDelta = new Vector2(0, 18);
        caption.Rect.AnchoredPosition = new Vector2(0, 2);

        var length = Widgets.Label(card.Owner, "Length", "0:00", Theme.FontLarge, bold: true, color: Theme.TextMuted, align: TextAlign.Right);
        length.Wrap = false;
        // This label and the next meet at the card's middle: the length has its lower edge 2 above
        // it, the loop text its upper edge 2 below it. Together they take 26 + 4 + 20 = 50 of the
        // 64 units.
        length.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0), new Vector2(-Theme.SpaceM, 2), new Vector2(LoopTextWidth, 26));
        var loopText = Widgets.Label(card.Owner, "LoopState", "", Theme.FontSmall, bold: true, color: Theme.TextMuted, align: TextAlign.Right);
        loopText.Wrap = false;
        loopText.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 1), new Vector2(-Theme.SpaceM, -2), new Vector2(LoopTextWidth, 20));

        var slider = Widgets.Slider(card.Owner, "Slider");
        slider.Rect.AnchorMin = new Vector2(0, 0);
        slider.Rect.AnchorMax = new Vector2(1, 1);
        // The insets leave room for the clock and the right-hand texts and are derived from the
        // same width constants, so a wider clock or text shortens the slider instead of running
        // under it.
        slider.Rect.OffsetMin = new Vector2(Theme.SpaceS + ClockWidth + Theme.SpaceL, 8);
        slider.Rect.OffsetMax = new Vector2(-(LoopTextWidth + Theme.SpaceM + Theme.SpaceL), -8);
        // The track spans the timeline exactly, so loop band and ticks line up with the handle.
        slider.TrackRect!.SizeDelta = new Vector2(0, 6);
        slider.HandleRect!.SizeDelta = new Vector2(20, 20);

        var loopArea = Widgets.Image(slider.Owner, "LoopArea", Theme.Accent.WithAlpha(0.38f), 2);
        // Both x anchors and the offsets are 0, so the band starts with no width at the slider's
        // left end; UITimeLine receives its rect to place it.
        loopArea.Rect.AnchorMin = new Vector2(0, 0);
        loopArea.Rect.AnchorMax = new Vector2(0, 1);
        loopArea.Rect.Pivot = new Vector2(0, 0.5f);
        loopArea.Rect.OffsetMin = new Vector2(0, 0);
        loopArea.Rect.OffsetMax = new Vector2(0, 0);
        // The band goes first and the ticks second among the slider's children, which puts both
        // behind the slider's track and handle.
        loopArea.Owner.SetSiblingIndex(0);
        var ticks = new SceneObject("MarkerTicks", slider.Owner);
        ticks.Rect.Fill();
        ticks.SetSiblingIndex(1);

        PracticeScene.AddWaveform(slider.Owner);
        // The component sits on the slider, beside the children whose rects it is given, so
        // positions along the band and ticks share the slider's width.
        var line = slider.Owner.AddComponent<UITimeLine>(tl =>
        {
            tl.timeText = time;
            tl.lengthText = length;
            tl.sliderLoopArea = loopArea.Rect;
            tl.markerTicks = ticks.Rect;
            tl.clockCaption = caption;
            tl.loopText = loopText;
            tl.loopBand = loopArea;
        });
        // After the waveform, which lets the pointer through everything over it: the band's ends take it.
        line.loopInHandle = LoopHandle(loopArea.Owner, line, true);
        // Both handles are children of the band, so they move with its edges without being placed
        // again when the loop changes.
        line.loopOutHandle = LoopHandle(loopArea.Owner, line, false);
        // Attached this late because the clock button is made before the timeline component whose
        // method it calls.
        clock.OnClick.Add(line.ToggleClock);
        return card.Rect;
    }

    public const float ClockWidth = 176;
    /// <summary>The trainer's line at the end of the marks' band.</summary>
    public const float TrainerStatusWidth = 340;
    /// <summary>
    /// The width of both right-hand labels and part of the slider's right inset.
    /// </summary>
    public const float LoopTextWidth = 170;

    /// <summary>
    /// Makes the grab area for one end of the loop band. With start true it is anchored to the
    /// band's left edge, x = 0, otherwise to its right edge, x = 1; the flag is passed on so that
    /// UILoopHandle knows which end it moves. The handle is returned switched off.
    /// </summary>
    private static Image LoopHandle(SceneObject band, UITimeLine line, bool start)
    {
        var h = Widgets.Image(band, start ? "LoopInEnd" : "LoopOutEnd", Theme.Accent, 2, raycast: true);
        h.Rect.AnchorMin = new Vector2(start ? 0 : 1, 0);
        h.Rect.AnchorMax = new Vector2(start ? 0 : 1, 1);
        // The x anchors coincide, so the handle is 6 wide; the y anchors stretch, so it is 6
        // taller than the band.
        h.Rect.SizeDelta = new Vector2(6, 6);
        var grip = Widgets.Image(h.Owner, "Grip", Theme.Text, 1);
        // The grip is decoration; the pointer has to reach the handle beneath it.
        grip.RaycastTarget = false;
        grip.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 14));
        h.Owner.AddComponent<UILoopHandle>(u => { u.timeline = line; u.start = start; });
        h.Owner.SetActive(false);
        return h;
    }

    /// <summary>
    /// Builds the play button with a caption for each state instead of one text that changes. The
    /// binding gets both captions and the property key "play", and the button's click goes to the
    /// binding rather than straight to the player.
    /// </summary>
    private static void BuildPlayButton(SceneObject parent)
    {
        var b = Widgets.Button(parent, "Play", "", color: Theme.AccentMuted);
        b.Sized(width: 112, height: Theme.ControlHeight + 6);
        // The default caption stays blank and is renamed, which tells it apart from the two state
        // captions added next.
        var caption = b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Owner.Name = "Caption";
        var on = Widgets.Caption(b.Owner, "", Theme.FontLarge, bold: true);
        on.Owner.Name = "StateOn";
        // The captions name what a click will do, not the current state: the one for the on state
        // reads stop, the one for the off state reads play.
        LocalizedLabels.Follow(on, "player.stop");
        var off = Widgets.Caption(b.Owner, "", Theme.FontLarge, bold: true);
        off.Owner.Name = "StateOff";
        LocalizedLabels.Follow(off, "player.play");
        var binding = b.Owner.AddComponent<BPropBinding_ButtonOnOff>(x =>
        {
            x.PropKey = "play";
            x.StateOn = on.Owner;
            x.StateOff = off.Owner;
        });
        b.OnClick.Add(binding.Click);
    }

    /// <summary>
    /// Makes a loop point button with a small dot in its corner. The dot is handed out separately,
    /// switched off, so that UIPlayer can show whether the point is set without touching the
    /// button.
    /// </summary>
    private static Button LoopButton(SceneObject parent, string name, string key, out SceneObject indicator)
    {
        var b = Localized(Widgets.Button(parent, name, ""), key);
        b.Sized(width: 100, height: Theme.ControlHeight);
        var dot = Widgets.Image(b.Owner, "IsActive", Theme.Warning);
        dot.Shape = Image.Shapes.Circle;
        // The dot's centre is 8 in from the top and right edges, so with a size of 9 it covers 3.5
        // to 12.5 units from each.
        dot.Rect.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(9, 9));
        indicator = dot.Owner;
        indicator.SetActive(false);
        return b;
    }

    /// <summary>
    /// Adds an empty element to a row to part two groups. The row's own spacing still applies on
    /// both sides of it, so a width of SpaceS in the transport row puts 3 * SpaceS between the
    /// neighbours.
    /// </summary>
    private static void Spacer(SceneObject parent, float width)
    {
        var s = new SceneObject("Gap", parent);
        s.AddComponent<LayoutElement>(le => le.PreferredWidth = width);
        s.Rect.SizeDelta = new Vector2(width, 1);
    }

    /// <summary>
    /// Builds one track row for TrackItemPrefab. The order in which children are added is their
    /// order from left to right. Their base widths are 24 + 150 + 36 + 36 + 240 + 62 + 170 = 718,
    /// to which come six gaps of SpaceM and the padding; extra width goes to the fader and the
    /// meter, which are flexible at 0.6 to 1.
    /// </summary>
    private static SceneObject BuildTrackRow(SceneObject parent)
    {
        var row = Widgets.Panel(parent, "Track", Theme.Surface, Theme.RadiusLarge);
        row.Sized(height: TrackRowHeight);
        var layout = row.Owner.AddComponent<HorizontalLayout>(h =>
        {
            h.Spacing = Theme.SpaceM;
            h.Padding = new Padding(Theme.SpaceM, Theme.SpaceL, 0, 0);
            // The children keep their own heights, from 30 for the labels to 72 for the reverb
            // dial, and are centred in the row instead of being stretched to it.
            h.ControlCrossSize = false;
            h.CrossAlignment = 0.5f;
        });
        var o = layout.Owner;

        var number = Widgets.Label(o, "Number", "", Theme.FontLarge, bold: true, align: TextAlign.Center, color: Theme.TextMuted);
        number.Wrap = false;
        // The 24 appears again as a plain number in MuteCenterX; change both together.
        number.Sized(width: 24, height: 30);
        var name = Widgets.Label(o, "Name", "", Theme.FontLarge, bold: true);
        name.Wrap = false;
        name.ClipToRect = true;
        name.Sized(width: NameWidth, height: 30);

        // The mute switch is named Active and becomes the track's tActive. Its lit face is passed
        // on separately as muteLit, so what the toggle holds and when the face lights are not tied
        // together here.
        var mute = StripButton(o, "Active", "player.mute-short", Theme.Danger, out var muteLit);
        mute.Owner.AddComponent<BPropBinding_Toggle>();
        var solo = StripButton(o, "Solo", "player.solo-short", Theme.Warning, out var soloLit);
        solo.Owner.AddComponent<BPropBinding_Toggle>();

        var vol = Fader(o);
        vol.Owner.AddComponent<BPropBinding_RadialSlider>();
        var rev = Templates.RadialSliderDb(o, "Reverb", Localization.StringForKey("ui.reverb"), DialSize);
        // Relies on the dial template having a direct child named Caption that carries a Label;
        // renaming it there would break the row here.
        LocalizedLabels.Follow(rev.Owner.Find("Caption")!.GetComponent<Label>()!, "ui.reverb");
        rev.Sized(width: DialSize + 16, height: DialSize + 26);
        rev.Owner.AddComponent<BPropBinding_RadialSlider>();

        var meter = Meter(o);
        meter.Sized(width: MeterMinWidth, height: MeterHeight, flexibleWidth: 1);

        // The keyboard's track, outlined; out of the row's layout.
        var cursor = Widgets.Image(row.Owner, "Cursor", Color.Transparent, Theme.RadiusLarge);
        cursor.Border = Theme.AccentMuted;
        cursor.BorderWidth = 2;
        cursor.Rect.Fill();
        cursor.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        cursor.Owner.SetActive(false);

        // Added last, since it needs the row's finished controls.
        row.Owner.AddComponent<UITrack>(u =>
        {
            u.meterDb = meter;
            u.title = name;
            u.tActive = mute;
            u.tSolo = solo;
            u.muteLit = muteLit;
            u.soloLit = soloLit;
            u.volume = vol;
            u.reverb = rev;
            u.number = number;
        });
        return row.Owner;
    }

    /// <summary>
    /// Part of MuteCenterX as well as the label's width, so anything aligned to the strip buttons
    /// moves along when it changes.
    /// </summary>
    public const float NameWidth = 150;
    /// <summary>Where the centres of the strips' Mute and Solo buttons are, from the window's left edge.</summary>
    public const float MuteCenterX = Theme.SpaceL + Theme.SpaceM + 24 + Theme.SpaceM + NameWidth + Theme.SpaceM + StripButtonSize / 2;
    /// <summary>
    /// One button and one gap further than MuteCenterX, which comes to 228 + SpaceL + 4 * SpaceM.
    /// Both constants repeat the row's order and spacing by hand, so moving a control ahead of
    /// these buttons means correcting them.
    /// </summary>
    public const float SoloCenterX = MuteCenterX + StripButtonSize + Theme.SpaceM;
    public const float StripButtonSize = 36;
    public const float FaderWidth = 240;
    public const float MeterMinWidth = 170;
    public const float MeterHeight = 34;

    /// <summary>
    /// A square switch of a strip (Mute, Solo) whose whole face lights in <paramref name="lit"/> while
    /// its state holds; the track component decides which state that is.
    /// </summary>
    internal static Toggle StripButton(SceneObject parent, string name, string key, Color lit, out SceneObject litFace)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(StripButtonSize, StripButtonSize);
        var bg = o.AddComponent<Image>(i => { i.Color = Theme.Control; i.CornerRadius = Theme.Radius; });
        var caption = Widgets.Caption(o, Localization.StringForKey(key), Theme.FontBody, bold: true);
        caption.Color = Theme.TextMuted;
        caption.Wrap = false;
        LocalizedLabels.Follow(caption, key);
        // The face covers the plain button and its muted caption, and it carries a dark caption of
        // its own. Switching this one object therefore changes both background and text.
        var face = Widgets.Image(o, "Lit", lit, Theme.Radius);
        face.Rect.Fill();
        var litCaption = Widgets.Caption(face.Owner, Localization.StringForKey(key), Theme.FontBody, bold: true);
        litCaption.Color = Theme.Background;
        litCaption.Wrap = false;
        LocalizedLabels.Follow(litCaption, key);
        litFace = face.Owner;
        litFace.SetActive(false);
        var t = o.AddComponent<Toggle>(t => t.TargetGraphic = bg);
        t.Sized(width: StripButtonSize, height: StripButtonSize);
        return t;
    }

    /// <summary>The level fader: its track with the lit part up to the level, a cap, a dB scale below and the value on the right.</summary>
    internal static UIFaderDb Fader(SceneObject parent)
    {
        var o = new SceneObject("Volume", parent);
        o.Rect.SizeDelta = new Vector2(FaderWidth, 48);
        o.AddComponent<Image>(i => i.Color = Color.Transparent);
        var track = Widgets.Image(o, "Track", Theme.Track, 3);
        track.Rect.AnchorMin = new Vector2(0, 1);
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.Pivot = new Vector2(0, 1);
        // The track hangs from the top edge, from 12 to 18 units below it, so it is 6 high. On the
        // right 70 units stay free for the value label of 64; at the base width of 240 the track
        // is 240 - 8 - 70 = 162 long.
        track.Rect.OffsetMin = new Vector2(8, -18);
        track.Rect.OffsetMax = new Vector2(-70, -12);
        var lit = Widgets.Image(track.Owner, "Dial", Theme.Accent, 3);
        lit.Rect.Fill();
        // The lit part has the track's full size and shows the level by how much of it is filled,
        // so its rect need not change.
        lit.FillMethod = Image.FillMethods.Horizontal;
        var handle = Widgets.Image(track.Owner, "Handle", Theme.Text, 2);
        handle.Rect.AnchorMin = new Vector2(0, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.SizeDelta = new Vector2(10, 22);
        var scale = new SceneObject("Scale", track.Owner);
        scale.Rect.AnchorMin = Vector2.Zero;
        scale.Rect.AnchorMax = new Vector2(1, 0);
        scale.Rect.Pivot = new Vector2(0.5f, 1);
        scale.Rect.SizeDelta = new Vector2(0, 20);
        // The scale hangs below the track: its top is 8 under the track's lower edge, 26 from the
        // top of the control, and its 20 units end at 46, inside the height of 48.
        scale.Rect.AnchoredPosition = new Vector2(0, -8);
        var value = Widgets.Label(o, "Value", "", Theme.FontBody, bold: true, align: TextAlign.Right);
        value.Wrap = false;
        value.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -4), new Vector2(64, 24));
        var fader = o.AddComponent<UIFaderDb>(f => { f.dial = lit; f.label = value; f.track = track.Rect; f.handle = handle.Rect; f.Unit = " dB"; });
        // Called after the component has its track; the numbers are the levels in dB to be marked.
        fader.AddScale(scale, [-40, -30, -20, -10, 0, 10], Theme.FontSmall - 2);
        return fader.Sized(width: FaderWidth, height: 48, flexibleWidth: 0.6f);
    }

    /// <summary>A meter in dB: a bar in three zones with its peak mark and 0 dB line, the clip sign at its end, a scale below.</summary>
    internal static UIMeterDb Meter(SceneObject parent)
    {
        const float barHeight = 12;
        var box = new SceneObject("Meter", parent);
        box.Rect.SizeDelta = new Vector2(MeterMinWidth, MeterHeight);
        box.AddComponent<Image>(i => i.Color = Color.Transparent);
        var bar = new SceneObject("Bar", box);
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0, 1);
        bar.Rect.OffsetMin = new Vector2(0, -barHeight);
        // The 44 units on the right hold the clip sign, 38 wide, and a gap of 6.
        bar.Rect.OffsetMax = new Vector2(-44, 0);
        Widgets.Image(bar, "Back", Theme.Track, 3).Rect.Fill();
        // Adds one coloured stretch of the bar between two fractions of its width, 0 being the
        // left end and 1 the right. The size delta of zero makes it fit those anchors exactly, and
        // its own fill starts empty, so each zone can be filled separately.
        Image Zone(string n, Color c, float from, float to)
        {
            var z = Widgets.Image(bar, n, c, 0);
            z.Rect.AnchorMin = new Vector2(from, 0);
            z.Rect.AnchorMax = new Vector2(to, 1);
            z.Rect.SizeDelta = Vector2.Zero;
            z.FillMethod = Image.FillMethods.Horizontal;
            z.FillAmount = 0;
            return z;
        }
        var safe = Zone("Safe", Theme.Positive, 0, UIMeterDb.FillOf(UIMeterDb.WarnDb));
        // Neighbouring zones use the same FillOf value for their common border, so they meet
        // without a gap or overlap even if WarnDb or ClipDb changes.
        var warn = Zone("Warn", Theme.Warning, UIMeterDb.FillOf(UIMeterDb.WarnDb), UIMeterDb.FillOf(UIMeterDb.ClipDb));
        var over = Zone("Over", Theme.Danger, UIMeterDb.FillOf(UIMeterDb.ClipDb), 1);
        var zero = Widgets.Image(bar, "Zero", Theme.Text.WithAlpha(0.6f));
        // Both x anchors are the fraction for 0 dB, so the line keeps its place when the meter is
        // stretched; it is 1 wide and 4 taller than the bar.
        zero.Rect.AnchorMin = new Vector2(UIMeterDb.FillOf(0), 0);
        zero.Rect.AnchorMax = new Vector2(UIMeterDb.FillOf(0), 1);
        zero.Rect.SizeDelta = new Vector2(1, 4);
        var peak = Widgets.Image(bar, "Peak", Theme.Text);
        // The peak mark starts at the left end with both x anchors at 0; the component receives
        // its rect to move it.
        peak.Rect.AnchorMin = Vector2.Zero;
        peak.Rect.AnchorMax = new Vector2(0, 1);
        peak.Rect.SizeDelta = new Vector2(2, 2);

        var clipOff = Widgets.Panel(box, "ClipOff", Theme.Track, 3);
        clipOff.RaycastTarget = false;
        clipOff.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(38, barHeight + 6));
        var clipOffText = Widgets.Caption(clipOff.Owner, Localization.StringForKey("player.clip"), Theme.FontSmall - 3, bold: true);
        clipOffText.Color = Theme.TextDisabled;
        clipOffText.Wrap = false;
        LocalizedLabels.Follow(clipOffText, "player.clip");
        // The lit sign lies over the dim one as its child and fills it. The component is given
        // just this object, so hiding it brings the dim sign back into view.
        var clip = Widgets.Panel(clipOff.Owner, "Clip", Theme.Danger, 3);
        clip.RaycastTarget = false;
        clip.Rect.Fill();
        var clipText = Widgets.Caption(clip.Owner, Localization.StringForKey("player.clip"), Theme.FontSmall - 3, bold: true);
        clipText.Color = Theme.Background;
        clipText.Wrap = false;
        LocalizedLabels.Follow(clipText, "player.clip");

        var scale = new SceneObject("Scale", bar);
        scale.Rect.AnchorMin = Vector2.Zero;
        scale.Rect.AnchorMax = new Vector2(1, 0);
        scale.Rect.Pivot = new Vector2(0.5f, 1);
        scale.Rect.SizeDelta = new Vector2(0, 18);
        // The scale starts 3 below the bar and is 18 high, so it ends at 12 + 3 + 18 = 33, within
        // MeterHeight of 34.
        scale.Rect.AnchoredPosition = new Vector2(0, -3);
        foreach (var db in new float[] { -48, -36, -24, -12, 0 })
        {
            // The same conversion as for the zones places the marks, so the label for 0 is centred
            // on the 0 dB line at any width of the bar.
            var f = UIMeterDb.FillOf(db);
            var mark = Widgets.Label(scale, "Mark", UIRadialSliderDb.FormatDb(db), Theme.FontSmall - 2, align: TextAlign.Center, color: Theme.TextMuted);
            mark.Wrap = false;
            mark.RaycastTarget = false;
            mark.Rect.AnchorMin = new Vector2(f, 0);
            mark.Rect.AnchorMax = new Vector2(f, 1);
            mark.Rect.SizeDelta = new Vector2(30, 0);
        }
        return box.AddComponent<UIMeterDb>(m => { m.safe = safe; m.warn = warn; m.over = over; m.peak = peak.Rect; m.clip = clip.Owner; });
    }
}
