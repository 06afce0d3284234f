using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>
/// Keeps a one-line label inside its width: a text that does not fit is cut at a word or letter and
/// ends with "…". Set <see cref="Text"/> instead of the label's own text.
/// </summary>
public sealed class UIFitText : Component
{
    public const string Ellipsis = "…";

    private Label? _label;
    private string _text = "";
    private float _width = -1;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _width = -1;
            Fit();
        }
    }

    /// <summary>Whether the shown text is cut.</summary>
    public bool Cut { get; private set; }

    protected override void OnCreated() => _label = GetComponent<Label>();

    // Before the layout of every frame; only a new width or text measures again.
    protected override void OnFrame() => Fit();

    internal void Fit()
    {
        _label ??= GetComponent<Label>();
        if (_label is null) return;
        var width = _label.Rect.Width;
        if (width == _width) return;
        _width = width;
        _label.Text = _text;
        Cut = false;
        if (width <= 0 || _label.PreferredWidth <= width) return;
        // The longest beginning that fits with the ellipsis after it.
        var plain = RichText.Strip(_text);
        int lo = 0, hi = plain.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            _label.Text = plain[..mid].TrimEnd() + Ellipsis;
            if (_label.PreferredWidth <= width) lo = mid;
            else hi = mid - 1;
        }
        _label.Text = plain[..lo].TrimEnd() + Ellipsis;
        Cut = true;
    }
}
