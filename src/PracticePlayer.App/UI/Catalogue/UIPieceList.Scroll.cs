using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Catalogue;

// The virtualised display, and the keyboard's way through the list.
public partial class UIPieceList
{
    /// <summary>Per child of the content: its depth, the distance from the content's top to the item's lower edge.</summary>
    internal float[] _depths = [];
    internal float _rowHeight;
    /// <summary>The item the arrow keys stand on (a child index of the content), or -1.</summary>
    internal int _cursor = -1;

    internal IEnumerator<object?> _slowupdate()
    {
        yield return Wait.EndOfFrame;
        if (_content is null || _scrollRect is null || _scrollViewRect is null) yield break;
        var activeId = AppState.GetStore("active-piece")?.StoreContent() is { IsObject: true } doc && doc.HasKey("id") ? doc["id"].Value : null;
        var children = _content.Children;
        _rowHeight = 0;
        foreach (var ch in children)
        {
            if (ch.Rect.Height != 0) { _rowHeight = ch.Rect.Height; break; }
        }
        _depths = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            _depths[i] = _rowHeight - children[i].Rect.AnchoredPosition.Y;
            children[i].GetComponent<UIPiece>()?.SetHilite(children[i].Name == activeId);
        }
        if (_fitter is not null) _fitter.Enabled = false;
        if (_verticalGroup is not null) _verticalGroup.Enabled = false;
        var last = -999f;
        var preroll = _rowHeight * scrollPrerollRows;
        var postroll = _rowHeight * scrollPostrollRows;
        while (true)
        {
            var offset = _scrollRect.AnchoredPosition.Y;
            var moved = Math.Abs(last - offset) > 1.0f;
            if (moved) _activate(offset, preroll, postroll);
            last = offset;
            yield return Wait.Seconds(moved ? 0.2 : 0.5);
        }
    }

    private void _activate(float offset, float preroll, float postroll)
    {
        if (_content is null || _scrollViewRect is null) return;
        var window = _scrollViewRect.Height;
        var children = _content.Children;
        for (var i = 0; i < children.Count && i < _depths.Length; i++)
        {
            var d = _depths[i];
            var on = d + preroll >= offset && d < offset + window + postroll;
            if (on == children[i].ActiveSelf && (!on || children[i].GetComponent<UIPiece>() is not { _init: false })) continue;
            if (children[i].GetComponent<UIPiece>() is { } item) item.SetActive(on);
            else children[i].SetActive(on);
        }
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
        var count = _content?.Children.Count ?? 0;
        var page = Math.Max(1, (int)((_scrollViewRect?.Height ?? 0) / Math.Max(1, _rowHeight)) - 1);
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
                _content!.Children[_cursor].GetComponent<UIPiece>()?.Click();
                break;
            default: ok = false; break;
        }
        return ok;
    }

    /// <summary>Puts the cursor on an item and scrolls just enough to show it whole.</summary>
    internal void MoveCursor(int index)
    {
        if (_content is null || _content.Children.Count == 0) return;
        index = Math.Clamp(index, 0, _content.Children.Count - 1);
        if (_cursor >= 0 && _cursor < _content.Children.Count) _content.Children[_cursor].GetComponent<UIPiece>()?.SetCursor(false);
        _cursor = index;
        var item = _content.Children[index];
        var scroll = GetComponent<ScrollView>();
        if (scroll is not null && index < _depths.Length && _scrollViewRect is not null)
        {
            var bottom = _depths[index];
            var top = bottom - _rowHeight;
            if (top < scroll.Offset) scroll.Offset = top;
            else if (bottom > scroll.Offset + _scrollViewRect.Height) scroll.Offset = bottom - _scrollViewRect.Height;
            // Shown at once, not at the next look of the slow watch.
            _activate(scroll.Offset, _rowHeight * scrollPrerollRows, _rowHeight * scrollPostrollRows);
        }
        item.GetComponent<UIPiece>()?.SetCursor(true);
    }
}
