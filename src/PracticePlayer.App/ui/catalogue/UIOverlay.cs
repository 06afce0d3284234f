using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer;

/// <summary>A panel laid over a screen (the account panel over the catalogue): Escape closes it, also from a text field.</summary>
public class UIOverlay : Component
{
    /// <summary>Takes the keys when the panel opens, if it can (the address field of a logged-out account).</summary>
    public InputField? focusOnShow;

    private Func<KeyEvent, bool>? _keys;

    protected override void OnShown() => StartTask(_focus(), "_focus");

    private IEnumerator<object?> _focus()
    {
        // Once the panel's own widgets are live too.
        yield return null;
        if (focusOnShow is { IsInteractive: true }) Engine.GetSystem<UISystem>()?.SetFocus(focusOnShow);
    }

    protected override void OnFirstFrame()
    {
        _keys = e =>
        {
            if (e.Key != Key.Escape || !IsActiveAndEnabled) return false;
            Hide();
            return true;
        };
        Engine.GetSystem<UISystem>()?.KeyShortcuts.Add(_keys);
    }

    protected override void OnDestroyed()
    {
        if (_keys is not null) Engine.GetSystem<UISystem>()?.KeyShortcuts.Remove(_keys);
    }

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);
}
