using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Catalogue;

// The rows in view: a small pool of items, each bound to a position of the filtered list as the
// list scrolls, and the keyboard's way through the list.
public partial class UIPieceList
{
    /// <summary>The height of one row; the space between rows and around them come from the content's layout.</summary>
    public float rowHeight = 64;

    internal float _spacing;
    internal Padding _padding;
    internal float RowPitch => rowHeight + _spacing;

    /// <summary>The pool: the items under the content, fewer than a window and its roll rows hold.</summary>
    internal readonly List<UIPiece> _rows = new();
    /// <summary>Per row of the pool, the position in the filtered list it shows, or -1.</summary>
    internal int[] _rowShows = [];
    /// <summary>How many pieces the rows stand for (the filtered list as built).</summary>
    internal int _shownCount;
    /// <summary>The rows show what the offset and the window ask for.</summary>
    internal bool _bound;
    private float _boundOffset = float.NaN;
    private float _boundWindow = float.NaN;
    private float _boundWidth = float.NaN;
    internal string? _activeId;

    /// <summary>The position in the filtered list the arrow keys stand on, or -1.</summary>
    internal int _cursor = -1;

    /// <summary>The rows now shown, top to bottom: (position in the filtered list, item).</summary>
    public IEnumerable<(int index, UIPiece item)> VisibleRows()
    {
        var rows = new List<(int, UIPiece)>();
        for (var r = 0; r < _rows.Count; r++)
            if (_rowShows[r] >= 0 && _rows[r].Owner.ActiveSelf) rows.Add((_rowShows[r], _rows[r]));
        rows.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return rows;
    }

    /// <summary>The id of the piece at a position of the filtered list.</summary>
    public string IdAt(int index) => _list[_built[index]]["id"].Value;

    /// <summary>The ids of the filtered list, in order.</summary>
    public IEnumerable<string> FilteredIds() => Enumerable.Range(0, _shownCount).Select(IdAt);

    private void _SetContentHeight(float h)
    {
        if (_scrollRect is not null && _scrollRect.Height != h) _scrollRect.SetHeight(h);
    }

    /// <summary>Each frame: a look at the offset; only a move, a resize or a new list binds rows, and only those that change.</summary>
    protected override void OnFrame()
    {
        if (!isLoaded || _scrollRect is null || _scrollViewRect is null) return;
        var offset = _scrollRect.AnchoredPosition.Y;
        var window = _scrollViewRect.Height;
        var width = _scrollRect.Width;
        if (_bound && offset == _boundOffset && window == _boundWindow && width == _boundWidth) return;
        _bind(offset, window);
    }

    /// <summary>The positions of the filtered list within the window and its roll rows.</summary>
    internal (int first, int last) _range(float offset, float window)
    {
        var pitch = Math.Max(1, RowPitch);
        var first = (int)MathF.Floor((offset - _padding.Top) / pitch) - scrollPrerollRows;
        var last = (int)MathF.Ceiling((offset + window - _padding.Top) / pitch) - 1 + scrollPostrollRows;
        return (Math.Max(0, first), Math.Min(_shownCount - 1, last));
    }

    internal void _bind(float offset, float window)
    {
        if (_content is null || itemPrefab is null) return;
        var widthChanged = _scrollRect!.Width != _boundWidth;
        _boundOffset = offset;
        _boundWindow = window;
        _boundWidth = _scrollRect.Width;
        _bound = true;
        var (first, last) = _range(offset, window);
        var need = Math.Max(0, last - first + 1);
        // As many rows as any offset of this window needs, made at once: a pool that grew while
        // scrolling would map every position anew.
        var most = Math.Min(_shownCount, (int)MathF.Ceiling(window / Math.Max(1, RowPitch)) + 1 + scrollPrerollRows + scrollPostrollRows);
        if (Math.Max(need, most) > _rows.Count) _grow(Math.Max(need, most));
        var n = _rows.Count;
        // Position k always goes to row k mod n, so a scroll by one row rebinds one row.
        for (var r = 0; r < n; r++)
        {
            var row = _rows[r];
            var k = first + ((r - first % n) % n + n) % n;
            if (k > last || need == 0)
            {
                if (row.Owner.ActiveSelf) row.Owner.SetActive(false);
                _rowShows[r] = -1;
                continue;
            }
            if (_rowShows[r] != k || !row.Owner.ActiveSelf)
            {
                _place(row.Owner, k);
                row.SetFromJSON(_list[_built[k]]);
                row.SetActive(true);
                _rowShows[r] = k;
            }
            else if (widthChanged) _place(row.Owner, k);
            row.SetHilite(_activeId is not null && row.Owner.Name == _activeId);
            row.SetCursor(k == _cursor);
        }
    }

    private void _grow(int need)
    {
        while (_rows.Count < need)
        {
            var o = itemPrefab!.Instantiate(_content!);
            var item = o.GetComponent<UIPiece>() ?? throw new InvalidOperationException($"{Owner.Path}: the item template has no UIPiece");
            o.SetActive(false);
            _rows.Add(item);
        }
        // A bigger pool maps positions to rows anew.
        _rowShows = new int[_rows.Count];
        Array.Fill(_rowShows, -1);
    }

    /// <summary>Puts a row at its position of the filtered list: across the content, below the rows before it.</summary>
    private void _place(SceneObject row, int k)
    {
        var r = row.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(-_padding.Horizontal, rowHeight);
        r.AnchoredPosition = new Vector2((_padding.Left - _padding.Right) * 0.5f, -(_padding.Top + k * RowPitch));
    }

    /// <summary>Every row binds its piece again at the next frame, with labels made anew.</summary>
    internal void _relabel()
    {
        Array.Fill(_rowShows, -1);
        _bound = false;
    }

    /// <summary>The row that shows a position of the filtered list, if it is bound.</summary>
    internal UIPiece? _rowOf(int k)
    {
        for (var r = 0; r < _rows.Count; r++)
            if (_rowShows[r] == k && _rows[r].Owner.ActiveSelf) return _rows[r];
        return null;
    }

    /// <summary>
    /// The list's keys while it is on screen: Ctrl+F to the search field; arrows, Page Up/Down,
    /// Home/End move the cursor and Enter opens its piece, unless another text field has the keys.
    /// </summary>
    internal bool _onKey(KeyEvent e)
    {
        if (!IsActiveAndEnabled) return false;
        var ui = Engine.GetSystem<UISystem>();
        if (ui is null || ui.TopModal() is { } modal && !Owner.Path.StartsWith(modal.Owner.Path, StringComparison.Ordinal)) return false;
        if (e.Key == Key.F && e.Control)
        {
            if (textFilter?.tmpIn is { } field)
            {
                ui.SetFocus(field);
                field.SelectAll();
            }
            return true;
        }
        // The search field passes on the keys it has no use for; any other text field keeps them.
        if (ui.Focused is not null && !ReferenceEquals(ui.Focused, textFilter?.tmpIn)) return false;
        var count = _shownCount;
        var page = Math.Max(1, (int)((_scrollViewRect?.Height ?? 0) / Math.Max(1, RowPitch)) - 1);
        var ok = true;
        switch (e.Key)
        {
            case Key.Down: MoveCursor(_cursor < 0 ? 0 : _cursor + 1); break;
            case Key.Up: MoveCursor(_cursor < 0 ? 0 : _cursor - 1); break;
            case Key.PageDown: MoveCursor(Math.Max(0, _cursor) + page); break;
            case Key.PageUp: MoveCursor(Math.Max(0, _cursor) - page); break;
            case Key.Home when ui.Focused is null: MoveCursor(0); break;
            case Key.End when ui.Focused is null: MoveCursor(count - 1); break;
            case Key.Enter when _cursor >= 0 && _cursor < count:
                _rowOf(_cursor)?.Click();
                break;
            default: ok = false; break;
        }
        return ok;
    }

    /// <summary>Puts the cursor on a position of the filtered list and scrolls just enough to show its row whole.</summary>
    internal void MoveCursor(int index)
    {
        if (_shownCount == 0) return;
        index = Math.Clamp(index, 0, _shownCount - 1);
        _cursor = index;
        var scroll = GetComponent<ScrollView>();
        if (scroll is not null && _scrollViewRect is not null)
        {
            var top = _padding.Top + index * RowPitch;
            var bottom = top + rowHeight;
            if (top < scroll.Offset) scroll.Offset = top;
            else if (bottom > scroll.Offset + _scrollViewRect.Height) scroll.Offset = bottom - _scrollViewRect.Height;
        }
        // Bound at once, so Enter right after finds the row.
        _bind(_scrollRect?.AnchoredPosition.Y ?? 0, _scrollViewRect?.Height ?? 0);
    }
}
