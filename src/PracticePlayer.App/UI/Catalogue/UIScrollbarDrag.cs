using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>Makes a scroll view's bar a handle: dragging it moves the list by the same share of its length.</summary>
public class UIScrollbarDrag : Component, IDragHandler
{
    public ScrollView? scroll;

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        scroll ??= Owner.GetComponentInParent<ScrollView>();
        if (scroll?.Content is null) return;
        var view = (scroll.Viewport ?? scroll.Owner.Rect).Height;
        var room = view - Owner.Rect.Height;
        if (room <= 0) return;
        // The pointer moves down (negative y) to scroll down.
        scroll.Offset -= e.Delta.Y / e.System.Scale * scroll.MaxOffset / room;
    }

    public void OnEndDrag(PointerEventData e) { }
}
