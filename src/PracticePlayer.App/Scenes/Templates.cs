using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The templates of the app's reusable controls (what a scene editor would keep as prefabs), and
/// builders that put a control with its looks and editor values under a parent.
/// </summary>
public static class Templates
{
    /// <summary>One radio button: a toggle on a rounded surface, its "on" look, and a label.</summary>
    public static readonly Template RadioButtonPrefab = new("RadioButton", parent =>
    {
        var o = new SceneObject("RadioButton", parent);
        o.Rect.SizeDelta = new Vector2(120, Theme.ControlHeight);
        var bg = o.AddComponent<Image>(i => { i.Color = Theme.Control; i.CornerRadius = Theme.Radius; });
        var on = Widgets.Image(o, "On", Theme.AccentMuted, Theme.Radius);
        on.Rect.Fill();
        on.Border = Theme.Accent;
        on.BorderWidth = 1.5f;
        Widgets.Caption(o, "", Theme.FontBody);
        o.AddComponent<Toggle>(t => { t.Checkmark = on; t.TargetGraphic = bg; });
        return o;
    });

    /// <summary>A plain push button with a label.</summary>
    public static readonly Template ButtonPrefab = new("Button", parent => Widgets.Button(parent, "Button", "").Owner);

    /// <summary>
    /// A radio group: an optional heading first, then the buttons, in a grid of
    /// <paramref name="cellSize"/> cells (the heading takes the first cell).
    /// </summary>
    public static UIRadioGroup RadioGroup(SceneObject parent, string name, string? heading, Vector2 cellSize, float spacing = Theme.SpaceS, bool hideDisabled = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        o.AddComponent<GridLayout>(g => { g.CellSize = cellSize; g.Spacing = new Vector2(spacing, spacing); });
        o.AddComponent<SizeFitter>();
        if (heading is not null)
        {
            var h = Widgets.Label(o, "Heading", heading, Theme.FontBody, bold: true, color: Theme.TextMuted);
            h.Wrap = false;
        }
        return o.AddComponent<UIRadioGroup>(r => { r.ButtonPrefab = RadioButtonPrefab; r.HideDisabled = hideDisabled; });
    }

    /// <summary>A ring showing 300° of arc from the lower left, as level dials do.</summary>
    private static Image DialRing(SceneObject parent, string name, Color color, float size)
    {
        var ring = Widgets.Image(parent, name, color);
        ring.Shape = Image.Shapes.Ring;
        ring.RingThickness = Theme.DialRing;
        ring.FillMethod = Image.FillMethods.Radial;
        ring.FillSpan = 300;
        ring.FillOrigin = -150;
        ring.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size, size));
        return ring;
    }

    /// <summary>A level dial in decibels with its value text, a caption below and a large value shown while dragging.</summary>
    public static UIRadialSliderDb RadialSliderDb(SceneObject parent, string name, string caption, float size = Theme.DialSize)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(size + 16, size + 26);
        o.AddComponent<Image>(i => { i.Color = Color.Transparent; });
        DialRing(o, "Track", Theme.Track, size).FillAmount = 1;
        var dial = DialRing(o, "Dial", Theme.Accent, size);
        var value = Widgets.Label(o, "Value", "", Theme.FontLarge, bold: true, align: TextAlign.Center);
        value.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -size * 0.5f), new Vector2(size, 26));
        var cap = Widgets.Label(o, "Caption", caption, Theme.FontSmall, align: TextAlign.Center, color: Theme.TextMuted);
        cap.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size + 16, 20));
        cap.Wrap = false;

        var big = Widgets.Panel(o, "BigLabel", Theme.SurfaceRaised, Theme.Radius);
        big.RaycastTarget = false;
        big.Border = Theme.ControlBorder;
        big.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(96, 48));
        var bigText = Widgets.Label(big.Owner, "Text", "", Theme.FontHuge, bold: true, align: TextAlign.Center);
        bigText.Rect.Fill();
        return o.AddComponent<UIRadialSliderDb>(s => { s.dial = dial; s.label = value; s.BigLabel = big.Owner; });
    }

    /// <summary>A progress dial with its percentage inside.</summary>
    public static UIRadialProgress RadialProgress(SceneObject parent, string name, string caption, float size = Theme.DialSize)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(size + 16, size + 26);
        var track = Widgets.Image(o, "Track", Theme.Track);
        track.Shape = Image.Shapes.Ring;
        track.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size, size));
        var dial = Widgets.Image(o, "Dial", Theme.Positive);
        dial.Shape = Image.Shapes.Ring;
        dial.FillMethod = Image.FillMethods.Radial;
        dial.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size, size));
        var value = Widgets.Label(o, "Value", "", Theme.FontBody, bold: true, align: TextAlign.Center);
        value.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -size * 0.5f), new Vector2(size, 24));
        var cap = Widgets.Label(o, "Caption", caption, Theme.FontSmall, align: TextAlign.Center, color: Theme.TextMuted);
        cap.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size + 16, 20));
        cap.Wrap = false;
        return o.AddComponent<UIRadialProgress>(p => { p.dial = dial; p.label = value; });
    }

    /// <summary>A busy spinner: an open ring that turns clockwise.</summary>
    public static UIRotate Spinner(SceneObject parent, string name, float size = 40, float speed = 100)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(size, size);
        o.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.Shape = Image.Shapes.Ring;
            i.RingThickness = Math.Max(3, size / 9);
            i.FillMethod = Image.FillMethods.Radial;
            i.FillAmount = 0.72f;
            i.RaycastTarget = false;
        });
        return o.AddComponent<UIRotate>(r => r.Speed = speed);
    }

    /// <summary>A slider with its name on the left and its value (through <see cref="UISliderValue"/>) on the right.</summary>
    public static Slider SliderWithValue(SceneObject parent, string name, string caption, float min, float max, string format = "{0}", bool wholeNumbers = false)
    {
        var row = new SceneObject(name, parent);
        row.Rect.SizeDelta = new Vector2(360, Theme.ControlHeight);
        var cap = Widgets.Label(row, "Caption", caption);
        cap.Wrap = false;
        cap.Rect.AnchorMin = new Vector2(0, 0);
        cap.Rect.AnchorMax = new Vector2(0, 1);
        cap.Rect.Pivot = new Vector2(0, 0.5f);
        cap.Rect.SizeDelta = new Vector2(90, 0);
        var slider = Widgets.Slider(row, "Slider", min, max, wholeNumbers);
        slider.Rect.Fill(96, 0, 0, 0);
        slider.TrackRect!.AnchorMin = new Vector2(0, 0.5f);
        slider.TrackRect.AnchorMax = new Vector2(1, 0.5f);
        slider.TrackRect.SizeDelta = new Vector2(-80, 6);
        slider.TrackRect.AnchoredPosition = new Vector2(-32, 0);
        var value = Widgets.Label(slider.Owner, "Value", "", Theme.FontBody, align: TextAlign.Right, color: Theme.TextMuted);
        value.Wrap = false;
        value.Rect.AnchorMin = new Vector2(1, 0);
        value.Rect.AnchorMax = new Vector2(1, 1);
        value.Rect.Pivot = new Vector2(1, 0.5f);
        value.Rect.SizeDelta = new Vector2(56, 0);
        value.Owner.AddComponent<UISliderValue>(v => v.Format = format);
        return slider;
    }

    /// <summary>Dresses an app panel that has no content yet: a full-window canvas with its title.</summary>
    public static void PlaceholderPanel(SceneObject panel, string title) => Widgets.TitledPanel(panel, title);
}
