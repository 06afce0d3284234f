using System.Numerics;
using System.Text;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// A one-line text entry. A press gives it keyboard focus and puts the caret under the pointer;
/// typing, Backspace, Delete, the arrows (with Shift to select), Home, End, Ctrl+A, Ctrl+C,
/// Ctrl+X and Ctrl+V edit it; Enter, Escape, Tab or a press elsewhere end the edit.
/// In password mode it shows one asterisk per character and copies nothing out.
/// </summary>
public class InputField : Selectable, IFocusable, IPointerPressHandler, IDragHandler, ILayoutSelf
{
    public enum ContentTypes { Standard, Password }

    private string _text = "";
    /// <summary>
    /// A boundary between characters, from 0 (before the first) to the text's length (after the
    /// last).
    /// </summary>
    private int _caret;
    /// <summary>
    /// The selection's fixed end; when it equals the caret nothing is selected.
    /// </summary>
    private int _anchor;
    /// <summary>
    /// How far the text is shifted left, in UI units.
    /// </summary>
    private float _scroll;
    private bool _focused;

    public Label? TextComponent;
    public Label? Placeholder;
    public Image? Caret;
    /// <summary>The field's frame, drawn in the accent colour while it has the focus, so the focus shows also between blinks.</summary>
    public Image? Frame;
    private Color _frameBorder;
    private float _frameWidth;
    public Image? SelectionHighlight;
    /// <summary>The clipped area the text moves in.</summary>
    public RectTransform? TextArea;
    private ContentTypes _contentType = ContentTypes.Standard;
    public ContentTypes ContentType { get => _contentType; set => SetLayout(ref _contentType, value); }
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Called with the new text after every change.</summary>
    public readonly NotificationList<Action<string>> OnValueChanged = new();
    /// <summary>Called with the text when an edit ends (Enter, Escape, Tab or focus elsewhere).</summary>
    public readonly NotificationList<Action<string>> OnEndEdit = new();
    /// <summary>Called with the text when Enter ends the edit.</summary>
    public readonly NotificationList<Action<string>> OnSubmit = new();

    public string Text
    {
        get => _text;
        // Assigning from code runs the change listeners just as typing does, unless the cleaned
        // value equals the current text.
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;
    public int CaretPosition => _caret;
    /// <summary>
    /// Ordered, since the caret may lie on either side of the anchor: anchor 5 and caret 2 give (2,
    /// 5).
    /// </summary>
    public (int start, int end) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));
    public bool HasSelection => _caret != _anchor;

    /// <summary>What the field shows: the text, or asterisks in password mode.</summary>
    public string DisplayText => ContentType == ContentTypes.Password ? Masked(_text.Length) : _text;

    // Kept while the length holds, so a still password field lays out without a new string each frame.
    private string _masked = "";
    private string Masked(int length)
    {
        if (_masked.Length != length) _masked = new string('*', length);
        return _masked;
    }

    public bool CanFocus => IsInteractive;

    /// <summary>
    /// Cleaning and cutting come before the comparison, so a value that ends up the same raises no
    /// event. The indices are clamped before the listeners run, so these see a valid caret. Each
    /// listener gets the text as it is at its turn: if an earlier one assigns Text, later ones
    /// receive the newer value.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Clamp(); return; }
        _text = value;
        Clamp();
        if (notify)
            foreach (var l in OnValueChanged.Snapshot) l(_text);
    }

    private void Clamp()
    {
        // Text, caret and selection are placed by the layout.
        LayoutChanged();
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
    }

    /// <summary>
    /// Line feeds and tabs become spaces and other control characters vanish, so "a\r\nb" becomes
    /// "a b". Trailing blanks are trimmed only when a control character was found; a plainly typed
    /// space survives.
    /// </summary>
    private static string Clean(string s)
    {
        if (s.IndexOfAny(['\n', '\r', '\t']) < 0 && !s.Any(char.IsControl)) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c); else if (c is '\n' or '\t') sb.Append(' ');
        return sb.ToString().TrimEnd();
    }

    /// <summary>Puts the caret at a character index, with or without keeping the selection's other end.</summary>
    public void MoveCaret(int index, bool select = false)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!select) _anchor = _caret;
        LayoutChanged();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        LayoutChanged();
    }

    public void OnFocus()
    {
        if (Frame is not null && !_focused)
        {
            _frameBorder = Frame.Border;
            _frameWidth = Frame.BorderWidth;
            Frame.Border = Theme.Accent;
            Frame.BorderWidth = 2;
        }
        _focused = true;
        LayoutChanged();
        Wake();
        SelectAll();
    }

    public void OnBlur()
    {
        if (!_focused) return;
        _focused = false;
        LayoutChanged();
        if (Frame is not null)
        {
            Frame.Border = _frameBorder;
            Frame.BorderWidth = _frameWidth;
        }
        _anchor = _caret;
        foreach (var l in OnEndEdit.Snapshot) l(_text);
    }

    /// <summary>Ends the edit, as Enter does.</summary>
    public void Submit()
    {
        // Submit listeners run while the field is still focused; dropping the focus afterwards
        // ends the edit through OnBlur.
        foreach (var l in OnSubmit.Snapshot) l(_text);
        UI?.SetFocus(null);
    }

    public void OnText(string typed)
    {
        if (!IsInteractive) return;
        Wake();
        Insert(typed);
    }

    private void Insert(string s)
    {
        s = Clean(s);
        var (a, b) = Selection;
        // The selected characters count as free room, because they are replaced. With limit 5,
        // text "abcd" and "bc" selected, room is 5 - (4 - 2) = 3, so "wxyz" is cut to "wxy" and
        // the text becomes "awxyd".
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (b - a)) : int.MaxValue;
        if (room <= 0 && s.Length > 0 && a == b) return;
        if (s.Length > room) s = s[..Math.Max(0, room)];
        var next = _text[..a] + s + _text[b..];
        // Set before SetText so that change listeners already see the caret behind the inserted
        // text.
        _caret = _anchor = a + s.Length;
        SetText(next, true);
    }

    private void DeleteRange(int a, int b)
    {
        if (a == b) return;
        var next = _text[..a] + _text[b..];
        _caret = _anchor = a;
        SetText(next, true);
    }

    public void OnKey(KeyEvent e)
    {
        if (!IsInteractive) return;
        Wake();
        var (a, b) = Selection;
        switch (e.Key)
        {
            case Key.Left:
                // Without Shift, an arrow only collapses the selection to its near edge: with 2 to
                // 5 selected, Left goes to 2 and Right to 5.
                if (HasSelection && !e.Shift) MoveCaret(a);
                else MoveCaret(e.Control ? WordStart(_caret) : _caret - 1, e.Shift);
                break;
            case Key.Right:
                if (HasSelection && !e.Shift) MoveCaret(b);
                else MoveCaret(e.Control ? WordEnd(_caret) : _caret + 1, e.Shift);
                break;
            case Key.Home: MoveCaret(0, e.Shift); break;
            case Key.End: MoveCaret(_text.Length, e.Shift); break;
            case Key.Backspace:
                if (HasSelection) DeleteRange(a, b);
                else if (_caret > 0) DeleteRange(e.Control ? WordStart(_caret) : _caret - 1, _caret);
                break;
            case Key.Delete:
                if (HasSelection) DeleteRange(a, b);
                else if (_caret < _text.Length) DeleteRange(_caret, e.Control ? WordEnd(_caret) : _caret + 1);
                break;
            case Key.A when e.Control: SelectAll(); break;
            case Key.C when e.Control:
                if (HasSelection && ContentType != ContentTypes.Password) UI?.Clipboard.SetText(_text[a..b]);
                break;
            case Key.X when e.Control:
                if (HasSelection && ContentType != ContentTypes.Password)
                {
                    // Copied first, because after the deletion a..b would no longer name the cut
                    // characters.
                    UI?.Clipboard.SetText(_text[a..b]);
                    DeleteRange(a, b);
                }
                break;
            case Key.V when e.Control:
                if (UI?.Clipboard.GetText() is { Length: > 0 } clip) Insert(clip);
                break;
            case Key.Enter: Submit(); break;
            case Key.Escape: UI?.SetFocus(null); break;
        }
    }

    /// <summary>
    /// Steps back over spaces, then to the start of the word: in "one two", 7 gives 4 and 4 gives
    /// 0. A password counts as one word, so the jump does not show where its spaces are.
    /// </summary>
    private int WordStart(int i)
    {
        i = Math.Max(0, i - 1);
        while (i > 0 && _text[i] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return ContentType == ContentTypes.Password ? 0 : i;
    }

    /// <summary>
    /// Skips spaces, then the word: in "one two", 0 gives 3 and 3 gives 7.
    /// </summary>
    private int WordEnd(int i)
    {
        var n = _text.Length;
        while (i < n && _text[i] == ' ') i++;
        while (i < n && _text[i] != ' ') i++;
        return ContentType == ContentTypes.Password ? n : i;
    }

    // ---- pointer ----

    public void OnPointerPress(PointerEventData e)
    {
        if (!IsInteractive) return;
        Wake();
        if (e.ClickCount >= 2) { SelectAll(); return; }
        MoveCaret(IndexAt(e), false);
    }

    public void OnBeginDrag(PointerEventData e) { }
    /// <summary>
    /// Only the caret follows the pointer; the anchor stays where the press put it, which makes the
    /// selection.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (IsInteractive) MoveCaret(IndexAt(e), true); }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The character boundary nearest to the pointer.</summary>
    private int IndexAt(PointerEventData e)
    {
        var ui = e.System;
        var area = (TextArea ?? Owner.Rect).WorldRect;
        // Adding the scroll gives the distance from the start of the text, in pixels to match the
        // measured widths.
        var x = (ui.ScreenToCanvas(e.Position).X - area.X + _scroll) * ui.Scale;
        var shown = DisplayText;
        var size = (TextComponent?.FontSize ?? Theme.FontBody) * ui.Scale;
        var bold = TextComponent?.Bold ?? false;
        float prev = 0;
        for (var i = 1; i <= shown.Length; i++)
        {
            var w = ui.Measurer.MeasureWidth(shown[..i], size, bold);
            // Compares with the middle of character i. With prefix widths 10 and 20, x = 14 is
            // below 15 and gives index 1, while x = 16 passes on to 2.
            if (x < (prev + w) * 0.5f) return i - 1;
            prev = w;
        }
        return shown.Length;
    }

    // ---- layout ----

    public void OnLayout(UISystem ui)
    {
        var shown = DisplayText;
        if (Placeholder is not null)
        {
            var empty = _text.Length == 0;
            if (Placeholder.Owner.ActiveSelf != empty) Placeholder.Owner.SetActive(empty);
        }
        if (TextComponent is null) return;
        TextComponent.Markup = false;
        TextComponent.Wrap = false;
        TextComponent.Text = shown;
        var size = TextComponent.FontSize * ui.Scale;
        float Width(int n) => n <= 0 ? 0 : ui.Measurer.MeasureWidth(shown[..n], size, TextComponent.Bold) / ui.Scale;
        var area = (TextArea ?? Owner.Rect).Width;
        var caretX = Width(_caret);
        var full = Width(shown.Length);
        // Keep the caret inside the visible part of the text.
        if (caretX - _scroll > area - Theme.CaretWidth) _scroll = caretX - area + Theme.CaretWidth;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, full - area + Theme.CaretWidth));

        var t = TextComponent.Rect;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 0.5f);
        t.SizeDelta = new Vector2(Math.Max(area, full + Theme.CaretWidth), 0);
        t.AnchoredPosition = new Vector2(-_scroll, 0);

        var lineH = ui.Measurer.LineHeight(size) / ui.Scale;
        if (Caret is not null)
        {
            var c = Caret.Rect;
            c.AnchorMin = c.AnchorMax = new Vector2(0, 0.5f);
            c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(Theme.CaretWidth, lineH);
            c.AnchoredPosition = new Vector2(caretX - _scroll, 0);
            Caret.Enabled = CaretShown;
        }
        if (SelectionHighlight is not null)
        {
            var (a, b) = Selection;
            var s = SelectionHighlight.Rect;
            s.AnchorMin = s.AnchorMax = new Vector2(0, 0.5f);
            s.Pivot = new Vector2(0, 0.5f);
            s.SizeDelta = new Vector2(Width(b) - Width(a), lineH);
            s.AnchoredPosition = new Vector2(Width(a) - _scroll, 0);
            SelectionHighlight.Enabled = _focused && a != b;
        }
    }

    private double _blinkFrom;

    private bool CaretShown => _focused && !HasSelection && ((Engine.Time.RealTime - _blinkFrom) % 1.0) < 0.6;

    // The caret blinks by the clock while nothing else changes, so its phase is looked at every frame.
    protected override void OnFrame()
    {
        if (_focused && Caret is not null && Caret.Enabled != CaretShown) Caret.Enabled = CaretShown;
    }

    /// <summary>The caret stays solid for a moment after each edit, then blinks.</summary>
    private void Wake() => _blinkFrom = Engine.Time.RealTime;

    protected override void OnHidden()
    {
        // The check matters: without it, hiding an idle field would take the focus from another
        // widget.
        if (_focused) UI?.SetFocus(null);
    }
}
