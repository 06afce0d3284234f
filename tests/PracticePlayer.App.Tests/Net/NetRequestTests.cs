/*
 * Pins down the behaviour of NetRequest, the static API client: URLs and cache file names, cache
 * policies, notifications, error reporting, time-outs and retries. Each test starts a NetFixture
 * with a loopback server, scripts the next replies through Server.Respond, makes a call and steps
 * frames with Until, because network replies are handled only while the host steps. An answer from
 * the cache comes before the call returns, which the Raw helper makes visible. The client's
 * settings, counters and listeners are static, so they carry over between calls within a test, and
 * the fixture resets the client at both ends.
 */
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Web;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Net.NetRequest.Message;
using P = PracticePlayer.App.Net.NetRequest.CachePolicy;

namespace PracticePlayer.App.Tests.Net;

public class NetRequestTests
{
    /// <summary>
    /// Starts a raw call and returns its recorder without waiting. Returned is set only after
    /// APICallRaw comes back, so AnsweredBeforeReturn is true just when the callback ran inside the
    /// call, as it does for an answer from the cache. A test that needs a server reply has to
    /// follow this with Until.
    /// </summary>
    private static Replies<byte[]> Raw(NetFixture f, string module, string endpoint, P policy, bool ignoreError = false,
        IEnumerable<KeyValuePair<string, string>>? data = null)
    {
        var r = new Replies<byte[]>();
        NetRequest.APICallRaw(module, endpoint, data, r.Add, policy, ignoreError);
        r.Returned = true;
        return r;
    }

    /// <summary>
    /// Null gets a visible marker, so that a missing result cannot be mistaken for an empty one.
    /// </summary>
    private static string Text(byte[]? b) => b is null ? "<none>" : Encoding.UTF8.GetString(b);

    /// <summary>
    /// The same endpoint yields two names. In the URL each segment is escaped but slashes remain
    /// separators; in the file name slashes become dots, so 17/0/-2/0 is stored as
    /// piece.track-17.0.-2.0. The row built with WebApi.Endpoint is escaped beforehand: its %2F
    /// reaches the server as it is, not as %252F, and stays in the file name as well.
    /// </summary>
    public static TheoryData<string, string, string, string> Shapes => new()
    {
        // module, endpoint as the caller passes it, request target, cache file
        { "piece/one", "17", "/api-v3/piece/one/17", "piece.one-17" },
        { "piece/track", "17/0/-2/0", "/api-v3/piece/track/17/0/-2/0", "piece.track-17.0.-2.0" },
        { "localization/all", "", "/api-v3/localization/all/", "localization.all-" },
        { "message/user", "u1//english/44/android", "/api-v3/message/user/u1//english/44/android", "message.user-u1..english.44.android" },
        // Unescaped outside text cannot change the URL's structure nor leave the cache folder; the
        // file name keeps the text, with only what no file system takes as "_".
        { "piece/one", "../x y?z#w", "/api-v3/piece/one/%2E%2E/x%20y%3Fz%23w", "piece.one-...x y_z#w" },
        { "piece/one", "a\\b:c*d|e.", "/api-v3/piece/one/a%5Cb:c*d%7Ce.", "piece.one-a_b_c_d_e_" },
        { "piece/one", "m\u00fcller\t1", "/api-v3/piece/one/m%C3%BCller%091", "piece.one-m\u00fcller_1" },
        { "piece/one", WebApi.Endpoint("../..", "x/y"), "/api-v3/piece/one/..%2F../x%2Fy", "piece.one-..%2F...x%2Fy" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task Url_and_cache_file_of_each_call_shape(string module, string endpoint, string target, string cacheName)
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Payload("{\"v\":1}");
        // RemoteFirst both asks the server and stores the reply, so one call shows the request
        // target and the cache file together.
        var r = Raw(f, module, endpoint, P.RemoteFirst);
        f.Until(() => r.Got.Count == 1);
        Assert.Equal(target, Assert.Single(f.Server.Requests).RawTarget);
        Assert.Equal([cacheName], f.CacheNames);
        Assert.Equal("{\"payload\":{\"v\":1}}", File.ReadAllText(f.CacheFile(cacheName)));

        // A failure names the call as it was made.
        f.Server.Respond = _ => Reply.Text("down", 503);
        // With Never the copy stored above is not used as a fallback, so the 503 reaches the
        // caller and the log.
        var failed = Raw(f, module, endpoint, P.Never);
        f.Until(() => failed.Got.Count == 1);
        // The log shows a control character as its escape.
        Assert.Contains("NetRequest: down - request was: " + Log.EscapeControls(module + "/" + endpoint), f.Log.OfType(LogType.Warning));
    }

    [Fact]
    public async Task An_overlong_cache_file_name_is_shortened_by_its_bytes_and_still_answers()
    {
        await using var f = await NetFixture.StartAsync();
        // Each of these characters takes two bytes in UTF-8, so the full name would be 10 + 600 =
        // 610 bytes although it has only 310 characters. A limit counted in characters would let
        // names grow to twice the intended bytes.
        var endpoint = new string('\u00fc', 300);
        Raw(f, "piece/one", endpoint, P.LocalFirst);
        f.Until(() => f.CacheNames.Length == 1);
        var name = Assert.Single(f.CacheNames);
        Assert.StartsWith("piece.one-\u00fc\u00fc", name);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(name), 1, 200);
        // An answer before the return shows that shortening gives the same name again for the same
        // endpoint; otherwise the stored file would not be found and a second request would go
        // out.
        Assert.True(Raw(f, "piece/one", endpoint, P.LocalFirst).AnsweredBeforeReturn);
        Assert.Single(f.Server.Requests);
    }

    [Fact]
    public async Task The_empty_endpoint_ends_in_a_slash_and_never_leaves_no_cache_file()
    {
        await using var f = await NetFixture.StartAsync();
        var r = Raw(f, "system/ping", "", P.Never);
        f.Until(() => r.Got.Count == 1);
        Assert.Equal("/api-v3/system/ping/", Assert.Single(f.Server.Requests).RawTarget);
        Assert.Empty(f.CacheNames);
    }

    /// <summary>
    /// Never ignores an existing file and leaves it untouched, LocalFirst asks the server only if
    /// there is no file, and RemoteFirst uses the file only after a failure. For example,
    /// RemoteFirst with a file and a failing server sends a request, hands over "cached" and keeps
    /// the file, while Never in the same situation hands over the error.
    /// </summary>
    public static TheoryData<P, bool, bool, string, bool, string?> Policies => new()
    {
        // policy, cache file present, server fails, what the caller gets, sent, cache file afterwards
        { P.Never, false, false, "server", true, null },
        { P.Never, true, false, "server", true, "cached" },
        { P.Never, true, true, "error", true, "cached" },
        { P.LocalFirst, true, false, "cached", false, "cached" },
        { P.LocalFirst, false, false, "server", true, "server" },
        { P.LocalFirst, false, true, "error", true, null },
        { P.RemoteFirst, true, false, "server", true, "server" },
        { P.RemoteFirst, true, true, "cached", true, "cached" },
        { P.RemoteFirst, false, true, "error", true, null },
    };

    [Theory]
    [MemberData(nameof(Policies))]
    public async Task Cache_policies_of_data_calls(P policy, bool cached, bool fails, string expected, bool sent, string? fileAfter)
    {
        await using var f = await NetFixture.StartAsync();
        var file = f.CacheFile("piece.one-17");
        if (cached)
        {
            Directory.CreateDirectory(f.CacheDir);
            File.WriteAllText(file, "cached");
        }
        f.Server.Respond = _ => fails ? Reply.Text("not here", 404) : Reply.Json("server");
        var r = Raw(f, "piece/one", "17", policy);
        // A cached answer has already arrived by now, so there is nothing to wait for.
        if (sent) f.Until(() => r.Got.Count > 0);
        // The extra frames give a second callback or a surplus request time to show up; Single
        // below fails if the callback ran more than once.
        f.Host.Step(2);

        var (result, error) = r.Single;
        Assert.Equal(expected == "error" ? "<none>" : expected, Text(result));
        Assert.Equal(expected == "error" ? "HTTP/1.1 404 Not Found" : null, error);
        // The server count is 1 or 0 here, so this also fails if a cached answer still causes a
        // request.
        Assert.Equal(sent, f.Server.Requests.Count == 1);
        Assert.Equal(!sent, r.AnsweredBeforeReturn);
        Assert.Equal(fileAfter, File.Exists(file) ? File.ReadAllText(file) : null);
        Assert.Equal(0, NetRequest.PendingCount());
        if (!sent) Assert.Empty(f.Notes);
        // A fallback in the cache keeps the failure from being shown.
        Assert.Equal(fails && !(cached && policy == P.RemoteFirst), f.Messages.Contains(M.ErrorDisplay));
        // Error is raised for each failed request, even when a cached copy then answers the
        // caller; only ErrorDisplay is held back in that case.
        Assert.Equal(fails, f.Messages.Contains(M.Error));
    }

    /// <summary>
    /// The header depends on both the module and the account. The account "0" counts as none, just
    /// like null, and message/user goes without the header even when the account is valid.
    /// </summary>
    public static TheoryData<string, string?, bool> AccountHeaderCases => new()
    {
        // module, current account, header sent
        { "piece/one", "0123456789abcdef0123456789abcdef", true },
        { "piece/track", "0123456789abcdef0123456789abcdef", true },
        { "piece/one", "0", false },
        { "piece/one", null, false },
        { "message/user", "0123456789abcdef0123456789abcdef", false },
    };

    [Theory]
    [MemberData(nameof(AccountHeaderCases))]
    public async Task Piece_calls_name_the_current_account_in_a_header(string module, string? account, bool sent)
    {
        await using var f = await NetFixture.StartAsync();
        NetRequest.CurrentAccountId = () => account;
        var done = 0;
        // The track module goes through the download call and the others through the raw call, so
        // the header is checked on both ways of sending.
        if (module == "piece/track") NetRequest.APICallDownload(module, "p/0/0/0", (_, _) => done++, P.Never);
        else NetRequest.APICallRaw(module, "p", null, (_, _) => done++, P.Never);
        f.Until(() => done == 1);
        var headers = Assert.Single(f.Server.Requests).Headers;
        Assert.Equal(sent ? account : null, headers.TryGetValue(NetRequest.AccountHeader, out var v) ? v : null);
    }

    public static TheoryData<string, byte[]> BadCachedReplies => new()
    {
        { "invalid UTF-8", [.. "{\"payload\": {\"t\": \""u8, 0xFF, 0xFE, .. "\"}}"u8] },
        { "lone surrogate escape in a key", "{\"payload\": {\"\\ud800\": 1}}"u8.ToArray() },
        { "cut", "{\"payload\": {\"t\": [1, 2"u8.ToArray() },
    };

    /// <summary>
    /// A cached reply that is not JSON is never an exception nor served: the file goes and the server
    /// answers; a reply that will not parse is handed on as nothing and not kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCachedReplies))]
    public async Task A_malformed_reply_is_neither_served_from_the_cache_nor_kept(string why, byte[] bad)
    {
        await using var f = await NetFixture.StartAsync();
        Directory.CreateDirectory(f.CacheDir);
        // The bad file sits exactly where LocalFirst looks, so the call meets it before it
        // considers the server.
        File.WriteAllBytes(f.CacheFile("piece.one-17"), bad);
        f.Server.Respond = _ => Reply.Payload("{\"t\":1}");
        var got = new List<(JSONNode? n, string? error)>();
        // The cached file is read during the call itself, so a parse exception would surface here
        // and not in a later frame.
        var e = Record.Exception(() => NetRequest.APICallJson("piece/one", "17", null, (n, error) => got.Add((n, error)), P.LocalFirst));
        Assert.True(e is null, $"{why}: {e}");
        f.Until(() => got.Count == 1);
        // The value 1 for t can only come from the server, which shows that the bad copy was
        // passed over after being tried.
        Assert.Equal(1, got[0].n?["t"].AsInt);
        Assert.Equal("{\"payload\":{\"t\":1}}", File.ReadAllText(f.CacheFile("piece.one-17")));

        // The same bytes from the server: nothing for the caller, and the good copy stays.
        f.Server.Respond = _ => new Reply(200, bad);
        got.Clear();
        NetRequest.APICallJson("piece/one", "17", null, (n, error) => got.Add((n, error)), P.RemoteFirst);
        f.Until(() => got.Count == 1);
        // Neither result nor error: the transfer itself succeeded, so the caller learns of the
        // unreadable reply only through the missing node, and the log holds the reason.
        Assert.Equal([(null, null)], got);
        Assert.Contains("NetRequest failed to load: piece/one 17", f.Log.OfType(LogType.Warning));
        Assert.Equal("{\"payload\":{\"t\":1}}", File.ReadAllText(f.CacheFile("piece.one-17")));
    }

    /// <summary>
    /// The first two rows are complete transfers whose content has no payload; the last two carry a
    /// string of 3000 characters and exceed the limit of 2048 set in the test. The unannounced
    /// variant covers a reply that does not state its size, so the limit has to hold while the data
    /// is being received.
    /// </summary>
    public static TheoryData<string, Reply> RepliesNotKept => new()
    {
        { "an HTML page", new Reply(200, "<html><body>Sign in to the Wi-Fi</body></html>"u8.ToArray(), "text/html") },
        { "JSON without payload", Reply.Json("{\"error\":\"later\"}") },
        { "over the limit, announced", Reply.Payload("\"" + new string('x', 3000) + "\"") },
        { "over the limit, unannounced", Reply.Payload("\"" + new string('x', 3000) + "\"") with { Unannounced = true } },
    };

    [Theory]
    [MemberData(nameof(RepliesNotKept))]
    public async Task A_reply_the_caller_cannot_use_is_not_cached_and_the_old_copy_answers(string why, Reply reply)
    {
        await using var f = await NetFixture.StartAsync();
        // Lowered so that a reply of about 3 KB is already too large; it has to be set before the
        // call whose reply it should limit.
        NetRequest.CatalogueLimit = 2048;
        var good = "{\"payload\":{\"t\":1}}";
        f.Server.Respond = _ => reply;
        var fresh = new Replies<JSONNode>();
        NetRequest.APICallJson("piece/many", "u", null, fresh.Add, P.RemoteFirst);
        f.Until(() => fresh.Got.Count == 1);
        Assert.True(fresh.Single.result is null, why);
        Assert.Empty(f.CacheNames);
        // Only a reply over the limit is reported as an error. The rows without payload count as
        // delivered, which is why the second call below treats them differently.
        if (why.StartsWith("over")) Assert.Equal(WebTransfer.ErrorTooLarge, fresh.Single.error);

        File.WriteAllText(f.CacheFile("piece.many-u"), good);
        var fallback = new Replies<JSONNode>();
        NetRequest.APICallJson("piece/many", "u", null, fallback.Add, P.RemoteFirst);
        f.Until(() => fallback.Got.Count == 1);
        // An unusable reply that came through is the caller's to judge; a refused one falls back to the copy.
        if (why.StartsWith("over")) Assert.Equal(1, fallback.Single.result?["t"].AsInt);
        // Whichever answer the caller got, the unusable reply must not overwrite the older copy.
        Assert.Equal(good, File.ReadAllText(f.CacheFile("piece.many-u")));
    }

    [Fact]
    public async Task One_call_notifies_begin_done_then_available_or_error_before_its_callback()
    {
        await using var f = await NetFixture.StartAsync();
        var order = new List<string>();
        // A listener of its own writes into the same list as the callbacks, because the fixture's
        // Notes would show the notifications but not where the callback falls between them.
        NetRequest.Notification note = (m, c, d) => order.Add(m + " " + c + " " + d);
        NetRequest.onNotification.Add(note);
        try
        {
            NetRequest.APICallRaw("piece/one", "1", null, (b, e) => order.Add("callback"));
            Assert.Equal(1, NetRequest.PendingCount());
            f.Until(() => order.Contains("callback"));
            // Changed only after the first callback, so that the first call still gets the
            // ordinary reply.
            f.Server.Respond = _ => Reply.Text("gone", 410);
            NetRequest.APICallRaw("piece/one", "2", null, (b, e) => order.Add("callback " + e));
            // The successful call adds 4 entries and the failed one 5, which makes 9.
            f.Until(() => order.Count == 9);
        }
        finally { NetRequest.onNotification.Remove(note); }
        // The number is the count of requests in flight as passed to the listener. It is already 0
        // at Done, so the count drops before Done is announced, and the callback comes last in
        // both sequences.
        Assert.Equal(
        [
            "Begin 1 ", "Done 0 ", "Available 0 ", "callback",
            "Begin 1 ", "Done 0 ", "Error 0 HTTP/1.1 410 Gone", "ErrorDisplay 0 HTTP/1.1 410 Gone", "callback HTTP/1.1 410 Gone",
        ], order);
        Assert.True(Preferences.GetBool("NetworkAccessSuccess", false));
        Assert.Contains("NetRequest: HTTP/1.1 410 Gone", f.Log.OfType(LogType.Error));
        Assert.Contains("NetRequest: gone - request was: piece/one/2", f.Log.OfType(LogType.Warning));
    }

    /// <summary>
    /// ShowNetworkErrors works as a latch: the first displayable failure raises ErrorDisplay and
    /// closes it, further failures stay quiet, and a success opens it again. This keeps a series of
    /// failed calls from showing one message after another.
    /// </summary>
    [Fact]
    public async Task Error_display_is_offered_once_until_a_call_succeeds_or_the_network_test_passes()
    {
        await using var f = await NetFixture.StartAsync();
        var fail = true;
        f.Server.Respond = _ => fail ? Reply.Text("down", 503) : Reply.Payload("{}");
        // Counts over the whole test, so the expected values add up: 0, then 1 after two failures,
        // then 2 after a success and another failure.
        int Displays() => f.Notes.Count(n => n.msg == M.ErrorDisplay);
        void Call(bool ignore = false)
        {
            // Policy Never keeps the cache out of it, so each call really reaches the server and
            // succeeds or fails as the fail flag says.
            var r = Raw(f, "piece/one", "1", P.Never, ignore);
            f.Until(() => r.Got.Count == 1);
        }

        Call(ignore: true); // not displayable: the latch stays open
        Assert.Equal(0, Displays());
        Call();
        Call();
        Assert.Equal(1, Displays());
        Assert.False(NetRequest.ShowNetworkErrors);
        fail = false;
        Call();
        Assert.True(NetRequest.ShowNetworkErrors);
        fail = true;
        Call();
        Assert.Equal(2, Displays());

        fail = false;
        // The previous failure closed the latch; this success opens it, so that the network test
        // below is what closes it again.
        Call();
        fail = true;
        NetRequest.RunNetworkTest("en");
        // A failed ping closes the latch although it raises no ErrorDisplay, so the state is
        // watched here and not the notifications.
        f.Until(() => !NetRequest.ShowNetworkErrors);
        Assert.Equal(2, Displays()); // the ping never displays its own failure
        fail = false;
        NetRequest.RunNetworkTest("en");
        f.Until(() => NetRequest.ShowNetworkErrors);
        Assert.Equal("/api-v3/system/ping/", f.Server.Requests[^1].RawTarget);
    }

    /// <summary>
    /// The reachability given to the fixture changes only what the host reports; the loopback
    /// server still answers. This allows the test to see which policy is applied without a network
    /// and still to receive replies.
    /// </summary>
    [Fact]
    public async Task Without_network_a_read_is_local_first_and_the_login_never_touches_the_cache()
    {
        await using var f = await NetFixture.StartAsync(NetworkReachability.None);
        Assert.False(NetRequest.NetworkAvailable(allowMobile: true));
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllText(f.CacheFile("piece.one-1"), "cached");

        // Never is treated as LocalFirst without a network, so the existing file answers although
        // the caller asked to bypass the cache.
        var fromCache = Raw(f, "piece/one", "1", P.Never);
        Assert.True(fromCache.AnsweredBeforeReturn);
        Assert.Equal("cached", Text(fromCache.Single.result));

        f.Server.Respond = _ => Reply.Json("fresh");
        var stored = Raw(f, "piece/one", "2", P.Never);
        f.Until(() => stored.Got.Count == 1);
        // Under Never no file would be written; its presence shows that the replaced policy
        // governs storing as well as reading.
        Assert.Equal("fresh", File.ReadAllText(f.CacheFile("piece.one-2")));

        // LocalFirst is asked for explicitly and there is no network, two reasons to use the
        // cache, yet login goes to the server and leaves no file.
        var login = Raw(f, "user/auth", WebApi.Endpoint("a@b.c", "pw"), P.LocalFirst);
        f.Until(() => login.Got.Count == 1);
        // One request for piece 2 and one for the login; piece 1 was answered from its file.
        Assert.Equal(2, f.Server.Requests.Count);
        Assert.Equal(["piece.one-1", "piece.one-2"], f.CacheNames.Order());
    }

    [Fact]
    public async Task Network_availability_follows_reachability()
    {
        // Each fixture lives in its own block, so the first is disposed, and with it the client
        // reset, before the second starts.
        await using (var f = await NetFixture.StartAsync(NetworkReachability.Carrier))
        {
            // Without the argument a carrier network does not count as available; the caller has
            // to allow mobile use explicitly.
            Assert.False(NetRequest.NetworkAvailable());
            Assert.True(NetRequest.NetworkAvailable(allowMobile: true));
            // A carrier network is a network: the policy stays as asked.
            var r = Raw(f, "piece/one", "1", P.Never);
            f.Until(() => r.Got.Count == 1);
            Assert.Empty(f.CacheNames);
        }
        await using (var f = await NetFixture.StartAsync(NetworkReachability.Local))
        {
            Assert.True(NetRequest.NetworkAvailable());
        }
    }

    [Fact]
    public async Task User_details_turn_the_next_call_into_a_post_of_the_preferences_only()
    {
        await using var f = await NetFixture.StartAsync();
        Preferences.SetString("SelectedLanguage", "German");
        // Taken before the calls, because a completed call stores NetworkAccessSuccess in the
        // preferences and a later snapshot could differ from what was sent.
        var prefs = Preferences.GetJSON();
        // Sets a flag that the next call uses up: of the two equal calls below, the first becomes
        // a POST and the second remains a GET.
        NetRequest.AddUserDetailsToNextRequest();
        var first = Raw(f, "system/versioncheck", "1.04", P.Never);
        var second = Raw(f, "system/versioncheck", "1.04", P.Never);
        f.Until(() => first.Got.Count == 1 && second.Got.Count == 1);

        // Picked by method and not by position, since the two requests run at the same time and
        // may arrive in either order.
        var posted = f.Server.Requests.Single(r => r.Method == "POST");
        Assert.Equal("application/json", posted.ContentType);
        var body = JSONNode.Parse(posted.BodyText);
        Assert.Equal(["prefs"], body.Keys);
        // The prefs member is a string that itself contains JSON, not a nested object, so it is
        // compared as text.
        Assert.Equal(prefs, body["prefs"].Value);
        Assert.Contains("\"SelectedLanguage\": \"German\"", body["prefs"].Value);
        Assert.Single(f.Server.Requests, r => r.Method == "GET" && r.Body.Length == 0);

        // An answer from the cache uses the flag up as well.
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllText(f.CacheFile("config.one-x"), "cached");
        NetRequest.AddUserDetailsToNextRequest();
        Raw(f, "config/one", "x", P.LocalFirst);
        // If the flag survived a cached answer, the details would be attached to some later,
        // unrelated call.
        Assert.False(NetRequest._addDetails);

        // Data of the caller's own comes first and is not changed.
        var data = new Dictionary<string, string> { ["logid"] = "7" };
        NetRequest.AddUserDetailsToNextRequest();
        var third = Raw(f, "system/logreport", "1.04", P.Never, data: data);
        f.Until(() => third.Got.Count == 1);
        // Key order is part of the check: the caller's logid stays in front and prefs is appended
        // to a copy, as the unchanged keys of data show.
        Assert.Equal(["logid", "prefs"], JSONNode.Parse(f.Server.Requests[^1].BodyText).Keys);
        Assert.Equal(["logid"], data.Keys);
    }

    /// <summary>
    /// The status is 500 in both rows, so only the body decides: a text that starts with an
    /// exception name is replaced by ServerProblem, while any other body leaves the status line as
    /// the error.
    /// </summary>
    [Theory]
    [InlineData("System.Exception: Object reference not set", 500, NetRequest.ServerProblem)]
    [InlineData("maintenance", 500, "HTTP/1.1 500 Internal Server Error")]
    public async Task An_exception_in_the_error_body_is_reported_as_a_server_problem(string body, int status, string expected)
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Text(body, status);
        var json = new Replies<JSONNode>();
        NetRequest.APICallJson("piece/one", "1", null, json.Add);
        var dl = new Replies<string>();
        // LocalFirst finds no file here and therefore goes to the server, so both kinds of call
        // meet the same error body.
        NetRequest.APICallDownload("piece/track", "1/0/0/0", dl.Add, P.LocalFirst);
        f.Until(() => json.Got.Count == 1 && dl.Got.Count == 1);
        // A JSON call and a download have to translate the body in the same way, although their
        // replies are handled for different result types.
        Assert.Equal((null, expected), json.Single);
        Assert.Equal((null, expected), dl.Single);
        // The notifications carry the transport's own text.
        Assert.All(f.Notes.Where(n => n.msg == M.Error), n => Assert.Equal("HTTP/1.1 500 Internal Server Error", n.descr));
    }

    /// <summary>
    /// A reply that parses but has no payload object member, such as the array [1,2], gives neither
    /// node nor error and logs nothing. Only text that does not parse adds a warning. Members
    /// beside the payload, like other in the first row, are dropped.
    /// </summary>
    public static TheoryData<string, int, string, string?> JsonReplies => new()
    {
        { "{\"payload\":{\"id\":\"17\"},\"other\":1}", 200, "{\"id\":\"17\"}", null },
        { "{\"result\":1}", 200, "<none>", null },
        { "[1,2]", 200, "<none>", null },
        { "{\"payload\": ", 200, "<none>", "NetRequest failed to load: piece/one 17" },
    };

    [Theory]
    [MemberData(nameof(JsonReplies))]
    public async Task Json_replies_hand_over_the_payload_or_neither_node_nor_error(string reply, int status, string node, string? warning)
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => new Reply(status, Encoding.UTF8.GetBytes(reply));
        var r = new Replies<JSONNode>();
        NetRequest.APICallJson("piece/one", "17", null, r.Add);
        f.Until(() => r.Got.Count > 0);
        // Further frames would reveal a second callback, which Single then rejects.
        f.Host.Step(2);
        var (n, error) = r.Single;
        Assert.Null(error);
        Assert.Equal(node, n is null ? "<none>" : JSONWriter.WriteCompact(n));
        if (warning is null) Assert.DoesNotContain(f.Log.OfType(LogType.Warning), w => w.StartsWith("NetRequest failed to load"));
        else
        {
            Assert.Contains(warning, f.Log.OfType(LogType.Warning));
            Assert.Single(f.Log.OfType(LogType.Error));
        }

        // Without a callback the reply is still read, and a bad one still logged.
        NetRequest.APICallJson("piece/one", "17", null, null);
        // With no callback to wait for, the pending count returning to 0 is the sign that the
        // reply was handled.
        f.Until(() => NetRequest.PendingCount() == 0);
        // The bad reply was received twice, once with and once without a callback, and each time
        // logs one warning and one error.
        Assert.Equal(warning is null ? 0 : 2, f.Log.OfType(LogType.Warning).Count(w => w == warning));
        Assert.Equal(warning is null ? 0 : 2, f.Log.OfType(LogType.Error).Count());
    }

    /// <summary>
    /// A download hands over a path, so its file has to be complete before the callback may use it.
    /// A raw call hands over the bytes themselves and can store them afterwards; code in a raw
    /// callback must not count on the cache file being there.
    /// </summary>
    [Fact]
    public async Task Downloads_write_the_file_before_the_callback_and_raw_calls_after_it()
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Bytes([1, 2, 3]);
        var seenInCallback = new List<bool>();
        var request = NetRequest.APICallDownload("piece/track", "17/0/-2/0", (p, e) => seenInCallback.Add(p is not null && File.Exists(p)), P.LocalFirst);
        // The returned request lets the caller watch the progress while the transfer runs, so it
        // has to exist before any reply has come.
        Assert.NotNull(request);
        Assert.NotNull(request.www);
        f.Until(() => seenInCallback.Count == 1);
        Assert.Equal([true], seenInCallback);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(f.CacheFile("piece.track-17.0.-2.0")));

        // Answered from the cache: at once, no request to watch.
        var again = new Replies<string>();
        // Null tells the caller that there is no transfer to watch; the callback has already run
        // with the path of the stored file.
        Assert.Null(NetRequest.APICallDownload("piece/track", "17/0/-2/0", again.Add, P.LocalFirst));
        Assert.True(again.AnsweredBeforeReturn);
        Assert.Equal((f.CacheFile("piece.track-17.0.-2.0"), null), again.Single);

        var rawSeen = new List<bool>();
        NetRequest.APICallRaw("piece/one", "5", null, (b, e) => rawSeen.Add(File.Exists(f.CacheFile("piece.one-5"))), P.LocalFirst);
        f.Until(() => rawSeen.Count == 1);
        // False is the required result: the callback runs before the file is written, and the next
        // wait shows that it does appear afterwards.
        Assert.Equal([false], rawSeen);
        f.Until(() => File.Exists(f.CacheFile("piece.one-5")));
        // No temporary file may remain beside the finished ones, since anything in this directory
        // is taken as a cache entry by its name.
        Assert.DoesNotContain(f.CacheNames, n => n.EndsWith(".tmp"));
    }

    [Fact]
    public async Task Download_failures_and_statuses_other_than_200()
    {
        await using var f = await NetFixture.StartAsync();
        var file = f.CacheFile("piece.track-1.0.0.0");
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllBytes(file, [9]);

        // The server fails, the cached file answers, and nothing is shown.
        f.Server.Respond = _ => Reply.Dropped;
        var fallback = new Replies<string>();
        NetRequest.APICallDownload("piece/track", "1/0/0/0", fallback.Add, P.RemoteFirst);
        f.Until(() => fallback.Got.Count == 1);
        // The caller sees an ordinary success with the path of the old file; only the Error
        // notification tells that the server failed.
        Assert.Equal((file, null), fallback.Single);
        Assert.Contains(M.Error, f.Messages);
        Assert.DoesNotContain(M.ErrorDisplay, f.Messages);

        // A success status other than 200 hands over the body as the error and stores nothing.
        f.Server.Respond = _ => Reply.Text("rendering, try later", 202);
        var pending = new Replies<string>();
        NetRequest.APICallDownload("piece/track", "2/0/0/0", pending.Add, P.RemoteFirst);
        f.Until(() => pending.Got.Count == 1);
        // A 202 is no transport failure, but its body is a message and not the requested file.
        // Storing it would make later LocalFirst calls serve that text as a track.
        Assert.Equal((null, "rendering, try later"), pending.Single);
        Assert.False(File.Exists(f.CacheFile("piece.track-2.0.0.0")));
        Assert.Equal(0, NetRequest.PendingCount());
    }

    [Fact]
    public async Task Pending_count_follows_the_requests_in_flight_and_never_goes_below_zero()
    {
        await using var f = await NetFixture.StartAsync();
        // The slow reply is held until the fast one has been handled, whatever the machine's load.
        var fastHandled = new TaskCompletionSource();
        // Only the path ending in /slow is held back, which fixes the order of completion
        // independently of timing.
        f.Server.Respond = r => r.RawTarget.EndsWith("/slow") ? Reply.Payload("{}") with { HoldUntil = fastHandled.Task } : Reply.Payload("{}");
        var done = 0;
        NetRequest.APICallRaw("piece/one", "slow", null, (_, _) => done++);
        NetRequest.APICallRaw("piece/one", "fast", null, (_, _) => done++);
        Assert.Equal(2, NetRequest.PendingCount());
        // Begin carries the count including the new request, so two calls started together
        // announce 1 and then 2.
        Assert.Equal(new (M, int, string?)[] { (M.Begin, 1, null), (M.Begin, 2, null) }, f.Notes);
        f.Until(() => done == 1);
        Assert.Equal(1, NetRequest.PendingCount());
        Assert.False(Preferences.Exists("NetworkAccessSuccess")); // only once nothing is in flight
        fastHandled.SetResult();
        f.Until(() => done == 2);
        Assert.True(Preferences.GetBool("NetworkAccessSuccess", false));

        // Completions that outnumber the starts leave the count at 0.
        NetRequest.APICallRaw("piece/one", "fast", null, (_, _) => done++);
        // Forces the count to 0 while a request is still in flight. Its completion would take a
        // plain counter to -1, so the count has to be held at 0.
        NetRequest._pendingCount = 0;
        f.Until(() => done == 3);
        Assert.Equal(0, NetRequest.PendingCount());
        Assert.All(f.Notes, n => Assert.True(n.count >= 0));
    }

    /// <summary>
    /// The limit is the configured number multiplied by the time unit, which the test shortens so
    /// that real waiting stays brief. The limits are read for each call, as the configuration
    /// changes between calls here.
    /// </summary>
    [Fact]
    public async Task Time_outs_default_to_20_and_120_seconds_and_follow_the_remote_configuration_above_a_floor()
    {
        await using var f = await NetFixture.StartAsync();
        // One configured second lasts 20 ms here: 20 s is 400 ms.
        NetFixture.ShortSeconds(20);
        // Sends one request whose reply is delayed by the given real milliseconds and returns its
        // error, or null if the reply came in time. Never makes sure that no cached reply hides a
        // time-out.
        string? Outcome(int delayMs)
        {
            f.Server.Respond = _ => Reply.Payload("{}") with { Delay = TimeSpan.FromMilliseconds(delayMs) };
            var r = Raw(f, "piece/one", "1", P.Never);
            f.Until(() => r.Got.Count == 1);
            return r.Single.error;
        }

        Assert.Null(Outcome(40));
        // 1000 ms exceeds the default of 20 x 20 = 400 ms, whereas the 40 ms above lie well below
        // it.
        Assert.Equal(WebTransfer.ErrorTimeout, Outcome(1000));
        NetFixture.Configure("{ \"network.timeout-request\": 5, \"timeout-request\": 1 }");
        // 5 configured seconds are 100 ms, so a reply after 400 ms comes too late.
        Assert.Equal(WebTransfer.ErrorTimeout, Outcome(400));
        NetFixture.Configure("{ \"network.timeout-request\": 100 }");
        // 100 configured seconds are 2000 ms, so the same delay that failed under the default now
        // passes.
        Assert.Null(Outcome(1000));
        // Zero or less would mean no limit at all: the floor holds.
        foreach (var none in new[] { 0, -5 })
        {
            NetFixture.Configure("{ \"network.timeout-request\": " + none + " }");
            // The delay equals 50 configured seconds; a time-out here shows that 0 and -5 still
            // lead to a finite limit below that.
            Assert.Equal(WebTransfer.ErrorTimeout, Outcome(1000));
        }
    }

    [Fact]
    public async Task A_download_waits_as_long_as_the_download_time_out_allows()
    {
        await using var f = await NetFixture.StartAsync();
        // A second lasts 20 ms: a request gives up after 400 ms, a download after 2.4 s.
        NetFixture.ShortSeconds(20);
        // 1000 ms lies between the two limits: beyond the 400 ms of a request but within the 2400
        // ms of a download, so success proves that the longer one applies.
        f.Server.Respond = _ => Reply.Bytes([1, 2, 3]) with { Delay = TimeSpan.FromMilliseconds(1000) };
        var slow = new Replies<string>();
        NetRequest.APICallDownload("piece/track", "1/0/0/0", slow.Add, P.Never);
        f.Until(() => slow.Got.Count == 1);
        Assert.Null(slow.Single.error);
        // Even under Never the result is the path of a file, because a download has no other way
        // to hand over its data.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(slow.Single.result!));
        // A single request rules out that the first attempt timed out and a repetition succeeded.
        Assert.Single(f.Server.Requests);

        NetFixture.Configure("{ \"network.timeout-download\": 10 }");
        // 2000 ms would still fit the default of 2400 ms, so only the configured 10 x 20 = 200 ms
        // can cause this time-out.
        f.Server.Respond = _ => Reply.Bytes([1]) with { Delay = TimeSpan.FromMilliseconds(2000) };
        var late = new Replies<string>();
        NetRequest.APICallDownload("piece/track", "2/0/0/0", late.Add, P.Never);
        f.Until(() => late.Got.Count == 1);
        Assert.Equal(WebTransfer.ErrorTimeout, late.Single.error);
    }

    /// <summary>
    /// Dropped connections, 503 and 429 are tried again, while 404 and 500 end the download at
    /// once. Four attempts are the maximum: the first row succeeds on the last of them, and the
    /// second gives up after the same number.
    /// </summary>
    [Theory]
    [InlineData("dropped 503 429 ok", 4, true)]
    [InlineData("dropped dropped dropped dropped", 4, false)]
    [InlineData("404", 1, false)]
    [InlineData("500", 1, false)]
    public async Task A_download_is_tried_again_after_a_transfer_error_and_answers_once(string replies, int attempts, bool ok)
    {
        await using var f = await NetFixture.StartAsync();
        NetFixture.ShortSeconds(20);
        var script = replies.Split(' ');
        var n = 0;
        // Each request takes the next word of the script. The index stops at the last word, so a
        // surplus attempt gets that reply again and shows up in the request count rather than as
        // an index error.
        f.Server.Respond = _ => script[Math.Min(n++, script.Length - 1)] switch
        {
            "dropped" => Reply.Dropped,
            "ok" => Reply.Bytes([7, 7]),
            var status => Reply.Text("busy", int.Parse(status)),
        };
        var got = new Replies<string>();
        NetRequest.APICallDownload("piece/track", "1/0/0/0", got.Add, P.Never);
        f.Until(() => got.Got.Count == 1);
        // Stepping on after the answer gives a second callback or a needless further attempt the
        // chance to appear before the counts are compared.
        f.Host.Step(10);
        Assert.Equal(ok, got.Single.error is null);
        Assert.Equal(attempts, f.Server.Requests.Count);
        Assert.Equal(ok, File.Exists(f.CacheFile("piece.track-1.0.0.0")));
        // One download however many attempts: it is counted and announced once.
        Assert.Equal(1, f.Notes.Count(x => x.msg == M.Begin));
        Assert.Equal(1, f.Notes.Count(x => x.msg == M.Done));
        Assert.Equal(0, NetRequest.PendingCount());
    }

    /// <summary>
    /// The calls are static, but the work needs an enabled component. With it disabled they log a
    /// warning and drop the request: no callback, no notification and no change of the count, so a
    /// caller waiting for its callback gets none.
    /// </summary>
    [Fact]
    public async Task Without_a_live_component_nothing_is_sent_and_nothing_answers()
    {
        await using var f = await NetFixture.StartAsync();
        f.Client.Enabled = false;
        var r = Raw(f, "piece/one", "1", P.Never);
        var dl = NetRequest.APICallDownload("piece/track", "1/0/0/0", (_, _) => Assert.Fail("no answer expected"), P.LocalFirst);
        f.Host.Step(5);
        Assert.Empty(r.Got);
        Assert.NotNull(dl);
        // A request object is returned all the same, but its www is null, so code that watches the
        // progress has to allow for that.
        Assert.Null(dl.www);
        Assert.Equal(0, NetRequest.PendingCount());
        Assert.Empty(f.Notes);
        Assert.Empty(f.Server.Requests);
        // One warning for the raw call and one for the download.
        Assert.Equal(2, f.Log.OfType(LogType.Warning).Count(w => w == "NetRequest is not available or disabled!"));
    }

    [Fact]
    public async Task An_error_in_a_completion_is_logged_and_other_transfers_go_on()
    {
        await using var f = await NetFixture.StartAsync();
        var other = new Replies<byte[]>();
        // The exception is thrown while the reply is being handled. It has to be caught there, or
        // it would stop the frame and with it the handling of the second transfer.
        NetRequest.APICallRaw("piece/one", "1", null, (_, _) => throw new InvalidOperationException("boom"));
        NetRequest.APICallRaw("piece/one", "2", null, other.Add);
        f.Until(() => other.Got.Count == 1);
        f.Until(() => f.Log.OfType(LogType.Warning).Contains("NetRequest: error in webdone callback boom"));
        // The failed callback still counts as a completion; otherwise the count would stay above 0
        // for good.
        Assert.Equal(0, NetRequest.PendingCount());
    }

    [Fact]
    public async Task Base_url_is_a_setting()
    {
        await using var f = await NetFixture.StartAsync();
        Assert.Equal(f.Server.BaseUrl, NetRequest.homebase);
        // The address is given without its final slash, and homebase has to add it, because module
        // paths are appended directly.
        NetRequest.SetServer(f.Server.Origin + "/api-v3");
        Assert.Equal(f.Server.BaseUrl, NetRequest.homebase);
        // Only absolute web addresses are accepted: another scheme and a relative path are both
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => NetRequest.SetServer("ftp://host/api-v3/"));
        Assert.Throws<ArgumentException>(() => NetRequest.SetServer("api-v3/"));
        // Resetting replaces the loopback address with the built-in default, which uses https and
        // ends in the same path and slash.
        NetRequest.ResetState();
        Assert.StartsWith("https://", NetRequest.homebase);
        Assert.EndsWith("/api-v3/", NetRequest.homebase);
    }
}
