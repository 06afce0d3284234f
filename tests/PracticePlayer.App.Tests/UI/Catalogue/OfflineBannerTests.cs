/*
 * Checks what the user is told when the catalogue cannot be loaded, and what stays usable
 * meanwhile. Two tests run the app against a loopback server that refuses, answers or drops the
 * request, and step the host until the banner appears or the list is available. The last one feeds
 * failures straight into the code that words them, without a host.
 */
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Catalogue;

public class OfflineBannerTests
{
    [Fact]
    public async Task A_wrong_server_shows_the_banner_a_retry_loads_and_an_unreachable_one_keeps_the_saved_list()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The responder below captures this variable, not its value, so assigning it later changes
        // what the next request gets.
        var catalogue = Reply.Text("<html><body>Not here</body></html>", 404);
        server.Respond = r => r.RawTarget.Contains("/piece/many/", StringComparison.Ordinal) ? catalogue : Reply.Text("not served here", 404);
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        NetRequest.SetServer(server.BaseUrl);
        host.BuildApp();
        var banner = ui.Get<UIOfflineBanner>("CanvasList/Offline");
        var list = UIPieceList.instance!;

        // Another server's page: said as a refusal, with what to do, and nothing loaded.
        Assert.True(host.StepUntilReal(() => banner.IsShown, 10));
        // The page's HTML is not shown; the message is filled with the status code and its text
        // instead.
        Assert.Equal(Localization.StringForKey("net.refused", "404 Not Found"), banner.message!.Text);
        Assert.False(UIPieceList.IsAvailable());
        var listTop = list.Owner.Rect.WorldRect.YMax;
        // Y is a rectangle's lower edge and YMax its upper one, so the list's top must lie at or
        // below the banner's bottom, with half a unit for rounding.
        Assert.True(listTop <= banner.Owner.Rect.WorldRect.Y + 0.5f, "the list moves down under the banner");

        // The right reply, and the retry loads it; the banner goes.
        catalogue = Reply.Payload(CatalogueHost.Fixture);
        ui.Click("CanvasList/Offline/Retry");
        Assert.True(host.StepUntilReal(() => UIPieceList.IsAvailable(), 10));
        host.Step(2);
        Assert.False(banner.IsShown);
        Assert.Equal(["minuet", "ode", "prelude", "canon"], list.FilteredIds());

        // Not reached at all: the copy saved on this computer stays on screen, and the banner says so.
        catalogue = Reply.Dropped;
        // The successful retry above left a saved copy, which this failed load falls back on.
        // Without that earlier success the banner would carry the other message, as the next test
        // shows.
        list.Reload();
        Assert.True(host.StepUntilReal(() => banner.IsShown, 10));
        Assert.Equal(Localization.StringForKey("net.offline"), banner.message!.Text);
        Assert.True(UIPieceList.IsAvailable());
        Assert.Equal(["minuet", "ode", "prelude", "canon"], list.FilteredIds());
        host.Step(2);
        Assert.NotEmpty(list.VisibleRows());
    }

    [Fact]
    public async Task A_server_not_reached_before_any_list_was_saved_says_that_nothing_is_saved_yet()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The request is dropped from the very first load, so no reply has ever been there to
        // save. That is what selects "net.offline-empty" over "net.offline".
        server.Respond = r => r.RawTarget.Contains("/piece/many/", StringComparison.Ordinal) ? Reply.Dropped : Reply.Text("not served here", 404);
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        NetRequest.SetServer(server.BaseUrl);
        host.BuildApp();
        var banner = ui.Get<UIOfflineBanner>("CanvasList/Offline");
        Assert.True(host.StepUntilReal(() => banner.IsShown, 10));
        Assert.Equal(Localization.StringForKey("net.offline-empty"), banner.message!.Text);
        Assert.False(UIPieceList.IsAvailable());
    }

    /// <summary>
    /// An expected text that starts with "=" is the literal sentence to show; any other is a
    /// localization key. Status 0 stands for no HTTP answer at all. The server's own sentence is
    /// shown for 401 and 503, but not for 500, where a general message takes its place.
    /// </summary>
    [Theory]
    [InlineData("Cannot connect to destination host", 0, "", "net.unreachable")]
    [InlineData("Request timeout", 0, "", "net.timeout")]
    [InlineData("HTTP/1.1 401 Unauthorized", 401, "Wrong e-mail address or password.", "=Wrong e-mail address or password.")]
    // A page or a stack trace is no reason to show.
    [InlineData("HTTP/1.1 400 Bad Request", 400, "<html>oops</html>", "net.refused")]
    [InlineData("HTTP/1.1 500 Internal Server Error", 500, "The server could not answer this call.", "net.server-problem")]
    // Busy, or its database away: the server says when to come back.
    [InlineData("HTTP/1.1 503 Service Unavailable", 503, "Too many logins at once. Please try again in a moment.", "=Too many logins at once. Please try again in a moment.")]
    public void Failures_are_said_as_what_happened_and_what_to_do(string error, int status, string body, string expected)
    {
        var said = FailureText.Describe(error, NetRequest.ReasonOf(status, body));
        // The refusal message takes the status without the protocol: everything after the first
        // blank, so "HTTP/1.1 400 Bad Request" gives "400 Bad Request".
        if (expected.StartsWith('=')) Assert.Equal(expected[1..], said);
        else if (expected == "net.refused") Assert.Equal(Localization.StringForKey(expected, error[(error.IndexOf(' ') + 1)..]), said);
        else Assert.Equal(Localization.StringForKey(expected), said);
        Assert.DoesNotContain("HTTP/", said);
    }
}
