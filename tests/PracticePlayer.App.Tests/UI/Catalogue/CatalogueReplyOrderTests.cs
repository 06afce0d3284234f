/*
 * Plays out a race between two catalogue loads: the first account's reply is held back by the
 * server while a second account logs in and gets its own at once. The test waits for real requests
 * to a loopback server, then checks that the overtaken reply changes neither the allowed pieces
 * nor the rows.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Account;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.App.Tests.Net;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Catalogue;

public class CatalogueReplyOrderTests
{
    [Fact]
    public async Task A_late_reply_for_the_account_before_does_not_replace_the_list_of_the_current_one()
    {
        await using var f = await NetFixture.StartAsync();
        const string id = "0123456789abcdef0123456789abcdef";
        // The path's last part names the account: "0" is the student, whose reply is delayed by
        // 1.5 s, and any other request gets the teacher's piece without delay. The delay is what
        // makes the replies arrive in reverse order.
        f.Server.Respond = r => r.RawTarget.EndsWith("/piece/many/0", StringComparison.Ordinal)
            ? Reply.Payload("""{"pieces":[{"id":"student-piece","title":"S"}],"filters":{}}""") with { Delay = TimeSpan.FromSeconds(1.5) }
            : Reply.Payload("""{"pieces":[{"id":"teacher-piece","title":"T"}],"filters":{}}""");
        f.Host.BuildApp();
        NetRequest.SetServer(f.Server.BaseUrl);
        // One second in, the student's list is asked for and takes its time.
        Assert.True(f.Host.StepUntilReal(() => f.Server.Requests.Count(r => r.RawTarget.Contains("/piece/many/")) == 1, 10));

        var manager = AccountManager._instance!;
        // Setting the user alone loads nothing; the LoginOk message makes the list compare ids and
        // ask again.
        manager._user = new AccountManager.User(JSONNode.Parse("{\"_id\":\"" + id + "\"}"), null);
        manager._notify(AccountManager.Message.LoginOk);
        Assert.True(f.Host.StepUntilReal(UIPieceList.IsAvailable, 10));
        Assert.True(UIPieceList.PieceIsAllowed("teacher-piece"));

        // The student's reply comes after all; the list stays the current account's.
        f.Until(() => NetRequest.PendingCount() == 0);
        f.Host.Step(3);
        Assert.True(UIPieceList.PieceIsAllowed("teacher-piece"));
        Assert.False(UIPieceList.PieceIsAllowed("student-piece"));
        Assert.Equal(["teacher-piece"], UIPieceList.instance!.FilteredIds());
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());
    }
}
