using PracticePlayer.Platform.Json;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Account.AccountManager.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The account manager against the reference server's accounts, with "user.json" in a real data folder.</summary>
public class AccountFlowTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string Password = "Correct-Horse-7";

    /// <summary>The app on a headless host, with the notifications of the account manager as they came.</summary>
    private sealed class App : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly List<M> Messages = new();
        public readonly LogCapture Log = new();
        private readonly AccountManager.Notification _listener;

        public App(ServerFixture fx, string? dataDir = null)
        {
            Host = new HeadlessHost(dataDir: dataDir);
            _listener = Messages.Add;
            AccountManager.onNotification.Add(_listener);
            Host.BuildApp();
            NetRequest.SetServer(fx.Server.ApiBaseUrl);
        }

        public string UserFile => Path.Combine(Host.DataDir, AccountManager.file);

        public string StoredId => JSONNode.Parse(File.ReadAllText(UserFile))["_id"].Value;

        /// <summary>Steps until <paramref name="count"/> notifications have come, then returns them and starts a new list.</summary>
        public M[] Await(int count)
        {
            Assert.True(Host.StepUntilReal(() => Messages.Count >= count, 30), "notifications so far: " + string.Join(",", Messages));
            Host.Step(3);
            var got = Messages.ToArray();
            Messages.Clear();
            return got;
        }

        public void Dispose()
        {
            AccountManager.onNotification.Remove(_listener);
            Log.Dispose();
            Host.Dispose();
        }
    }

    private static string NewAddress() => "acc-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";

    [Fact]
    public void Sign_up_log_out_log_in_and_a_restart_keep_the_account_in_user_json()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pp-acc-" + Guid.NewGuid().ToString("N")[..8]);
        var email = NewAddress();
        string id;
        try
        {
            using (var app = new App(fx, dataDir))
            {
                // No file: a student, announced one second after the first frame, and the file says so.
                app.Host.Step(2);
                Assert.Empty(app.Messages);
                Assert.Equal([M.Logout], app.Await(1));
                Assert.Equal("0", app.StoredId);
                Assert.Equal("{\"_id\":\"0\"}", File.ReadAllText(app.UserFile).Trim().Replace(" ", "").Replace("\n", ""));
                Assert.Equal(Localization.StringForKey("ui.account-info.student"), AccountManager.GetInfoAsString());

                AccountManager.Signup(email, Password);
                Assert.Equal([M.LoginTry, M.LoginOk], app.Await(2));
                var user = AccountManager.GetUser();
                Assert.True(user.isValid());
                Assert.Equal(email, user.email());
                id = user.id();
                Assert.Equal(id, app.StoredId);
                Assert.True(AccountManager.IsLoggedIn());

                // The same address again fails, and the stored account stays; the line gives the server's reason.
                AccountManager.Signup(email, Password);
                Assert.Equal([M.LoginTry, M.LoginFailed], app.Await(2));
                Assert.False(AccountManager.IsLoggedIn());
                Assert.Equal(id, app.StoredId);
                Assert.Equal(Localization.StringForKey("ui.account-info.error", Localization.StringForKey("account.cannot-create", "An account with this e-mail address already exists.")),
                    AccountManager.GetInfoAsString());

                AccountManager.Logout();
                Assert.Equal([M.Logout], app.Await(1));
                Assert.Equal("0", app.StoredId);

                // Wrong password, unknown address: failed, the file untouched, the error on the account line.
                foreach (var (address, pass) in new[] { (email, "Wrong-Horse-7"), (NewAddress(), Password) })
                {
                    AccountManager.Login(address, pass);
                    Assert.Equal([M.LoginTry, M.LoginFailed], app.Await(2));
                    Assert.Equal("0", app.StoredId);
                    Assert.NotNull(AccountManager.GetUser().error());
                    Assert.StartsWith(Localization.StringForKey("ui.account-info.error", "").TrimEnd(), AccountManager.GetInfoAsString());
                }

                AccountManager.Login(email, Password);
                Assert.Equal([M.LoginTry, M.LoginOk], app.Await(2));
                Assert.Equal(id, app.StoredId);
                Assert.Equal(Localization.StringForKey("ui.account-info.signed-in", email), AccountManager.GetInfoAsString());

                // Neither the password nor more than the start of the account id reach the log.
                Assert.DoesNotContain(app.Log.Texts, t => t.Contains(Password) || t.Contains(id[..7]));
                Assert.Contains("user loaded: " + id[..6] + "…", app.Log.Texts);
            }

            // A new start with the stored account: LoginOk after a second, then the refresh.
            using (var app = new App(fx, dataDir))
            {
                app.Host.Step(2);
                Assert.Equal(id, AccountManager.GetUser().id());
                Assert.Equal([M.LoginOk, M.LoginTry, M.LoginOk], app.Await(3));
                Assert.Contains(app.Log.Texts, t => t.StartsWith("NetRequest GET ") && t.EndsWith("/user/manage/" + id[..6] + "…"));
                Assert.DoesNotContain(app.Log.Texts, t => t.Contains(id[..7]));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_teacher_flag_is_changed_on_the_server_and_an_unchanged_flag_sends_nothing()
    {
        using var app = new App(fx);
        app.Host.Step(2);
        app.Await(1);
        AccountManager.Signup(NewAddress(), Password);
        app.Await(2);
        Assert.False(AccountManager.GetUser().isTeacher());

        AccountManager.SetIsTeacher(false);
        app.Host.Step(5);
        Assert.Empty(app.Messages);

        // The toggle asks for the right; the account line says so until the operator grants it.
        AccountManager.SetIsTeacher(true);
        Assert.Equal([M.UpdateTry, M.UpdateOk], app.Await(2));
        Assert.False(AccountManager.GetUser().isTeacher());
        Assert.True(AccountManager.GetUser().isTeacherRequested());
        Assert.EndsWith(Localization.StringForKey("ui.account-info.teacher-requested"), AccountManager.GetInfoAsString());
        Assert.True(JSONNode.Parse(File.ReadAllText(app.UserFile))["teacherRequested"].AsBool);
        var id = AccountManager.GetUser().id();
        Assert.True(fx.Server.Core.Users.Get(id)!.TeacherRequested);
        Assert.False(fx.Server.Core.Users.Get(id)!.IsTeacher);
        // The update's body names the account only by its start.
        Assert.Contains(app.Log.Texts, t => t.StartsWith("NetRequest JSON Payload=") && t.Contains(id[..6] + "…"));
        Assert.DoesNotContain(app.Log.Texts, t => t.Contains(id[..7]));

        fx.Server.Core.Users.SetTeacher(id, true);
        AccountManager.RefreshLogin();
        Assert.Equal([M.LoginTry, M.LoginOk], app.Await(2));
        Assert.True(AccountManager.GetUser().isTeacher());
        Assert.False(AccountManager.GetUser().isTeacherRequested());
        // Granted: the line names the account, and no request any more.
        Assert.Equal(Localization.StringForKey("ui.account-info.signed-in", AccountManager.GetUser().email()), AccountManager.GetInfoAsString());
        AccountManager.SetIsTeacher(true);
        app.Host.Step(5);
        Assert.Empty(app.Messages);

    }

    [Theory]
    // A file cut short: kept aside, a student.
    [InlineData("{\"_id\":\"0123456789abcdef01234", new[] { M.Logout }, "0")]
    // An account the server does not know: the refresh fails, and the file keeps it for the next start.
    [InlineData("{\"_id\":\"0123456789abcdef0123456789abcdef\",\"email\":\"gone@example.org\"}\n",
        new[] { M.LoginOk, M.LoginTry, M.LoginFailed }, "0123456789abcdef0123456789abcdef")]
    public void A_start_with_an_unusable_user_json(string content, M[] expected, string storedAfter)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pp-acc-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, AccountManager.file), content);
        try
        {
            using var app = new App(fx, dataDir);
            app.Host.Step(2);
            Assert.Equal(expected, app.Await(expected.Length));
            Assert.Equal(storedAfter, app.StoredId);
            Assert.False(AccountManager.IsLoggedIn());
            if (storedAfter == "0")
            {
                Assert.Equal(content, File.ReadAllText(app.UserFile + ".corrupt"));
                Assert.Contains(app.Log.OfType(PracticePlayer.Platform.LogType.Warning), t => t.Contains("user.json"));
            }
            else Assert.Equal(content, File.ReadAllText(app.UserFile));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
