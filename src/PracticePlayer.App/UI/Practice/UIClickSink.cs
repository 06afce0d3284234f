using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Practice;

/// <summary>Takes the clicks on a card, so they do not reach the shade behind it, which closes the card.</summary>
public sealed class UIClickSink : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => e.Used = true;
}
