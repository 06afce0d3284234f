/*
 * Checks how localization tables are fetched from the server, against a loopback server and a host
 * whose system language is German. A lookup starts the load but answers at once from the built-in
 * tables; the tests then wait for _loading to clear and look the text up again. Loading happens
 * only after EnableNetwork and while the API client is enabled, so the order of these calls
 * decides whether a request goes out.
 */
using PracticePlayer.Platform;
using PracticePlayer.App.Tests.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Language;

using Loc = PracticePlayer.App.Language.Localization;

public class LocalizationNetworkTests
{
    private const string ServerTables = """{ "English": { "button.ok": "Fine" }, "German": { "button.ok": "Schön" } }""";

    private static async Task<NetFixture> Start(Reply reply)
    {
        var net = await NetFixture.StartAsync();
        net.Host.Services.SystemLanguage = "German";
        net.Server.Respond = _ => reply;
        return net;
    }

    [Fact]
    public async Task Server_tables_replace_the_built_in_ones_and_a_later_load_takes_the_cached_copy()
    {
        await using var net = await Start(Reply.Payload(ServerTables));
        var heard = new List<string>();
        Loc.LocalizeNotification l = heard.Add;
        Loc.onNotification.Add(l);
        try
        {
            Loc.EnableNetwork(true);
            Assert.Equal("OK", Loc.StringForKey("button.ok")); // built-in until the reply is in
            Assert.True(Loc._loading);
            net.Until(() => !Loc._loading);
            Assert.Equal("Schön", Loc.StringForKey("button.ok"));
            Assert.Equal("button.cancel", Loc.StringForKey("button.cancel")); // the server's tables replace, not merge
            // The first announcement comes with the built-in tables, the second with the server's.
            Assert.Equal(["German", "German"], heard);
            var request = Assert.Single(net.Server.Requests);
            Assert.EndsWith("/localization/all/", request.RawTarget);
            Assert.Contains("prefs", request.BodyText); // the user's details go with it
            Assert.Contains("loaded localization languages: 2", net.Log.Texts);
            Assert.Contains("language: German: 1", net.Log.Texts);

            heard.Clear();
            // The first load left a cached copy, so this one has the server's text at once,
            // without a second request and with a single announcement.
            Loc.EnableNetwork(true); // as a new run would
            Assert.Equal("Schön", Loc.StringForKey("button.ok"));
            Assert.False(Loc._loading);
            Assert.Single(net.Server.Requests);
            Assert.Equal(["German"], heard);
        }
        finally { Loc.onNotification.Remove(l); }
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(200, false)] // a reply without tables and without error
    public async Task Without_server_tables_the_built_in_ones_stay(int status, bool warned)
    {
        // Neither reply brings tables, but only the failed status leads to a warning in the log.
        await using var net = await Start(status == 500 ? Reply.Text("down", 500) : Reply.Json("""{ "nothing": 1 }"""));
        Loc.EnableNetwork(true);
        Assert.Equal("Abbrechen", Loc.StringForKey("button.cancel"));
        net.Until(() => !Loc._loading);
        Assert.Equal("Abbrechen", Loc.StringForKey("button.cancel"));
        Assert.Equal(warned, net.Log.OfType(LogType.Warning).Any(t => t.StartsWith("error loading localization ")));
    }

    [Fact]
    public async Task A_lookup_before_the_api_client_is_live_asks_the_server_once_it_is()
    {
        await using var net = await Start(Reply.Payload(ServerTables));
        net.Client.Enabled = false;
        Loc.EnableNetwork(true);
        Assert.Equal("OK", Loc.StringForKey("button.ok"));
        // The lookup did not mark a load as running, so the next one, made with the client
        // enabled, can start it.
        Assert.False(Loc._loading);
        Assert.Empty(net.Server.Requests);
        net.Client.Enabled = true;
        Assert.Equal("OK", Loc.StringForKey("button.ok"));
        net.Until(() => !Loc._loading);
        Assert.Equal("Schön", Loc.StringForKey("button.ok"));
        Assert.Single(net.Server.Requests);
    }

    [Fact]
    public async Task Without_network_loading_the_server_is_not_asked()
    {
        // EnableNetwork is not called here, and the host still gets steps in which a request could
        // go out.
        await using var net = await Start(Reply.Payload(ServerTables));
        Assert.Equal("Abbrechen", Loc.StringForKey("button.cancel"));
        net.Host.Step(5);
        Assert.Empty(net.Server.Requests);
    }
}
