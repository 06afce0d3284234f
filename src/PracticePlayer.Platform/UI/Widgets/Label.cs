using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// A rich-text label (see <see cref="RichText"/> for the markup). It wraps inside its rectangle,
/// aligns each line, and finds the link under a pointer position. Sizes are UI units.
/// </summary>
public class Label : Graphic, IPointerClickHandler
{
    private string _text = "";
    private TextLayout? _layout;
    private (string text, float width, float scale, float size, bool bold, bool wrap, TextAlign align, bool markup, bool ellipsis) _key;
    private List<TextRun>? _runs;

    private float _fontSize = Theme.FontBody;

    public float FontSize { get => _fontSize; set => SetLayout(ref _fontSize, value); }
    private bool _bold;
    public bool Bold { get => _bold; set => SetLayout(ref _bold, value); }
    private bool _wrap = true;
    public bool Wrap { get => _wrap; set => SetLayout(ref _wrap, value); }
    private TextAlign _align = TextAlign.Left;
    public TextAlign Align { get => _align; set => SetLayout(ref _align, value); }
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    public Color LinkColor = Theme.Link;
    /// <summary>Whether the text is read as markup; off for text that users type.</summary>
    private bool _markup = true;
    public bool Markup { get => _markup; set => SetLayout(ref _markup, value); }
    /// <summary>Cut off what runs over the bottom of the rectangle.</summary>
    public bool ClipToRect;
    /// <summary>A single line (no wrap) too long for the rectangle ends with "…" instead of running over.</summary>
    private bool _ellipsis;
    public bool Ellipsis { get => _ellipsis; set => SetLayout(ref _ellipsis, value); }
    public const string EllipsisText = "…";

    /// <summary>Called with the link id when a link is clicked.</summary>
    public readonly NotificationList<Action<string>> LinkClicked = new();

    public Label()
    {
        Color = Theme.Text;
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
            LayoutChanged();
        }
    }

    /// <summary>The text without markup, as a reader sees it.</summary>
    public string PlainText => RichText.Strip(_text);

    public IReadOnlyList<TextRun> Runs => _runs ??= Parse();

    private List<TextRun> Parse() => Markup
        ? RichText.Parse(_text, FontSize, Bold)
        : new List<TextRun> { new(_text, FontSize, Bold, false, null, null) };

    private ITextMeasurer Measurer => Engine.GetSystem<UISystem>()?.Measurer ?? FallbackMeasurer;
    private static readonly HeadlessTextMeasurer FallbackMeasurer = new();
    private float Scale => Engine.GetSystem<UISystem>()?.Scale ?? 1f;

    /// <summary>The text laid out for the current rectangle, in pixels.</summary>
    public TextLayout GetLayout() => LayoutFor(Rect.Width * Scale, Scale);

    private TextLayout LayoutFor(float widthPx, float scale)
    {
        var key = (_text, widthPx, scale, FontSize, Bold, Wrap, Align, Markup, Ellipsis);
        if (_runs is null || _layout is null || key != _key)
        {
            _runs = Parse();
            _layout = TextLayout.Build(_runs, Measurer, scale, widthPx, Wrap, Align);
            if (Ellipsis && !Wrap && _layout.Width > widthPx + 0.5f && _runs.Count == 1 && widthPx > 0)
                _layout = Shortened(_runs[0], widthPx, scale);
            _key = key;
        }
        return _layout;
    }

    /// <summary>The longest start of the run that fits with "…" after it (found by halving).</summary>
    private TextLayout Shortened(TextRun run, float widthPx, float scale)
    {
        var text = run.Text;
        List<TextRun> Cut(int n)
        {
            // Never between the halves of a surrogate pair.
            if (n > 0 && n < text.Length && char.IsLowSurrogate(text[n])) n--;
            return [run with { Text = text[..n].TrimEnd() + EllipsisText }];
        }
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (TextLayout.Build(Cut(mid), Measurer, scale, float.PositiveInfinity, false, TextAlign.Left).Width <= widthPx + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        return TextLayout.Build(Cut(lo), Measurer, scale, widthPx, false, Align);
    }

    /// <summary>The height the text needs at a given width, in UI units.</summary>
    public float PreferredHeight(float width)
    {
        var s = Scale;
        return LayoutFor(width * s, s).Height / s;
    }

    /// <summary>The width of the text on one line, in UI units.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Scale;
            return TextLayout.Build(Runs, Measurer, s, float.PositiveInfinity, false, Align).Width / s;
        }
    }

    /// <summary>Top-left corner of the laid-out text in window pixels.</summary>
    private Vector2 Origin(TextLayout layout, RectF box) => new(box.X, VerticalAlign switch
    {
        VerticalAlign.Top => box.Y,
        VerticalAlign.Bottom => box.YMax - layout.Height,
        _ => box.Y + (box.Height - layout.Height) * 0.5f,
    });

    public override void Draw(DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var box = ctx.ToScreen(Rect.WorldRect);
        var layout = LayoutFor(box.Width, ctx.Scale);
        var o = Origin(layout, box);
        var baseColor = DrawColor(ctx);
        if (ClipToRect) ctx.Renderer.PushClip(box);
        foreach (var f in layout.Fragments)
        {
            var c = f.Color ?? (f.Link is not null ? ctx.Apply(LinkColor) : baseColor);
            if (f.Color is { } own) c = own with { A = (byte)(own.A * baseColor.A / 255) };
            var p = new Vector2(MathF.Round(o.X + f.X), MathF.Round(o.Y + f.Y));
            ctx.Renderer.DrawText(f.Text, p, f.Size, f.Bold, c);
            if (f.Underline)
            {
                var thick = Math.Max(1, MathF.Round(f.Size / 14f));
                ctx.Renderer.FillRect(new RectF(p.X, p.Y + f.Height - thick * 2, f.Width, thick), c);
            }
        }
        if (ClipToRect) ctx.Renderer.PopClip();
    }

    /// <summary>The id of the link under a screen position (pixels from the lower-left corner, y up), or null.</summary>
    public string? FindLink(Vector2 screenPosition)
    {
        var ui = Engine.GetSystem<UISystem>();
        var scale = Scale;
        var screenH = ui?.ScreenSize.Y ?? Rect.WorldRect.YMax * scale;
        var box = new RectF(Rect.WorldRect.X * scale, screenH - Rect.WorldRect.YMax * scale, Rect.Width * scale, Rect.Height * scale);
        var layout = LayoutFor(box.Width, scale);
        var o = Origin(layout, box);
        var p = new Vector2(screenPosition.X, screenH - screenPosition.Y);
        foreach (var f in layout.Fragments)
        {
            if (f.Link is null) continue;
            var r = new RectF(o.X + f.X, o.Y + f.Y, f.Width, f.Height);
            if (r.Contains(p)) return f.Link;
        }
        return null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        var link = FindLink(e.Position);
        if (link is null) return;
        foreach (var l in LinkClicked.Snapshot) l(link);
    }
}
