using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Account;
using PracticePlayer.App.Net;
using PracticePlayer.App.Tests.Net;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Account.AccountManager.Message;

namespace PracticePlayer.App.Tests.Account;

/// <summary>Replies the reference server never sends, from a server on loopback: the account manager must not take them for an account.</summary>
public class AccountRepliesTests
{
    private const string StoredId = "0123456789abcdef0123456789abcdef";

    [Theory]
    // A sign-up answered without a valid account fails, and the stored account stays.
    [InlineData("signup", "{\"payload\":{\"_id\":\"short\",\"email\":\"x@example.org\"}}", "account.cannot-create")]
    [InlineData("signup", "{\"ok\":true}", "account.cannot-create")]
    // A login answered without a user object: the account is not found.
    [InlineData("login", "{\"ok\":true}", "account.user-not-found")]
    [InlineData("login", "{\"payload\":{\"email\":\"x@example.org\"}}", null)]
    public async Task A_reply_without_a_valid_account_fails_and_leaves_user_json(string step, string reply, string? errorKey)
    {
        await using var f = await NetFixture.StartAsync();
        var stored = "{\"_id\":\"" + StoredId + "\",\"email\":\"kept@example.org\"}\n";
        File.WriteAllText(Path.Combine(f.Host.DataDir, AccountManager.file), stored);
        new SceneObject("Accounts", null, f.Host.Engine).AddComponent<AccountManager>();
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        try
        {
            f.Server.Respond = _ => Reply.Json(reply);
            if (step == "signup") AccountManager.Signup("x@example.org", "Some-Pass-1");
            else AccountManager.Login("x@example.org", "Some-Pass-1");
            f.Until(() => messages.Count == 2);
            Assert.Equal([M.LoginTry, M.LoginFailed], messages);
            Assert.False(AccountManager.IsLoggedIn());
            Assert.Equal(stored, File.ReadAllText(Path.Combine(f.Host.DataDir, AccountManager.file)));
            if (errorKey is not null)
            {
                var text = errorKey == "account.cannot-create" ? PracticePlayer.App.Language.Localization.StringForKey(errorKey, "") : PracticePlayer.App.Language.Localization.StringForKey(errorKey);
                Assert.Equal(text, AccountManager.GetUser().error());
                Assert.Equal(PracticePlayer.App.Language.Localization.StringForKey("ui.account-info.error", text), AccountManager.GetInfoAsString());
            }
            else Assert.Equal(PracticePlayer.App.Language.Localization.StringForKey("ui.account-info.student"), AccountManager.GetInfoAsString());
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }

    [Fact]
    public async Task A_refresh_answered_after_a_logout_does_not_log_the_user_back_in()
    {
        await using var f = await NetFixture.StartAsync();
        File.WriteAllText(Path.Combine(f.Host.DataDir, AccountManager.file), "{\"_id\":\"" + StoredId + "\"}\n");
        f.Server.Respond = _ => Reply.Payload("{\"_id\":\"" + StoredId + "\",\"confirmed\":true}") with { Delay = TimeSpan.FromSeconds(1) };
        new SceneObject("Accounts", null, f.Host.Engine).AddComponent<AccountManager>();
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        try
        {
            AccountManager.RefreshLogin();
            AccountManager.Logout();
            // The refresh's reply has come and gone.
            f.Until(() => f.Server.Requests.Count > 0 && NetRequest.PendingCount() == 0);
            f.Host.Step(2);
            Assert.Equal([M.LoginTry, M.Logout], messages.Take(2));
            Assert.DoesNotContain(M.LoginOk, messages);
            Assert.False(AccountManager.IsLoggedIn());
            Assert.Equal("0", PracticePlayer.Platform.Json.JSONNode.Parse(File.ReadAllText(Path.Combine(f.Host.DataDir, AccountManager.file)))["_id"].Value);
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }

    [Fact]
    public async Task A_login_begun_before_the_late_start_is_not_replaced_by_it()
    {
        await using var f = await NetFixture.StartAsync();
        // The reply comes after the start's own step is due, as on a busy machine.
        f.Server.Respond = _ => Reply.Payload("{\"_id\":\"" + StoredId + "\",\"confirmed\":true}") with { Delay = TimeSpan.FromSeconds(1.5) };
        new SceneObject("Accounts", null, f.Host.Engine).AddComponent<AccountManager>();
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        try
        {
            f.Host.Step(1);
            AccountManager.Login("x@example.org", "Some-Pass-1");
            f.Host.Advance(2);
            f.Until(() => messages.Contains(M.LoginOk));
            f.Host.Advance(2);
            Assert.Equal([M.LoginTry, M.LoginOk], messages);
            Assert.True(AccountManager.IsLoggedIn());
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }
}
