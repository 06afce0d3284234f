using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// A vertical list window: its <see cref="Content"/> moves inside <see cref="Viewport"/> (which clips
/// it) by wheel and by drag, never beyond its ends. The offset is the content's local y when the
/// content hangs from the viewport's top edge and the viewport's pivot is on that edge: 0 at the
/// top, rising as the list scrolls down.
/// </summary>
public class ScrollView : Scene.Component, IDragHandler, IScrollHandler, ILayoutSelf
{
    public RectTransform? Viewport;
    public RectTransform? Content;
    /// <summary>A thin bar at the right edge that shows where the window is; hidden when all fits.</summary>
    public RectTransform? Scrollbar;
    public float WheelStep = Theme.WheelStep;

    public readonly NotificationList<Action<float>> OnScrolled = new();

    private RectTransform ViewRect => Viewport ?? Owner.Rect;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float MaxOffset => Content is null ? 0 : Math.Max(0, Content.Height - ViewRect.Height);

    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content is null) return;
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, MaxOffset);
            if (v == Content.AnchoredPosition.Y) return;
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = v };
            foreach (var l in OnScrolled.Snapshot) l(v);
        }
    }

    /// <summary>Scrolls so that the content's top edge is at the window's top (offset 0).</summary>
    public void ScrollToTop() => Offset = 0;

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Offset += e.Delta.Y / e.System.Scale;
    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => Offset -= e.ScrollDelta.Y * WheelStep;

    public void OnLayout(UISystem ui)
    {
        // The content may have shrunk since the last frame; keep the window inside it.
        if (Content is not null)
        {
            var clamped = Math.Clamp(Content.AnchoredPosition.Y, 0, MaxOffset);
            if (clamped != Content.AnchoredPosition.Y) Offset = clamped;
        }
        if (Scrollbar is null || Content is null) return;
        var view = ViewRect.Height;
        var total = Content.Height;
        var show = total > view + 0.5f && view > 0;
        if (Scrollbar.Owner.ActiveSelf != show) Scrollbar.Owner.SetActive(show);
        if (!show) return;
        var h = Math.Max(24, view * view / total);
        var y = MaxOffset <= 0 ? 0 : (view - h) * (Offset / MaxOffset);
        Scrollbar.AnchorMin = new Vector2(1, 1);
        Scrollbar.AnchorMax = new Vector2(1, 1);
        Scrollbar.Pivot = new Vector2(1, 1);
        Scrollbar.SizeDelta = Scrollbar.SizeDelta with { Y = h };
        Scrollbar.AnchoredPosition = new Vector2(-2, -y);
    }
}
