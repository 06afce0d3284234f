using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Account;

/// <summary>
/// The app's current user, kept in "user.json" across runs: log in, refresh, sign up, the teacher
/// flag and log out, each step announced on <see cref="onNotification"/>.
/// </summary>
public sealed partial class AccountManager : Component
{
    public enum Message
    {
        LoginTry = 0,
        LoginOk = 1,
        LoginFailed = 2,
        Logout = 3,
        UpdateTry = 4,
        UpdateOk = 5,
        UpdateFailed = 6,
    }

    public delegate void Notification(Message msg);

    public const string file = "user.json";

    internal static AccountManager? _instance;
    public static readonly NotificationList<Notification> onNotification = new();

    internal User _user = null!;
    /// <summary>Counts the steps; a reply to a step that a later one replaced (a refresh, then a logout) is dropped.</summary>
    internal int _step;

    protected override void OnCreated()
    {
        _instance = this;
        _user = new User(null, null);
        _load();
        // Piece calls name the logged-in account, so restricted pieces open for it.
        NetRequest.CurrentAccountId = () => IsLoggedIn() ? GetUser().id() : null;
    }

    protected override void OnFirstFrame() => StartTask(_latestart(), "latestart");

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public static void Login(string email, string pass) => Require()._login(email, pass, null);

    public static void Signup(string email, string pass) => Require()._signup(email, pass);

    public static void RefreshLogin()
    {
        var self = Require();
        self._login(null, null, self._user.id());
    }

    public static void Logout()
    {
        var self = Require();
        self._step++;
        self._user = new User(null, null);
        self._save();
        self._notify(Message.Logout);
    }

    public static bool IsLoggedIn() => _instance?._user.isValid() ?? false;

    public static User GetUser() => _instance?._user ?? new User(null, null);

    public static void SetIsTeacher(bool b)
    {
        var self = Require();
        if (b == self._user.isTeacher()) return;
        self._update(new OrderedDictionary<string, string> { ["isTeacher"] = b ? "true" : "false" });
    }

    public static string GetInfoAsString()
    {
        var u = GetUser();
        if (u.isValid())
        {
            if (!u.isConfirmed()) return Localization.StringForKey("account.unconfirmed");
            // No "Groups:" with nothing after it.
            var groups = u.groups().Where(g => g.Trim().Length > 0).ToArray();
            var line = groups.Length == 0
                ? Localization.StringForKey("ui.account-info.signed-in", u.email())
                : Localization.StringForKey("ui.account-info.signed-in-groups", u.email(), string.Join(", ", groups));
            // The teacher toggle only asks for the right; until it is granted the line says so.
            return u.isTeacherRequested() ? line + "\n" + Localization.StringForKey("ui.account-info.teacher-requested") : line;
        }
        return u.error() is { } err
            ? Localization.StringForKey("ui.account-info.error", err)
            : Localization.StringForKey("ui.account-info.student");
    }

    private static AccountManager Require() =>
        _instance ?? throw new InvalidOperationException("AccountManager does not exist");

    private IEnumerator<object?> _latestart()
    {
        yield return Wait.Seconds(1);
        latestart();
    }

    internal void latestart()
    {
        // A login or sign-up begun before now speaks for itself; announcing the stored state would
        // replace its step and drop its reply.
        if (_step > 0) return;
        if (!_user.isValid())
        {
            Logout();
            return;
        }
        _notify(Message.LoginOk);
        RefreshLogin();
    }

    internal void _notify(Message msg)
    {
        if (onNotification.Count == 0) return;
        try
        {
            foreach (var l in onNotification.Snapshot) l(msg);
        }
        catch (Exception ex)
        {
            Log.Error("AccountManager: a listener failed on " + msg + ": " + ex.Message);
        }
    }

    /// <summary>Whether the reply of step <paramref name="step"/> still counts; one that a later step replaced is dropped.</summary>
    private bool _current(int step)
    {
        if (step == _step) return true;
        Log.Info("AccountManager: a reply to an earlier step ignored");
        return false;
    }

    internal void _login(string? email, string? pass, string? id)
    {
        var step = ++_step;
        _notify(Message.LoginTry);
        NetRequest.ApiCallbackJson handler = (N, error) =>
        {
            if (!_current(step)) return;
            if (error is null && N is null) error = Localization.StringForKey("account.user-not-found");
            // The user reads why (the server's own reason, or what to do), not the transport's words.
            else if (error is not null) error = FailureText.DescribeReply(error);
            _user = new User(N, error);
            if (error is not null || !_user.isValid())
            {
                _notify(Message.LoginFailed);
                return;
            }
            _notify(Message.LoginOk);
            _save();
        };
        if (id is not null) WebApi.UserGet(id, handler);
        else WebApi.UserAuth(email ?? "", pass ?? "", handler);
    }

    internal void _signup(string email, string pass)
    {
        var step = ++_step;
        _notify(Message.LoginTry);
        WebApi.UserCreate(email, pass, (N, error) =>
        {
            if (!_current(step)) return;
            var u = new User(N, error);
            if (!u.isValid())
            {
                // A reply without a valid account is a failed sign-up, whatever else it said; the
                // stored account stays as it was. The server's reason (a short password, a taken
                // address) or what to do follows.
                var why = error is null ? "" : FailureText.DescribeReply(error);
                _user = new User(N, Localization.StringForKey("account.cannot-create", why));
                _notify(Message.LoginFailed);
                return;
            }
            _user = u;
            if (error is not null)
            {
                _notify(Message.LoginFailed);
                return;
            }
            _save();
            _notify(Message.LoginOk);
        });
    }

    internal void _update(OrderedDictionary<string, string> data)
    {
        var step = ++_step;
        _notify(Message.UpdateTry);
        data["_id"] = _user.id();
        WebApi.UserUpdate(data, (N, error) =>
        {
            if (!_current(step)) return;
            var u = new User(N, error);
            if (error is not null || !u.isValid())
            {
                _notify(Message.UpdateFailed);
                return;
            }
            _user = u;
            _save();
            _notify(Message.UpdateOk);
        });
    }

    internal static string _savepath() => DataFolder.Path(null) + file;

    /// <summary>Written beside the old file and renamed over it, so an interrupted save leaves the last account whole.</summary>
    internal void _save()
    {
        var path = _savepath();
        var temp = path + ".tmp";
        try
        {
            DataFolder.WriteAllText(temp, _user.toJson() + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Warning("AccountManager: cannot write " + file + ": " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning("AccountManager: cannot write " + file + ": " + e.Message);
        }
    }

    /// <summary>A file that cannot be read as a user object is kept aside, and the user starts as a student.</summary>
    internal void _load()
    {
        var path = _savepath();
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (IOException e)
        {
            Log.Warning("AccountManager: cannot read " + file + ": " + e.Message);
            return;
        }
        if (JSONNode.TryParse(text, out var parsed) && parsed.IsObject)
        {
            _user = new User(parsed, null);
            return;
        }
        var aside = path + ".corrupt";
        try { File.Move(path, aside, overwrite: true); }
        catch (IOException) { }
        Log.Warning("AccountManager: " + file + " is not a user object; kept as " + file + ".corrupt, starting without an account");
    }
}
