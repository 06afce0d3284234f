/*
 * Drives the static AccountManager against a loopback server whose replies each test chooses. A
 * test starts the fixture, may write the stored account file, sets f.Server.Respond, adds the
 * AccountManager component and then calls Signup, Login, RefreshLogin or Logout. Results arrive
 * later, so the tests pump the host with f.Until, Step or Advance until the expected notifications
 * have been collected or requests have finished. They then compare the messages, the logged-in
 * state and the file on disk. The notification list is static and outlives a test, so each
 * listener is removed in a finally block.
 */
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
    /// <summary>
    /// This has 32 characters, the only length that User.isValid accepts, so a record with this id
    /// counts as a real account.
    /// </summary>
    private const string StoredId = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The last argument is the localization key of the expected user error. Null expects no error
    /// text and the plain student info instead: there the reply does hold a user object, only
    /// without an _id.
    /// </summary>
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
        // The file is written before the component is added, so the account is already on disk
        // when the manager comes up. The exact text, final newline included, is compared at the
        // end.
        var stored = "{\"_id\":\"" + StoredId + "\",\"email\":\"kept@example.org\"}\n";
        File.WriteAllText(Path.Combine(f.Host.DataDir, AccountManager.file), stored);
        new SceneObject("Accounts", null, f.Host.Engine).AddComponent<AccountManager>();
        var messages = new List<M>();
        // The delegate is kept in a variable so that the instance added is also the one handed to
        // Remove.
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        try
        {
            f.Server.Respond = _ => Reply.Json(reply);
            if (step == "signup") AccountManager.Signup("x@example.org", "Some-Pass-1");
            else AccountManager.Login("x@example.org", "Some-Pass-1");
            // An attempt raises two messages, LoginTry and then its outcome. A sign-up reports
            // through the same login messages.
            f.Until(() => messages.Count == 2);
            Assert.Equal([M.LoginTry, M.LoginFailed], messages);
            // The file still holds a valid id here, yet the session counts as logged out: a failed
            // attempt leaves the two in different states.
            Assert.False(AccountManager.IsLoggedIn());
            Assert.Equal(stored, File.ReadAllText(Path.Combine(f.Host.DataDir, AccountManager.file)));
            if (errorKey is not null)
            {
                // The sign-up text is looked up with an extra empty argument and the login text
                // with none. The resulting text is then itself the argument of the info string's
                // lookup.
                var text = errorKey == "account.cannot-create" ? PracticePlayer.App.Language.Localization.StringForKey(errorKey, "") : PracticePlayer.App.Language.Localization.StringForKey(errorKey);
                Assert.Equal(text, AccountManager.GetUser().error());
                Assert.Equal(PracticePlayer.App.Language.Localization.StringForKey("ui.account-info.error", text), AccountManager.GetInfoAsString());
            }
            else Assert.Equal(PracticePlayer.App.Language.Localization.StringForKey("ui.account-info.student"), AccountManager.GetInfoAsString());
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }

    [Fact]
    public async Task Two_sign_ups_without_a_network_never_share_an_account()
    {
        // The platform reports no network, but the loopback server still answers, so a sign-up has
        // to go by the server's reply and not by the reported reachability.
        await using var f = await NetFixture.StartAsync(Platform.Services.NetworkReachability.None);
        // Each sign-up the server takes makes an account of its own.
        f.Server.Respond = req =>
        {
            var email = Platform.Json.JSONNode.Parse(req.BodyText)["email"].Value;
            // MD5 gives 16 bytes, which are 32 hex characters and so a valid id. Different
            // addresses get different ids, which lets the second account be told from the first.
            var id = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(email))).ToLowerInvariant();
            return Reply.Payload("{\"_id\":\"" + id + "\",\"email\":\"" + email + "\"}");
        };
        new SceneObject("Accounts", null, f.Host.Engine).AddComponent<AccountManager>();
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        var userJson = Path.Combine(f.Host.DataDir, AccountManager.file);
        // Reads the file afresh on each call, so it shows what is on disk at that moment and not
        // what the manager holds in memory.
        string Stored() => Platform.Json.JSONNode.Parse(File.ReadAllText(userJson))["email"].Value;
        try
        {
            AccountManager.Signup("first@example.org", "Some-Pass-1");
            f.Until(() => messages.Count == 2);
            Assert.Equal("first@example.org", Stored());
            AccountManager.Signup("second@example.org", "Some-Pass-2");
            // The list is never cleared, so the awaited count grows by two with each sign-up: 2,
            // 4, then 6.
            f.Until(() => messages.Count == 4);
            Assert.Equal([M.LoginTry, M.LoginOk, M.LoginTry, M.LoginOk], messages);
            Assert.Equal("second@example.org", Stored());
            Assert.Equal("second@example.org", AccountManager.GetUser().email());

            // With the server out of reach too, a sign-up fails as a network error and the account stays.
            f.Server.Respond = _ => Reply.Dropped;
            AccountManager.Signup("third@example.org", "Some-Pass-3");
            f.Until(() => messages.Count == 6);
            Assert.Equal(M.LoginFailed, messages[^1]);
            Assert.Equal("second@example.org", Stored());
            // The dropped request is counted too. Three sign-ups make exactly three requests, so
            // the failed one was not sent again.
            Assert.Equal(3, f.Server.Requests.Count);
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }

    [Fact]
    public async Task A_refresh_answered_after_a_logout_does_not_log_the_user_back_in()
    {
        await using var f = await NetFixture.StartAsync();
        File.WriteAllText(Path.Combine(f.Host.DataDir, AccountManager.file), "{\"_id\":\"" + StoredId + "\"}\n");
        // The one-second delay keeps the reply back until Logout has run.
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
            // These further steps let anything the reply sets off run before its absence is
            // asserted. The wait above also checks the request count, because nothing is pending
            // before the request goes out either.
            f.Host.Step(2);
            // Only the first two messages are fixed; later ones may follow as long as none is
            // LoginOk.
            Assert.Equal([M.LoginTry, M.Logout], messages.Take(2));
            Assert.DoesNotContain(M.LoginOk, messages);
            Assert.False(AccountManager.IsLoggedIn());
            // Logging out overwrites the stored id with "0", which is one character long and so
            // not a valid account.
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
            // One step lets the component begin its start, so the login falls between that
            // beginning and the start's delayed step.
            f.Host.Step(1);
            AccountManager.Login("x@example.org", "Some-Pass-1");
            f.Host.Advance(2);
            f.Until(() => messages.Contains(M.LoginOk));
            // Gives a late login by the start time to show itself. Exactly two messages afterwards
            // mean that it added none.
            f.Host.Advance(2);
            Assert.Equal([M.LoginTry, M.LoginOk], messages);
            Assert.True(AccountManager.IsLoggedIn());
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }
}
