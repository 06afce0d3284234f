using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;

namespace PracticePlayer.App.Account;

/// <summary>The catalogue's account button: the address of the logged-in account, or the way to log in.</summary>
public class UIAccountButton : Component
{
    public Label? label;

    private AccountManager.Notification? _listener;
    private Localization.LocalizeNotification? _languageListener;

    protected override void OnCreated()
    {
        _listener = _ => _show();
        AccountManager.onNotification.Add(_listener);
        // A language chosen in the settings relabels the way to log in.
        _languageListener = _ => _show();
        Localization.onNotification.Add(_languageListener);
    }

    protected override void OnShown() => _show();

    protected override void OnDestroyed()
    {
        if (_listener is not null) AccountManager.onNotification.Remove(_listener);
        if (_languageListener is not null) Localization.onNotification.Remove(_languageListener);
    }

    private void _show()
    {
        if (label is null) return;
        label.Text = AccountManager.IsLoggedIn()
            ? AccountManager.GetUser().email()
            : Localization.StringForKey("ui.login") + " / " + Localization.StringForKey("ui.signup");
    }
}
