using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Player;

/// <summary>One end of the timeline's loop band: dragging it moves the loop's start or end.</summary>
public sealed class UILoopHandle : Component, IPointerPressHandler, IDragHandler
{
    public UITimeLine? timeline;
    /// <summary>The loop's start; otherwise its end.</summary>
    public bool start;

    // A press on an end must not reach the waveform beneath, which would move the position.
    public void OnPointerPress(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) => Move(e);

    public void OnDrag(PointerEventData e) => Move(e);

    public void OnEndDrag(PointerEventData e) => Move(e);

    private void Move(PointerEventData e)
    {
        if (timeline is null) return;
        timeline.DragLoopEnd(start, timeline.FractionAt(e.System.ScreenToCanvas(e.Position).X));
    }
}
