/*
 * Shows the login state that AccountManager holds and passes the user's clicks on to it. The
 * buttons only send requests; results come back as notifications, and each one runs _updatestatus,
 * which sets the controls from the manager's current user. Showing the section draws it the same
 * way, after asking for a refresh if the account is valid but not confirmed. The listener is added
 * on the first frame and removed on destruction.
 */
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Account;

/// <summary>
/// The account section: e-mail and password, log in, sign up and log out, the teacher flag and the
/// account line. Redrawn from the account manager on every notification; it keeps no password.
/// </summary>
public class UIAccount : Component
{
    public const string PasswordStandIn = "**********";

    public SceneObject? CheckMark;
    public SceneObject? Spinner;
    public InputField? Email;
    public InputField? Pass;
    public Toggle? IsTeacher;
    public SceneObject? ButtonLogin;
    public SceneObject? ButtonLogout;
    public SceneObject? ButtonSignup;
    public Label? AccountInfo;

    private AccountManager.Notification? _listener;
    private Action<bool>? _teacherChanged;

    protected override void OnFirstFrame()
    {
        _listener = AccountManager_onNotification;
        AccountManager.onNotification.Add(_listener);
        Spinner?.SetActive(false);
        if (IsTeacher is not null)
        {
            // Locks the toggle once the flag is sent; the next _updatestatus for a confirmed user
            // unlocks it with the manager's value.
            _teacherChanged = b =>
            {
                AccountManager.SetIsTeacher(b);
                IsTeacher.Interactable = false;
            };
            IsTeacher.OnValueChanged.Add(_teacherChanged);
        }
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) AccountManager.onNotification.Remove(_listener);
    }

    protected override void OnShown()
    {
        if (AccountManager._instance is null) return;
        var user = AccountManager.GetUser();
        // Only an account that exists can be refreshed; a student has nothing to ask the server about.
        if (user.isValid() && !user.isConfirmed()) AccountManager.RefreshLogin();
        _updatestatus();
    }

    internal void _updatestatus()
    {
        var loggedIn = AccountManager.IsLoggedIn();
        CheckMark?.SetActive(loggedIn);
        ButtonLogin?.Parent?.SetActive(!loggedIn);
        ButtonLogout?.SetActive(loggedIn);
        if (AccountInfo is not null) AccountInfo.Text = AccountManager.GetInfoAsString();
        var user = AccountManager.GetUser();
        if (!user.isValid())
        {
            if (Email is not null) Email.Interactable = true;
            Pass?.Owner.SetActive(true);
            IsTeacher?.Owner.SetActive(false);
            return;
        }
        if (Email is not null)
        {
            Email.Text = user.email();
            Email.Interactable = false;
        }
        if (Pass is not null)
        {
            // Overwrites what was typed, so the real password does not stay in the field while an
            // account is present.
            Pass.Text = PasswordStandIn;
            Pass.Owner.SetActive(false);
        }
        // A valid but unconfirmed account leaves the toggle as it was, neither shown nor hidden
        // here.
        if (user.isConfirmed() && IsTeacher is not null)
        {
            IsTeacher.Owner.SetActive(true);
            IsTeacher.IsOn = user.isTeacher();
            IsTeacher.Interactable = true;
        }
    }

    public void AccountManager_onNotification(AccountManager.Message msg)
    {
        // Off for every message, then on again below for LoginTry and UpdateTry alone, so any
        // other message ends the wait.
        Spinner?.SetActive(false);
        _updatestatus();
        switch (msg)
        {
            case AccountManager.Message.LoginTry:
            case AccountManager.Message.UpdateTry:
                Spinner?.SetActive(true);
                break;
            case AccountManager.Message.Logout:
                if (Email is not null) Email.Text = "";
                if (Pass is not null) Pass.Text = "";
                break;
        }
    }

    public void ButtonClick_Login() => AccountManager.Login(EmailText(), PassText());

    public void ButtonClick_Signup() => AccountManager.Signup(EmailText(), PassText());

    public void ButtonClick_Logout()
    {
        AccountManager.Logout();
        Preferences.TrySave();
    }

    /// <summary>
    /// Case and outer spaces do not count: " Ann " is sent as "ann", and a missing field as "".
    /// </summary>
    private string EmailText() => (Email?.Text ?? "").Trim().ToLowerInvariant();

    private string PassText() => (Pass?.Text ?? "").Trim();
}
