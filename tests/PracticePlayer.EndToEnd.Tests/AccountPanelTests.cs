/*
 * Runs the account panel in a headless app against a live server, with simulated clicks and keys.
 * Each test builds a host and a harness that steps it, waits for the catalogue, then opens the
 * panel from the header, because that button cannot be reached until the list is shown and the
 * loading screen is gone. Results are read from the panel's widgets and, in two tests, from the
 * messages that AccountManager sends to its listeners. Those listeners sit in a static list, so
 * each test that adds one removes it in a finally block.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Account.AccountManager.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The account panel over the catalogue, driven by pointer and keyboard, against the reference server.</summary>
public class AccountPanelTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Scene path of the panel's component. The tests append child names to it, while the Close
    /// button hangs on the card one level higher and needs its own full path.
    /// </summary>
    private const string Section = "CanvasList/Account/Card/AccountSection";

    /// <summary>The catalogue has its list and the loading screen of a reload is gone, so the header takes the pointer.</summary>
    private static bool CatalogueShown() =>
        UIPieceList.IsAvailable() && AppState.GetState() == AppState.Status.PieceSelection && !AppControl.Instance!.CanvasLoader!.ActiveSelf;

    /// <summary>The app against the server, waited for until its catalogue is on screen.</summary>
    private static void ShowCatalogue(HeadlessHost host, string server)
    {
        host.BuildApp();
        NetRequest.SetServer(server);
        // Failing here keeps a server or loading problem from appearing later as a click that had
        // no effect.
        Assert.True(host.StepUntilReal(CatalogueShown, 30));
    }

    /// <summary>The account panel, opened with the header's button.</summary>
    private static UIAccount OpenPanel(UIHarness ui)
    {
        // The click is not checked here: with the loading screen up it would leave the panel
        // closed, and the lookup that follows does not test visibility. Callers assert that where
        // it matters.
        ui.Click("CanvasList/Header/AccountButton");
        return ui.Get<UIAccount>(Section);
    }

    /// <summary>
    /// One long journey, in order: create an account, log out, log in through the panel, ask for
    /// the teacher flag, log out again, close. Each stage starts from the state the previous one
    /// left, and the message list is cleared between stages so that exact comparisons hold.
    /// </summary>
    [Fact]
    public void Log_in_with_the_keyboard_switch_the_teacher_flag_and_log_out()
    {
        // The random part keeps the address new on a server shared by the tests of this class. It
        // is lower case throughout, which the later comparison with the upper-case input relies
        // on.
        var address = "panel-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        // Mixed case and an inner blank are deliberate: the login succeeds only if both survive
        // while the outer blanks are dropped.
        const string password = "Mixed-Case-Pass 9";
        // Created before the host, so the password check near the end also covers what is logged
        // during start and sign-up.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        AccountManager.onNotification.Add(listener);
        try
        {
            ShowCatalogue(host, fx.Server.ApiBaseUrl);
            // The account is made through the manager, not the panel, so that the panel can then
            // be tested with a login to an account that already exists.
            AccountManager.Signup(address, password);
            Assert.True(host.StepUntilReal(() => messages.Contains(M.LoginOk), 30));
            AccountManager.Logout();
            // The logout reloads the catalogue behind the loading screen, which covers the account button.
            Assert.True(host.StepUntilReal(CatalogueShown, 30));
            // Drops the messages of the sign-up and logout, otherwise the exact list expected
            // after Enter would not match.
            messages.Clear();

            var panel = OpenPanel(ui);
            Assert.True(panel.Owner.ActiveInHierarchy);
            Assert.Equal(Localization.StringForKey("ui.account-info.student"), panel.AccountInfo!.Text);
            Assert.False(panel.CheckMark!.ActiveSelf);
            Assert.False(panel.ButtonLogout!.ActiveSelf);
            Assert.False(panel.IsTeacher!.Owner.ActiveSelf);

            // The address field has the keys at once. Capitals and blanks around the address; blanks
            // around the password, whose case counts.
            host.Step();
            Assert.Same(panel.Email, ui.UI.Focused);
            ui.Type("  " + address.ToUpperInvariant() + " ");
            ui.Key(Key.Tab);
            Assert.Same(panel.Pass, ui.UI.Focused);
            ui.Type(" " + password + "  ");
            // The mask counts the blanks as typed: 17 characters of password plus one before and
            // two after give 20 asterisks. Trimming therefore happens on the way to the login, not
            // in the field.
            Assert.Equal(new string('*', password.Length + 3), panel.Pass!.DisplayText);
            ui.Key(Key.Enter);
            // The attempt is announced while the key press is handled, before the server's answer,
            // which is what lets the spinner be checked in between.
            Assert.Equal([M.LoginTry], messages);
            Assert.True(panel.Spinner!.ActiveSelf);
            // Waiting for a second message of whatever kind, and comparing afterwards, makes a
            // refused login fail with the message it got instead of running into the time limit.
            Assert.True(host.StepUntilReal(() => messages.Count == 2, 30));
            Assert.Equal([M.LoginTry, M.LoginOk], messages);
            host.Step(2);

            Assert.False(panel.Spinner.ActiveSelf);
            Assert.True(panel.CheckMark.ActiveSelf);
            Assert.True(panel.ButtonLogout.ActiveSelf);
            // The group around the button is what gets hidden, so the test looks at the parent's
            // own flag.
            Assert.False(panel.ButtonLogin!.Parent!.ActiveSelf);
            // What was typed in capitals with blanks around it now reads as the account's own
            // address.
            Assert.Equal(address, panel.Email!.Text);
            Assert.False(panel.Email.Interactable);
            Assert.False(panel.Pass.Owner.ActiveSelf);
            // The field's text has been replaced by a fixed constant, so the typed password is no
            // longer held there.
            Assert.Equal(UIAccount.PasswordStandIn, panel.Pass.Text);
            Assert.True(panel.IsTeacher.Owner.ActiveSelf);
            Assert.False(panel.IsTeacher.IsOn);
            Assert.True(panel.IsTeacher.Interactable);
            // The account line names the address, and no empty "Groups:".
            Assert.Equal(Localization.StringForKey("ui.account-info.signed-in", address), panel.AccountInfo.Text);
            // The catalogue's account button names the account.
            Assert.Equal(address, ui.Find("CanvasList/Header/AccountButton").GetComponentInChildren<Label>()!.Text);

            messages.Clear();
            ui.Click(Section + "/IsTeacher");
            // The click sends the request at once, and the toggle stays locked until the answer,
            // so a second request cannot be started from it meanwhile.
            Assert.Equal([M.UpdateTry], messages);
            Assert.True(panel.Spinner.ActiveSelf);
            Assert.False(panel.IsTeacher.Interactable);
            Assert.True(host.StepUntilReal(() => messages.Count == 2, 30));
            Assert.Equal([M.UpdateTry, M.UpdateOk], messages);
            Assert.False(panel.Spinner.ActiveSelf);
            // Asked for, not granted: the toggle stays off and the account line says it was asked for.
            Assert.False(panel.IsTeacher.IsOn);
            Assert.True(panel.IsTeacher.Interactable);
            Assert.False(AccountManager.GetUser().isTeacher());
            Assert.EndsWith(Localization.StringForKey("ui.account-info.teacher-requested"), panel.AccountInfo.Text);

            messages.Clear();
            ui.Click(Section + "/Logout");
            // A logout has no attempt and answer pair: one message is sent, and the panel is
            // already back to its signed-out state when the click returns.
            Assert.Equal([M.Logout], messages);
            Assert.Equal("", panel.Email.Text);
            Assert.Equal("", panel.Pass.Text);
            Assert.True(panel.Email.Interactable);
            Assert.False(panel.CheckMark.ActiveSelf);
            Assert.False(panel.ButtonLogout.ActiveSelf);
            Assert.True(panel.ButtonLogin.Parent.ActiveSelf);
            Assert.Equal(Localization.StringForKey("ui.account-info.student"), panel.AccountInfo.Text);
            Assert.NotEqual(address, ui.Find("CanvasList/Header/AccountButton").GetComponentInChildren<Label>()!.Text);

            // Ignoring case also catches a password that was logged after its case had been
            // changed.
            Assert.DoesNotContain(log.Texts, t => t.Contains(password, StringComparison.OrdinalIgnoreCase));

            // Escape closes the panel, also while a field has the keys.
            ui.Click(Section + "/Email");
            ui.Key(Key.Escape);
            Assert.False(panel.Owner.ActiveInHierarchy);
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }

    /// <summary>
    /// Checks who gets input when the loading screen and the panel are both up. The load is started
    /// and ended by hand through AppState, so the moment when the loading screen covers the
    /// catalogue is under the test's control.
    /// </summary>
    [Fact]
    public void The_open_panel_keeps_the_pointer_and_the_keys_while_the_catalogue_reloads_behind_it()
    {
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        ShowCatalogue(host, fx.Server.ApiBaseUrl);
        var panel = OpenPanel(ui);
        host.Step();
        Assert.Same(panel.Email, ui.UI.Focused);

        // What a login or logout starts: the catalogue's load, with the loading screen up.
        var loader = AppControl.Instance!.CanvasLoader!;
        AppState.Execute(AppState.Action.Load);
        Assert.True(host.StepUntil(() => loader.ActiveInHierarchy, 1));
        Assert.Equal(AppState.Status.Loading, AppState.GetState());

        ui.Type("reload@example.org");
        Assert.Equal("reload@example.org", panel.Email!.Text);
        // Typing has shown that the keys reach the panel; this click and the one on Close show the
        // same for the pointer.
        ui.Click(Section + "/Pass");
        Assert.Same(panel.Pass, ui.UI.Focused);
        ui.Click("CanvasList/Account/Card/Close");
        Assert.False(panel.Owner.ActiveInHierarchy);

        // Closed, the panel leaves the catalogue under the loading screen until the list is back.
        ui.Click("CanvasList/Header/AccountButton");
        Assert.False(panel.Owner.ActiveInHierarchy);
        AppState.Execute(AppState.Action.ShowSelection);
        Assert.True(host.StepUntil(CatalogueShown, 1));
        // The same click as before now opens the panel, which shows that the loading screen was
        // what held it back.
        ui.Click("CanvasList/Header/AccountButton");
        Assert.True(panel.Owner.ActiveInHierarchy);
    }

    [Theory]
    // A login the server refuses, and a sign-up with a password that is too short.
    [InlineData("Login", "Whatever-123")]
    [InlineData("Signup", "short")]
    public void A_refused_login_or_sign_up_shows_the_servers_reason_on_the_account_line(string button, string password)
    {
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        ShowCatalogue(host, fx.Server.ApiBaseUrl);
        var panel = OpenPanel(ui);
        ui.Click(Section + "/Email");
        // A fresh address has no account behind it, so the login case is refused for that reason;
        // in the sign-up case it leaves the short password as the thing to object to.
        ui.Type("nobody-" + Guid.NewGuid().ToString("N")[..6] + "@example.org");
        ui.Click(Section + "/Pass");
        ui.Type(password);
        ui.Click(Section + "/LoginGroup/" + button);
        // The spinner going off marks the end of the request. No message listener is needed, since
        // the reason is read from the panel itself.
        Assert.True(host.StepUntilReal(() => !panel.Spinner!.ActiveSelf, 30));
        // Formatting the text with an empty argument leaves its fixed wording, and trimming
        // removes the blank before the argument. What follows this prefix on the account line is
        // the server's part.
        var prefix = Localization.StringForKey("ui.account-info.error", "").TrimEnd();
        Assert.StartsWith(prefix, panel.AccountInfo!.Text);
        // The server's own sentence, not the status line of its reply.
        Assert.DoesNotContain("HTTP/", panel.AccountInfo.Text);
        // Asks for a run of at least three letters and a full stop at the end, so a bare status
        // number or an empty reason fails whatever the exact wording is.
        Assert.Matches(@"\p{L}{3,}.*\.$", panel.AccountInfo.Text[prefix.Length..].Trim());
        // A refusal leaves the form usable: the password field stays visible and the address can
        // still be edited for another try.
        Assert.True(panel.Pass!.Owner.ActiveSelf);
        Assert.True(panel.Email!.Interactable);
    }

    /// <summary>
    /// Needs a server of its own, because confirmation must be required here and the shared one is
    /// started by the fixture.
    /// </summary>
    [Fact]
    public async Task Showing_the_panel_refreshes_an_unconfirmed_account_until_it_is_confirmed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-e2e-confirm-" + Guid.NewGuid().ToString("N")[..8]);
        await using var server = await PracticePlayer.Server.Hosting.ServerHost.StartAsync(new PracticePlayer.Server.Hosting.ServerOptions
        {
            DataFolder = dir, PasswordIterations = 1000, SoundFontPath = null, RequireConfirmation = true,
        });
        try
        {
            using var host = new HeadlessHost();
            using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
            var messages = new List<M>();
            AccountManager.Notification listener = messages.Add;
            AccountManager.onNotification.Add(listener);
            try
            {
                ShowCatalogue(host, server.ApiBaseUrl);
                AccountManager.Signup("unconfirmed-" + Guid.NewGuid().ToString("N")[..6] + "@example.org", "Waiting-Pass-1");
                // Signing up counts as a login even before confirmation, so the account is signed
                // in while its information text still says it is unconfirmed.
                Assert.True(host.StepUntilReal(() => messages.Contains(M.LoginOk), 30));
                Assert.True(AccountManager.IsLoggedIn());
                Assert.Equal(Localization.StringForKey("account.unconfirmed"), AccountManager.GetInfoAsString());
                Assert.True(host.StepUntilReal(CatalogueShown, 30));

                // Two rounds show that opening the panel asks the server each time, not just the
                // first time.
                for (var round = 0; round < 2; round++)
                {
                    messages.Clear();
                    ui.Click("CanvasList/Header/AccountButton");
                    Assert.Equal([M.LoginTry], messages);
                    Assert.True(host.StepUntilReal(() => messages.Count == 2, 30));
                    Assert.Equal([M.LoginTry, M.LoginOk], messages);
                    var panel = ui.Get<UIAccount>(Section);
                    Assert.Equal(Localization.StringForKey("account.unconfirmed"), panel.AccountInfo!.Text);
                    Assert.True(panel.CheckMark!.ActiveSelf);
                    // An unconfirmed account is signed in but is not offered the teacher toggle;
                    // it appears after the confirmation below.
                    Assert.False(panel.IsTeacher!.Owner.ActiveSelf);
                    ui.Key(Key.Escape);
                }

                // Confirmed directly in the server's user store, so the app can learn of it only
                // through the refresh that the next opening triggers.
                server.Core.Users.Confirm(AccountManager.GetUser().id());
                messages.Clear();
                ui.Click("CanvasList/Header/AccountButton");
                Assert.True(host.StepUntilReal(() => messages.Count == 2, 30));
                var confirmed = ui.Get<UIAccount>(Section);
                Assert.Equal(Localization.StringForKey("ui.account-info.signed-in", AccountManager.GetUser().email()), confirmed.AccountInfo!.Text);
                Assert.True(confirmed.IsTeacher!.Owner.ActiveSelf);
                Assert.True(confirmed.IsTeacher.Interactable);

                // A confirmed account is not asked about again.
                ui.Key(Key.Escape);
                messages.Clear();
                ui.Click("CanvasList/Header/AccountButton");
                // In the rounds above the attempt was announced within the click itself, so a few
                // further steps are enough to show that none comes now.
                host.Step(5);
                Assert.Empty(messages);
            }
            finally { AccountManager.onNotification.Remove(listener); }
        }
        finally
        {
            // The server is stopped before its data folder is deleted. The await using declaration
            // disposes it once more on leaving the method, so DisposeAsync has to bear a second
            // call.
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
