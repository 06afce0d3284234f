using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The keyboard's side of the UI: which widget has the focus, Tab through the focusable widgets,
/// and where a key or typed text goes (a shortcut, the focused widget, the top modal panel, or
/// the app). Nothing behind a modal panel takes a key or text.
/// </summary>
internal sealed class FocusNavigator
{
    private readonly UISystem _ui;
    private readonly List<IFocusable> _order = new();

    public FocusNavigator(UISystem ui) => _ui = ui;

    public IFocusable? Focused { get; private set; }

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(target, Focused)) return;
        var old = Focused;
        Focused = null;
        old?.OnBlur();
        if (target is { CanFocus: true })
        {
            Focused = target;
            target.OnFocus();
        }
    }

    public void OnKey(KeyEvent e)
    {
        if (Focused is not null && (!Focused.CanFocus || Focused is Component { IsActiveAndEnabled: false }))
            SetFocus(null);
        var modal = DropFocusBehindModal();
        foreach (var shortcut in _ui.KeyShortcuts.Snapshot)
            if (shortcut(e)) return;
        if (e.Key == Key.Tab)
        {
            _ui.MoveFocus(e.Shift ? -1 : 1);
            return;
        }
        if (Focused is not null)
        {
            Focused.OnKey(e);
            return;
        }
        // A modal panel takes the keys; without one they are the app's shortcuts.
        if (modal is not null) UIWalk.Bubble<IKeyHandler>(modal.Owner)?.OnKeyDown(e);
        else _ui.UnhandledKey.Notify(e);
    }

    public void OnText(string text)
    {
        DropFocusBehindModal();
        if (Focused is { CanFocus: true } f && f is not Component { IsActiveAndEnabled: false }) f.OnText(text);
        else if (_ui.TopModal() is null) _ui.UnhandledText.Notify(text);
    }

    /// <summary>Moves the focus to the next (or previous) focusable widget in the order of the scene.</summary>
    public void Move(int direction, IReadOnlyList<SceneObject> canvases)
    {
        _order.Clear();
        var modal = _ui.TopModal();
        if (modal is not null) UIWalk.CollectFocusables(modal.Owner, _order);
        else for (var c = 0; c < canvases.Count; c++) UIWalk.CollectFocusables(canvases[c], _order);
        if (_order.Count == 0) return;
        var i = Focused is null ? -1 : _order.IndexOf(Focused);
        var next = i < 0 ? (direction > 0 ? 0 : _order.Count - 1) : ((i + direction) % _order.Count + _order.Count) % _order.Count;
        var target = _order[next];
        _order.Clear(); // holds no widget past the move
        SetFocus(target);
    }

    /// <summary>
    /// A widget focused before a modal panel came up loses the focus. Returns the top modal
    /// panel, if one is up.
    /// </summary>
    private Panel? DropFocusBehindModal()
    {
        var modal = _ui.TopModal();
        if (modal is not null && Focused is Component { Owner: { } fo } && !UIWalk.IsWithin(fo, modal.Owner)) SetFocus(null);
        return modal;
    }
}
