using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

using PracticePlayer.App.UI.Player;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.Shell;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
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
        number.Sized(width: 24, height: 30);
        var name = Widgets.Label(o, "Name", "", Theme.FontLarge, bold: true);
        name.Wrap = false;
        name.ClipToRect = true;
        name.Sized(width: NameWidth, height: 30, flexibleWidth: 0.4f);

        var mute = StripButton(o, "Active", "player.mute-short", Theme.Danger, out var muteLit);
        mute.Owner.AddComponent<BPropBinding_Toggle>();
        var solo = StripButton(o, "Solo", "player.solo-short", Theme.Warning, out var soloLit);
        solo.Owner.AddComponent<BPropBinding_Toggle>();

        var vol = Fader(o);
        vol.Owner.AddComponent<BPropBinding_RadialSlider>();
        var rev = Templates.RadialSliderDb(o, "Reverb", Localization.StringForKey("ui.reverb"), DialSize);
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

    public const float NameWidth = 150;
    public const float StripButtonSize = 36;
    public const float FaderWidth = 240;
    public const float MeterMinWidth = 170;
    public const float MeterHeight = 34;

    /// <summary>
    /// A square switch of a strip (Mute, Solo) whose whole face lights in <paramref name="lit"/> while
    /// its state holds; the track component decides which state that is.
    /// </summary>
    private static Toggle StripButton(SceneObject parent, string name, string key, Color lit, out SceneObject litFace)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(StripButtonSize, StripButtonSize);
        var bg = o.AddComponent<Image>(i => { i.Color = Theme.Control; i.CornerRadius = Theme.Radius; });
        var caption = Widgets.Caption(o, Localization.StringForKey(key), Theme.FontBody, bold: true);
        caption.Color = Theme.TextMuted;
        caption.Wrap = false;
        LocalizedLabels.Follow(caption, key);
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
        track.Rect.OffsetMin = new Vector2(8, -18);
        track.Rect.OffsetMax = new Vector2(-70, -12);
        var lit = Widgets.Image(track.Owner, "Dial", Theme.Accent, 3);
        lit.Rect.Fill();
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
        scale.Rect.AnchoredPosition = new Vector2(0, -8);
        var value = Widgets.Label(o, "Value", "", Theme.FontBody, bold: true, align: TextAlign.Right);
        value.Wrap = false;
        value.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -4), new Vector2(64, 24));
        var fader = o.AddComponent<UIFaderDb>(f => { f.dial = lit; f.label = value; f.track = track.Rect; f.handle = handle.Rect; f.Unit = " dB"; });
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
        bar.Rect.OffsetMax = new Vector2(-44, 0);
        Widgets.Image(bar, "Back", Theme.Track, 3).Rect.Fill();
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
        var warn = Zone("Warn", Theme.Warning, UIMeterDb.FillOf(UIMeterDb.WarnDb), UIMeterDb.FillOf(UIMeterDb.ClipDb));
        var over = Zone("Over", Theme.Danger, UIMeterDb.FillOf(UIMeterDb.ClipDb), 1);
        var zero = Widgets.Image(bar, "Zero", Theme.Text.WithAlpha(0.6f));
        zero.Rect.AnchorMin = new Vector2(UIMeterDb.FillOf(0), 0);
        zero.Rect.AnchorMax = new Vector2(UIMeterDb.FillOf(0), 1);
        zero.Rect.SizeDelta = new Vector2(1, 4);
        var peak = Widgets.Image(bar, "Peak", Theme.Text);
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
        scale.Rect.AnchoredPosition = new Vector2(0, -3);
        foreach (var db in new float[] { -48, -36, -24, -12, -6, 0, 6 })
        {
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
