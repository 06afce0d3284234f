namespace PracticePlayer.Platform.UI;

/// <summary>A clickable surface; <see cref="OnClick"/> runs when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly NotificationList<Action> OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractive) return;
        Click();
    }

    /// <summary>Runs the click listeners, as a click would.</summary>
    public void Click()
    {
        foreach (var l in OnClick.Snapshot) l();
    }
}
