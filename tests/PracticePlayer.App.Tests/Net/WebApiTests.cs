/*
 * Runs the WebApi calls against the local server of a NetFixture and checks what arrives there,
 * what is left in the cache and which messages are raised. Calls maps a name to a delegate that
 * starts one request and reports its end through done. The two tables, Table and Offline, refer to
 * those names and hold the expected results with and without a network. Both theories follow the
 * same path: start the call, let the fixture run until done has been counted, then look at the
 * server and the cache folder.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Net.NetRequest.Message;

namespace PracticePlayer.App.Tests.Net;

public class WebApiTests
{
    /// <summary>
    /// The keys must match the first column of Table and Offline, or the lookup throws. The
    /// callbacks ignore their arguments, so done fires for a failure as well as for a success.
    /// </summary>
    private static readonly Dictionary<string, Action<Action>> Calls = new()
    {
        ["piece/many"] = done => WebApi.PieceMany("u 1", (_, _) => done()),
        ["piece/one"] = done => WebApi.PieceOne("17", (_, _) => done()),
        ["piece/track"] = done => WebApi.PieceTrack(WebApi.TrackEndpoint("17", 0, -2, 0), (_, _) => done()),
        ["user/auth"] = done => WebApi.UserAuth("a@b.c", "pw", (_, _) => done()),
        ["user/manage get"] = done => WebApi.UserGet("abc", (_, _) => done()),
        ["user/manage post"] = done => WebApi.UserUpdate([new("isTeacher", "true"), new("_id", "abc")], (_, _) => done()),
        ["user/create"] = done => WebApi.UserCreate("a@b.c", "pw", (_, _) => done()),
        ["localization/all"] = done => WebApi.LocalizationAll((_, _) => done()),
        ["config/one"] = done => WebApi.ConfigOne("msg", (_, _) => done()),
        ["system/versioncheck"] = done => WebApi.SystemVersionCheck("1.04", (_, _) => done()),
        ["system/logreport"] = done => WebApi.SystemLogReport("1.04", "id7", "dump", (_, _) => done()),
        ["system/ping"] = done => WebApi.SystemPing((_, _) => done()),
        ["message/user"] = done => WebApi.MessageUser("u1", "", "EN", 44, (_, _) => done()),
    };

    /// <summary>
    /// A cache name is built from the target after /api-v3/: the first two segments joined by a
    /// dot, a hyphen, then the remaining segments joined by dots. So piece/track/17/0/-2/0 becomes
    /// piece.track-17.0.-2.0. A null means that the call must leave no file.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, bool> Table => new()
    {
        // call, method, request target, body members, cache file, errors shown
        { "piece/many", "GET", "/api-v3/piece/many/u%201", "", "piece.many-u%201", true },
        { "piece/one", "GET", "/api-v3/piece/one/17", "", "piece.one-17", true },
        { "piece/track", "GET", "/api-v3/piece/track/17/0/-2/0", "", "piece.track-17.0.-2.0", true },
        { "user/auth", "GET", "/api-v3/user/auth/a%40b.c/pw", "", null, true },
        { "user/manage get", "GET", "/api-v3/user/manage/abc", "", null, true },
        { "user/manage post", "POST", "/api-v3/user/manage/", "isTeacher,_id", null, true },
        { "user/create", "POST", "/api-v3/user/create/", "email,pass", null, true },
        { "localization/all", "POST", "/api-v3/localization/all/", "prefs", "localization.all-", true },
        { "config/one", "POST", "/api-v3/config/one/msg", "prefs", "config.one-msg", false },
        { "system/versioncheck", "POST", "/api-v3/system/versioncheck/1.04", "prefs", "system.versioncheck-1.04", true },
        { "system/logreport", "POST", "/api-v3/system/logreport/1.04", "logid,logdump,prefs", null, false },
        { "system/ping", "GET", "/api-v3/system/ping/", "", null, false },
        { "message/user", "GET", "/api-v3/message/user/u1//en/44/android", "", null, true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Every_call_of_the_app(string call, string method, string target, string members, string? cacheFile, bool shown)
    {
        await using var f = await NetFixture.StartAsync();
        // A track is kept only when it is one.
        f.Server.Respond = _ => call == "piece/track" ? Reply.Bytes(Pieces.PieceRig.Track) : Reply.Payload("{}");
        var done = 0;
        Calls[call](() => done++);
        // The callback arrives later than the call returns, so the requests are read only after it
        // has run.
        f.Until(() => done == 1);

        var got = Assert.Single(f.Server.Requests);
        Assert.Equal(method, got.Method);
        Assert.Equal(target, got.RawTarget);
        // An empty body is not parsed. Otherwise the member names are compared in the order in
        // which they were sent.
        Assert.Equal(members, got.Body.Length == 0 ? "" : string.Join(',', JSONNode.Parse(got.BodyText).Keys));
        // The whole list of names is compared, so an unexpected extra file fails too.
        Assert.Equal(cacheFile is null ? [] : [cacheFile], f.CacheNames);

        // Its failure is offered for display, or not.
        f.Server.Respond = _ => Reply.Text("down", 503);
        // Without this the reply kept by the first call could stand in for the 503.
        if (cacheFile is not null) File.Delete(f.CacheFile(cacheFile));
        Calls[call](() => done++);
        f.Until(() => done == 2);
        // Messages are not cleared between the two calls, so a false here also shows that the
        // successful call raised no ErrorDisplay.
        Assert.Equal(shown, f.Messages.Contains(M.ErrorDisplay));
    }

    public static TheoryData<string, string, bool> Offline => new()
    {
        // call, the cache file an earlier reply would have left, answered from it without a network
        { "piece/many", "piece.many-u%201", true },
        { "piece/one", "piece.one-17", true },
        { "localization/all", "localization.all-", true },
        { "config/one", "config.one-msg", true },
        { "system/versioncheck", "system.versioncheck-1.04", true },
        { "message/user", "message.user-u1..en.44.android", true },
        // Writes and account calls go out (and fail without a network), never "answered" by another request's reply.
        { "user/manage get", "user.manage-abc", false },
        { "user/manage post", "user.manage-", false },
        { "user/create", "user.create-", false },
        { "system/logreport", "system.logreport-1.04", false },
        { "system/ping", "system.ping-", false },
    };

    /// <summary>
    /// Plants a reply in the cache, makes the call, then deletes the file and calls again. The
    /// first round shows whether the cache is read, the second whether it is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offline))]
    public async Task Without_a_network_only_reads_are_answered_from_the_cache(string call, string cacheFile, bool fromCache)
    {
        await using var f = await NetFixture.StartAsync(Platform.Services.NetworkReachability.None);
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllText(f.CacheFile(cacheFile), "{\"payload\":{\"_id\":\"someone else\"}}");
        var done = 0;
        Calls[call](() => done++);
        f.Until(() => done == 1);
        // A read must not reach the server at all. The other calls are still sent once, despite
        // the planted file and the reachability of None.
        Assert.Equal(fromCache ? 0 : 1, f.Server.Requests.Count);

        // What a write brings back is not kept for the next one.
        File.Delete(f.CacheFile(cacheFile));
        Calls[call](() => done++);
        f.Until(() => done == 2);
        Assert.Equal(fromCache, f.CacheNames.Contains(cacheFile));
    }

    /// <summary>
    /// Dots normally need no escaping, but a segment of one or two dots alone would be taken as a
    /// step in the path, so these become %2E. Other text is escaped by its UTF-8 bytes: ü gives the
    /// two bytes C3 and BC.
    /// </summary>
    [Theory]
    [InlineData("17", "17")]
    [InlineData("", "")]
    [InlineData(".", "%2E")]
    [InlineData("..", "%2E%2E")]
    [InlineData("a/b?c#d%e f", "a%2Fb%3Fc%23d%25e%20f")]
    [InlineData("ü", "%C3%BC")]
    public void Segments_are_escaped_one_by_one(string text, string segment) => Assert.Equal(segment, WebApi.Segment(text));
}
