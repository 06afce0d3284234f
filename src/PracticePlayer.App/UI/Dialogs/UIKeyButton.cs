using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Dialogs;

/// <summary>Presses <see cref="Target"/> on Enter or Esc while its modal panel is the top one (a panel with a single way out).</summary>
public sealed class UIKeyButton : Component, IKeyHandler
{
    public Button? Target;

    public bool OnKeyDown(KeyEvent e)
    {
        if (e.Key is not (Key.Enter or Key.Escape) || Target is not { IsActiveAndEnabled: true, Interactable: true }) return false;
        Target.Click();
        return true;
    }
}
