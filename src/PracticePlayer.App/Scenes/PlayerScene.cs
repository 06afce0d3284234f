using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Shell;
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
    public const float TrackRowHeight = 80;
    public const float DialSize = 46;

    /// <summary>One track row; it carries a <see cref="UITrack"/> with its bindings.</summary>
    public static readonly Template TrackItemPrefab = new("Track", BuildTrackRow);

    public static UIPlayer Build(SceneObject panel)
    {
        panel.AddComponent<Canvas>();
        panel.AddComponent<Image>(i => i.Color = Theme.Background);

        var header = new SceneObject("Header", panel);
        header.Rect.TopStrip(HeaderHeight, top: Theme.SpaceS, left: Theme.SpaceL, right: Theme.SpaceL);
        var back = Widgets.Button(header, "Back", "‹  Catalogue", () => AppControl.Instance?.ShowSelection());
        back.Owner.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(150, Theme.ControlHeight));
        var title = Widgets.Label(header, "Title", "", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.ClipToRect = true;
        title.Rect.Fill(170, 300 + 162, 0, 0);
        var setup = Widgets.Button(header, "Setup", "Setup…", () => AppControl.Instance?.ShowPlayerSetup());
        setup.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(150, Theme.ControlHeight));
        var settings = Widgets.Button(header, "Settings", "", () => AppControl.Instance?.ShowSettings());
        settings.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64 - 150 - 12, 0), new Vector2(150, Theme.ControlHeight));
        LocalizedLabels.Follow(settings.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "ui.settings");
        var help = Widgets.Button(header, "Help", "?", () => PlayerKeys.Instance?.ToggleHelp());
        help.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(52, Theme.ControlHeight));

        var y = Theme.SpaceS + HeaderHeight;
        BuildTimeline(panel, y);
        y += TimelineHeight + Theme.SpaceS;

        var transport = Widgets.Row(panel, "Transport", spacing: Theme.SpaceS);
        transport.Owner.Rect.TopStrip(TransportHeight, top: y, left: Theme.SpaceL, right: Theme.SpaceL);
        var t = transport.Owner;
        Widgets.Button(t, "Start", "Start", () => PlayerKeys.Instance?.ToStart()).Sized(width: 84, height: Theme.ControlHeight);
        Widgets.Button(t, "Back5", "−5 s", () => PlayerKeys.Instance?.Seek(-PlayerKeys.SeekSeconds)).Sized(width: 72, height: Theme.ControlHeight);
        BuildPlayButton(t);
        Widgets.Button(t, "Fwd5", "+5 s", () => PlayerKeys.Instance?.Seek(PlayerKeys.SeekSeconds)).Sized(width: 72, height: Theme.ControlHeight);
        Spacer(t, 24);
        var loopIn = LoopButton(t, "LoopIn", "Loop in  [", out var loopInDot);
        var loopOut = LoopButton(t, "LoopOut", "Loop out  ]", out var loopOutDot);
        var loop = Widgets.Toggle(t, "Loop", "Loop  (L)");
        loop.Sized(width: 118, height: Theme.ControlHeight);
        Spacer(t, 24);
        PracticeScene.AddToolsButton(t);
        y += TransportHeight + Theme.SpaceXS;

        var marks = new SceneObject("Marks", panel);
        marks.Rect.TopStrip(Theme.ControlHeight, top: y, left: Theme.SpaceL, right: Theme.SpaceL);
        var marksHeading = Widgets.Label(marks, "Heading", "MARKS", Theme.FontSmall, bold: true, color: Theme.TextMuted);
        marksHeading.Wrap = false;
        marksHeading.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, Theme.ControlHeight));
        var markers = Templates.RadioGroup(marks, "Markers", null, new Vector2(120, Theme.ControlHeight));
        markers.Owner.GetComponent<SizeFitter>()!.Enabled = false;
        markers.Owner.Rect.Fill(64, 0, 0, 0);
        y += Theme.ControlHeight + Theme.SpaceS;

        var list = Widgets.ScrollView(panel, "Tracks", spacing: Theme.SpaceS, padding: new Padding(0, Theme.SpaceS, 0, 0));
        list.Owner.Rect.Fill(Theme.SpaceL, Theme.SpaceL, y, 36);
        list.GetComponent<Image>()!.Color = Color.Transparent;

        var hint = Widgets.Label(panel, "Hint", PlayerKeys.ShortHint, Theme.FontSmall, color: Theme.TextMuted);
        LocalizedLabels.Follow(hint, () => UI.Controls.KeyHelp.ShortHint(PlayerKeys.ShortHint));
        hint.Wrap = false;
        hint.Rect.AnchorMin = Vector2.Zero;
        hint.Rect.AnchorMax = new Vector2(1, 0);
        hint.Rect.Pivot = new Vector2(0.5f, 0);
        hint.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceL, 30);
        hint.Rect.AnchoredPosition = new Vector2(0, 4);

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

    private static void BuildTimeline(SceneObject panel, float top)
    {
        var card = Widgets.Panel(panel, "Timeline", Theme.Surface, Theme.RadiusLarge);
        card.Rect.TopStrip(TimelineHeight, top: top, left: Theme.SpaceL, right: Theme.SpaceL);
        var time = Widgets.Label(card.Owner, "Time", "0:00", Theme.FontTitle, bold: true, align: TextAlign.Right);
        time.Wrap = false;
        time.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SpaceM, 0), new Vector2(84, 40));
        var length = Widgets.Label(card.Owner, "Length", "0:00", Theme.FontLarge, color: Theme.TextMuted);
        length.Wrap = false;
        length.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), new Vector2(72, 40));

        var slider = Widgets.Slider(card.Owner, "Slider");
        slider.Rect.AnchorMin = new Vector2(0, 0.5f);
        slider.Rect.AnchorMax = new Vector2(1, 0.5f);
        slider.Rect.SizeDelta = new Vector2(-(84 + 72 + 4 * Theme.SpaceL), 40);
        slider.Rect.AnchoredPosition = new Vector2((84 - 72) * 0.5f, 0);
        // The track spans the timeline exactly, so loop area and ticks line up with the handle.
        slider.TrackRect!.SizeDelta = new Vector2(0, 8);
        slider.HandleRect!.SizeDelta = new Vector2(20, 20);

        var loopArea = Widgets.Image(slider.Owner, "LoopArea", Theme.Accent.WithAlpha(0.45f), 3);
        loopArea.Rect.AnchorMin = new Vector2(0, 0.5f);
        loopArea.Rect.AnchorMax = new Vector2(0, 0.5f);
        loopArea.Rect.Pivot = new Vector2(0, 0.5f);
        loopArea.Rect.SizeDelta = new Vector2(0, 30);
        loopArea.Owner.SetSiblingIndex(0);
        var ticks = new SceneObject("MarkerTicks", slider.Owner);
        ticks.Rect.AnchorMin = new Vector2(0, 0.5f);
        ticks.Rect.AnchorMax = new Vector2(1, 0.5f);
        ticks.Rect.SizeDelta = new Vector2(0, 30);
        ticks.SetSiblingIndex(1);

        PracticeScene.AddWaveform(slider.Owner);
        slider.Owner.AddComponent<UITimeLine>(tl =>
        {
            tl.timeText = time;
            tl.lengthText = length;
            tl.sliderLoopArea = loopArea.Rect;
            tl.markerTicks = ticks.Rect;
        });
    }

    private static void BuildPlayButton(SceneObject parent)
    {
        var b = Widgets.Button(parent, "Play", "", color: Theme.AccentMuted);
        b.Sized(width: 132, height: Theme.ControlHeight + 6);
        var caption = b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Owner.Name = "Caption";
        var on = Widgets.Caption(b.Owner, "Stop", Theme.FontLarge, bold: true);
        on.Owner.Name = "StateOn";
        var off = Widgets.Caption(b.Owner, "Play", Theme.FontLarge, bold: true);
        off.Owner.Name = "StateOff";
        var binding = b.Owner.AddComponent<BPropBinding_ButtonOnOff>(x =>
        {
            x.PropKey = "play";
            x.StateOn = on.Owner;
            x.StateOff = off.Owner;
        });
        b.OnClick.Add(binding.Click);
    }

    private static Button LoopButton(SceneObject parent, string name, string text, out SceneObject indicator)
    {
        var b = Widgets.Button(parent, name, text);
        b.Sized(width: 118, height: Theme.ControlHeight);
        var dot = Widgets.Image(b.Owner, "IsActive", Theme.Warning);
        dot.Shape = Image.Shapes.Circle;
        dot.Rect.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(9, 9));
        indicator = dot.Owner;
        indicator.SetActive(false);
        return b;
    }

    private static void Spacer(SceneObject parent, float width)
    {
        var s = new SceneObject("Gap", parent);
        s.AddComponent<LayoutElement>(le => le.PreferredWidth = width);
        s.Rect.SizeDelta = new Vector2(width, 1);
    }

    private static SceneObject BuildTrackRow(SceneObject parent)
    {
        var row = Widgets.Panel(parent, "Track", Theme.Surface, Theme.RadiusLarge);
        row.Sized(height: TrackRowHeight);
        var layout = row.Owner.AddComponent<HorizontalLayout>(h =>
        {
            h.Spacing = Theme.SpaceM;
            h.Padding = new Padding(Theme.SpaceM, Theme.SpaceL, 0, 0);
            h.ControlCrossSize = false;
            h.CrossAlignment = 0.5f;
        });
        var o = layout.Owner;

        var number = Widgets.Label(o, "Number", "", Theme.FontLarge, bold: true, align: TextAlign.Center, color: Theme.TextMuted);
        number.Wrap = false;
        number.Sized(width: 28, height: 30);
        var name = Widgets.Label(o, "Name", "", Theme.FontLarge, bold: true);
        name.Wrap = false;
        name.ClipToRect = true;
        name.Sized(width: 180, height: 30);

        var on = Widgets.Toggle(o, "Active", "On");
        on.Sized(width: 72, height: Theme.ControlHeight);
        on.Owner.AddComponent<BPropBinding_Toggle>();

        var vol = Templates.RadialSliderDb(o, "Volume", "Level", DialSize);
        vol.Sized(width: DialSize + 16, height: DialSize + 26);
        vol.Owner.AddComponent<BPropBinding_RadialSlider>();
        var rev = Templates.RadialSliderDb(o, "Reverb", "Reverb", DialSize);
        rev.Sized(width: DialSize + 16, height: DialSize + 26);
        rev.Owner.AddComponent<BPropBinding_RadialSlider>();

        var meterBox = new SceneObject("Meter", o);
        meterBox.AddComponent<LayoutElement>(le => { le.PreferredWidth = 0; le.PreferredHeight = 16; le.FlexibleWidth = 1; });
        meterBox.Rect.SizeDelta = new Vector2(100, 16);
        var back = Widgets.Image(meterBox, "Back", Theme.Track, 4);
        back.Rect.Fill();
        var bar = Widgets.Image(meterBox, "Level", Theme.Positive, 4);
        bar.Rect.Fill();
        bar.FillMethod = Image.FillMethods.Horizontal;

        // The keyboard's track, outlined; out of the row's layout.
        var cursor = Widgets.Image(row.Owner, "Cursor", Color.Transparent, Theme.RadiusLarge);
        cursor.Border = Theme.AccentMuted;
        cursor.BorderWidth = 2;
        cursor.Rect.Fill();
        cursor.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        cursor.Owner.SetActive(false);

        row.Owner.AddComponent<UITrack>(u =>
        {
            u.meter = bar;
            u.title = name;
            u.tActive = on;
            u.volume = vol;
            u.reverb = rev;
            u.number = number;
        });
        return row.Owner;
    }
}
