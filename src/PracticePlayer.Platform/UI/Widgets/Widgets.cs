/*
 * Builds the common widgets from code, as small trees of scene objects that share the sizes and
 * colours of Theme. A builder makes its root object under the parent, adds the child graphics, and
 * hands them to the behaviour component, which from then on moves or hides them. The larger
 * builders reuse the Image and Label builders for their parts. No state is kept here between
 * calls. The caller does the placing, through the returned component's rectangle, a layout group
 * or Sized.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// Ready-made widgets in the app's look. Each returns the new object (or its main component) under
/// <paramref name="parent"/>; place it with its <see cref="RectTransform"/> or a layout group.
/// </summary>
public static class Widgets
{
    /// <summary>A root object that covers the window, for one screen or overlay.</summary>
    public static SceneObject Canvas(Engine engine, string name, int sortOrder = 0, Color? background = null)
    {
        var root = new SceneObject(name, null, engine);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        // A background is also a raycast target, so a canvas that has one can take the pointer
        // where no widget lies over it. With null the root gets no graphic at all.
        if (background is { } bg) root.AddComponent<Image>(i => { i.Color = bg; i.RaycastTarget = true; });
        return root;
    }

    public static SceneObject Object(SceneObject parent, string name) => new(name, parent);

    /// <summary>
    /// A null colour or radius keeps what the Panel constructor has set, Theme.Surface and
    /// Theme.RadiusLarge, so passing null is not the same as passing transparent or 0.
    /// </summary>
    public static Panel Panel(SceneObject parent, string name, Color? color = null, float? radius = null, bool modal = false)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Panel>(p =>
        {
            if (color is { } c) p.Color = c;
            if (radius is { } r) p.CornerRadius = r;
            p.Modal = modal;
        });
    }

    /// <summary>
    /// Raycast is off by default, so decorative parts such as a checkmark or a slider's fill leave
    /// the pointer to the control that holds them.
    /// </summary>
    public static Image Image(SceneObject parent, string name, Color color, float radius = 0, bool raycast = false)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = radius; i.RaycastTarget = raycast; });
    }

    public static Label Label(SceneObject parent, string name, string text, float size = Theme.FontBody, bool bold = false,
        TextAlign align = TextAlign.Left, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Bold = bold;
            l.Align = align;
            if (color is { } c) l.Color = c;
        });
    }

    /// <summary>A label that fills its parent, as the caption of a button or a box.</summary>
    public static Label Caption(SceneObject parent, string text, float size = Theme.FontBody, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var l = Label(parent, "Label", text, size, bold, align);
        l.Rect.Fill(Theme.SpaceS, Theme.SpaceS, 0, 0);
        return l;
    }

    public static Button Button(SceneObject parent, string name, string text, Action? onClick = null, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(140, Theme.ControlHeight);
        // The image is added before the button because a Selectable, when created without a
        // TargetGraphic, looks for a graphic on its own object to show hover and press on. The
        // caption sits on a child object.
        o.AddComponent<Image>(i => { i.Color = color ?? Theme.Control; i.CornerRadius = Theme.Radius; });
        var b = o.AddComponent<Button>();
        Caption(o, text);
        if (onClick is not null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A check box with its text to the right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, bool isOn = false)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(200, Theme.ControlHeight);
        o.AddComponent<Image>(i => { i.Color = Color.Transparent; });
        var box = Image(o, "Box", Theme.Control, Theme.Radius - 2, raycast: false);
        // The box takes the first 22 units at the left, vertically centred. The label below starts
        // at 32, which leaves a gap of 10, and the checkmark's inset of 5 per side makes it 12 by
        // 12.
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(22, 22));
        box.Border = Theme.ControlBorder;
        var check = Image(box.Owner, "Checkmark", Theme.Accent, 3);
        check.Rect.Fill(5, 5, 5, 5);
        var label = Label(o, "Label", text);
        label.Rect.Fill(32, 0, 0, 0);
        // Both graphics are handed over in the callback: TargetGraphic makes the box, not the
        // see-through root image, show hover and press.
        var t = o.AddComponent<Toggle>(t => { t.Checkmark = check; t.TargetGraphic = box; });
        // Listeners are not called for the starting state. With false this returns early, since a
        // toggle starts off, and the checkmark is then hidden by Toggle.OnCreated. A toggle built
        // on and later put in a group switches the others off at that moment.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider with track, fill and round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float min = 0, float max = 1, bool wholeNumbers = false)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(220, 28);
        o.AddComponent<Image>(i => i.Color = Color.Transparent);
        var track = Image(o, "Track", Theme.Track, 3);
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(-16, 6);
        // Fill and handle must be children of the track: Slider.OnLayout writes the normalized
        // value into their anchors, which are fractions of the parent, and pointer positions are
        // measured on that same track. At the default width the track is 220 - 16 = 204 units, so
        // a value of 0.25 puts the handle 51 units from its start.
        var fill = Image(track.Owner, "Fill", Theme.Accent, 3);
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        var handle = Image(track.Owner, "Handle", Theme.Text, 0);
        // Inside this class the plain name Image means the builder method, so the nested enum is
        // reached through UI.Image.
        handle.Shape = UI.Image.Shapes.Circle;
        handle.Rect.SizeDelta = new Vector2(18, 18);
        var s = o.AddComponent<Slider>(s =>
        {
            s.TrackRect = track.Rect;
            s.FillRect = fill.Rect;
            s.HandleRect = handle.Rect;
            s.TargetGraphic = handle;
        });
        // Each setter clamps the current value again, so the slider starts at the value in the
        // range nearest to 0, not always at min. For 5 to 10 the value goes from 0 to 1 while max
        // is still 1, then to 5; for -10 to 10 it stays 0. No listener can be attached yet, so
        // these changes go unheard.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        return s;
    }

    public static InputField InputField(SceneObject parent, string name, string placeholder = "", bool password = false)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(240, Theme.ControlHeight);
        var frame = o.AddComponent<Image>(i => { i.Color = Theme.Background; i.CornerRadius = Theme.Radius; i.Border = Theme.ControlBorder; });
        var area = new SceneObject("TextArea", o);
        area.Rect.Fill(Theme.SpaceM, Theme.SpaceM, 2, 2);
        // Selection, placeholder, text and caret all live under this masked area, so long
        // unwrapped text is cut at the inset edge while the frame on the root stays whole.
        area.AddComponent<RectMask>();
        var selection = Image(area, "Selection", Theme.Selection);
        var ph = Label(area, "Placeholder", placeholder, color: Theme.TextDisabled);
        ph.Rect.Fill();
        ph.Wrap = false;
        var text = Label(area, "Text", "");
        text.Wrap = false;
        text.Markup = false;
        var caret = Image(area, "Caret", Theme.Accent);
        return o.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = ph;
            f.Caret = caret;
            f.Frame = frame;
            f.SelectionHighlight = selection;
            f.TextArea = area.Rect;
            f.ContentType = password ? UI.InputField.ContentTypes.Password : UI.InputField.ContentTypes.Standard;
        });
    }

    /// <summary>
    /// A vertical scroll view. Its content ("Viewport/Content") grows with its children through a
    /// column layout and a size fitter; put rows under <see cref="ScrollView.Content"/>.
    /// </summary>
    public static ScrollView ScrollView(SceneObject parent, string name, float spacing = 0, Padding padding = default)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.Radius; });
        var viewport = new SceneObject("Viewport", o);
        viewport.Rect.Fill();
        // Pivot on the top edge, where the content hangs: the content's local y is then the offset itself.
        viewport.Rect.Pivot = new Vector2(0.5f, 1);
        viewport.AddComponent<Image>(i => i.Color = Color.Transparent);
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport);
        content.Rect.TopStrip(0);
        content.AddComponent<VerticalLayout>(v => { v.Spacing = spacing; v.Padding = padding; });
        content.AddComponent<SizeFitter>();
        // The bar hangs from the root, beside the viewport, so it is neither clipped nor moved
        // with the content. Only its width of 4 lasts: ScrollView.OnLayout replaces height and
        // position. A 200-high view of 800-high content gives a bar of 200 * 200 / 800 = 50,
        // placed 75 down when scrolled halfway.
        var bar = Image(o, "Scrollbar", Theme.TextMuted.WithAlpha(0.35f), 2);
        bar.Rect.SizeDelta = new Vector2(4, 40);
        return o.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport.Rect;
            s.Content = content.Rect;
            s.Scrollbar = bar.Rect;
        });
    }

    /// <summary>A column that places its children top to bottom.</summary>
    public static VerticalLayout Column(SceneObject parent, string name, float spacing = Theme.SpaceS, Padding padding = default)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<VerticalLayout>(v => { v.Spacing = spacing; v.Padding = padding; });
    }

    /// <summary>A row that places its children left to right, vertically centred.</summary>
    public static HorizontalLayout Row(SceneObject parent, string name, float spacing = Theme.SpaceS, Padding padding = default)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<HorizontalLayout>(h =>
        {
            h.Spacing = spacing;
            h.Padding = padding;
            // Children keep their own heights and are centred: a 36-high button in a 44-high row
            // has 4 units above and below.
            h.ControlCrossSize = false;
            h.CrossAlignment = 0.5f;
        });
    }

    /// <summary>Asks the layout for a fixed size (negative: no wish) and a share of what is left over.</summary>
    public static T Sized<T>(this T component, float width = -1, float height = -1, float flexibleWidth = 0) where T : Component
    {
        // An existing LayoutElement is reused and all three wishes are overwritten, so a second
        // call does not add to the first. Sized(width: 100) followed by Sized(height: 44) leaves
        // no preferred width, though the rectangle keeps its SizeDelta of 100.
        var le = component.Owner.GetComponent<LayoutElement>() ?? component.Owner.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = height;
        le.FlexibleWidth = flexibleWidth;
        if (width >= 0) component.Owner.Rect.SizeDelta = component.Owner.Rect.SizeDelta with { X = width };
        if (height >= 0) component.Owner.Rect.SizeDelta = component.Owner.Rect.SizeDelta with { Y = height };
        return component;
    }

    /// <summary>A full-window panel with a title at the top, as the app shows a screen that has no content of its own yet.</summary>
    public static SceneObject TitledPanel(SceneObject root, string title)
    {
        // Only what is missing is added, so a root made by Canvas keeps its sort order and
        // background.
        if (root.GetComponent<Canvas>() is null) root.AddComponent<Canvas>();
        if (root.GetComponent<Image>() is null) root.AddComponent<Image>(i => i.Color = Theme.Background);
        var card = Panel(root, "Panel");
        card.Rect.Fill(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL);
        var heading = Label(card.Owner, "Title", title, Theme.FontHuge, bold: true, align: TextAlign.Center);
        heading.Rect.Fill(Theme.SpaceL, Theme.SpaceL, Theme.SpaceL, Theme.SpaceL);
        // The card is returned, not the root, so that further content goes inside the panel.
        return card.Owner;
    }
}
