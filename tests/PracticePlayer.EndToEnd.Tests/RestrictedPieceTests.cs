/*
 * Asks for one restricted piece as a teacher, as a student and without a login, and compares the
 * first report of each attempt. Accounts are created directly in the server's core, while the
 * login and the piece request go through the app. The app is built and pointed at the server
 * before either of them.
 */
using PracticePlayer.App.Account;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Account.AccountManager.Message;
using Msg = PracticePlayer.App.Pieces.Piece.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>A teachers-only demo piece through the app: it opens for a logged-in teacher and for nobody else.</summary>
public class RestrictedPieceTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string TeachersOnly = "saints-guitar";

    [Theory]
    [InlineData("teacher", true)]
    [InlineData("student", false)]
    [InlineData("nobody", false)]
    public void A_teachers_only_piece_opens_for_a_logged_in_teacher_only(string who, bool opens)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var messages = new List<M>();
        AccountManager.Notification listener = messages.Add;
        // The list of listeners is static and outlives the host, so the listener is taken off
        // again in the finally block.
        AccountManager.onNotification.Add(listener);
        try
        {
            host.BuildApp();
            NetRequest.SetServer(fx.Server.ApiBaseUrl);
            host.Step(2);
            if (who != "nobody")
            {
                // The cases share one server, so each account gets an address of its own.
                var email = who + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
                var user = fx.Server.Core.Users.Create(email, "Correct-Horse-7");
                // This flag is the only difference between the two accounts.
                if (who == "teacher") fx.Server.Core.Users.SetTeacher(user.Id, true);
                AccountManager.Login(email, "Correct-Horse-7");
                Assert.True(host.StepUntilReal(() => messages.Contains(M.LoginOk), 30), string.Join(",", messages));
            }
            var reports = new List<(Msg msg, string? info)>();
            // The object itself is not needed, because the outcome arrives through the callback.
            _ = new Piece(TeachersOnly, (m, i) => reports.Add((m, i)));
            Assert.True(host.StepUntilReal(() => reports.Count > 0, 30));
            Assert.Equal(opens ? Msg.prepared : Msg.error, reports[0].msg);
            // Shows that the server was really asked, so an error cannot come from the app giving
            // up beforehand.
            Assert.Contains(log.Texts, t => t.StartsWith("NetRequest GET") && t.Contains("/piece/one/" + TeachersOnly));
        }
        finally { AccountManager.onNotification.Remove(listener); }
    }
}
