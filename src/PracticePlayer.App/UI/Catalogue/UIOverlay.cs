using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>A panel laid over a screen (the account panel over the catalogue): Escape closes it, also from a text field.</summary>
public class UIOverlay : Component
{
    /// <summary>Takes the keys when the panel opens, if it can (the address field of a logged-out account).</summary>
    public InputField? focusOnShow;
    /// <summary>
    /// If set, the screen's canvas is drawn at least at this order while the panel is shown: a step taken
    /// in the panel (a login) can bring up the loading screen over the screen, which must not take the
    /// pointer and the keys from the panel the user is working in.
    /// </summary>
    public int? sortOrderWhileShown;

    private Func<KeyEvent, bool>? _keys;
    private Canvas? _raised;
    private int _ownOrder;

    protected override void OnShown()
    {
        if (sortOrderWhileShown is { } order && _raised is null && RootCanvas() is { } canvas && canvas.SortOrder < order)
        {
            _raised = canvas;
            _ownOrder = canvas.SortOrder;
            canvas.SortOrder = order;
        }
        StartTask(_focus(), "_focus");
    }

    protected override void OnHidden()
    {
        if (_raised is null) return;
        _raised.SortOrder = _ownOrder;
        _raised = null;
    }

    private Canvas? RootCanvas()
    {
        var o = Owner;
        while (o.Parent is not null) o = o.Parent;
        return o.GetComponent<Canvas>();
    }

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
