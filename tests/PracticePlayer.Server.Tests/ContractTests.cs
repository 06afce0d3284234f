/*
 * Calls the web API over HTTP and compares status codes and payloads with what the app relies on,
 * looking into the server's own stores where a reply alone would not prove the effect. The cases
 * live in an abstract class and run once for each database and storage setup, through the
 * subclasses at the end. Within a subclass all cases share one server and its data, and xUnit
 * promises no order between them, so a case creates the accounts it needs and must not count on an
 * untouched server. Successful replies are unwrapped by PayloadAsync, while refusals are judged by
 * their status code.
 */
using System.Net;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Tests;

/// <summary>One case per call of the web API, over loopback, as the app makes it.</summary>
public abstract class ContractTests(TestServer server)
{
    /// <summary>
    /// The value of prefs is JSON text inside a string, not a nested object. Several cases post
    /// this one instance, so none of them may change it.
    /// </summary>
    private static readonly JsonObject Prefs = new() { ["prefs"] = "{\"SelectedLanguage\":\"German\"}" };

    [SkippableFact]
    public async Task Piece_many_lists_pieces_and_filters_for_a_user_without_account()
    {
        var payload = await TestServer.PayloadAsync(await server.GetAsync("piece/many/0"));
        var pieces = payload["pieces"]!.AsArray();
        // A lower bound, because the fixture's own piece is on the server beside the demo.
        Assert.True(pieces.Count >= 24, $"{pieces.Count} pieces");
        Assert.All(pieces, p => Assert.False(string.IsNullOrEmpty((string?)p!["id"])));
        var filters = payload["filters"]!.AsObject();
        foreach (var key in new[] { "instrument", "level", "genre", "composer", "collection" })
            Assert.True(filters[key]!.AsArray().Count >= 2, key);
        // The order counts: levels come from easy to hard, where sorting by name would put
        // advanced first.
        Assert.Equal(["level.beginner", "level.intermediate", "level.advanced"], filters["level"]!.AsArray().Select(v => (string)v!));
        // Every filter value is carried by a listed piece, as a text or inside an array.
        foreach (var (key, values) in filters)
            foreach (var v in values!.AsArray())
                Assert.Contains(pieces, p => PieceCatalogue.Texts(p![key]).Contains((string)v!));
    }

    [SkippableFact]
    public async Task Piece_one_answers_the_document_without_server_members()
    {
        var doc = (JsonObject)await TestServer.PayloadAsync(await server.GetAsync("piece/one/" + TestServer.FixturePiece));
        Assert.Equal("Test Tone", (string?)doc["title"]);
        Assert.Equal(100, (double)doc["originalTempo"]!);
        Assert.Equal(4, doc["tracks"]!.AsArray().Count);
        // The member access belongs to the server's side of the document and must not reach the
        // app.
        Assert.False(doc.ContainsKey("access"));
        Assert.Equal(404, (int)(await server.GetAsync("piece/one/nothing-here")).StatusCode);
    }

    [SkippableFact]
    public async Task User_create_auth_and_manage_answer_the_user_record()
    {
        // The address goes in with capitals and comes back in lower case, and the sign-in below
        // uses the lower-case form. The password holds a space, which has to survive being a part
        // of the path.
        var created = await server.CreateUserAsync("Contract@Example.org", "long enough");
        var id = (string)created["_id"]!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("contract@example.org", (string?)created["email"]);
        Assert.True((bool)created["confirmed"]!);
        Assert.False((bool)created["isTeacher"]!);
        Assert.Empty(created["groups"]!.AsArray());

        var authed = await TestServer.PayloadAsync(await server.GetAsync("user/auth/contract@example.org/long enough"));
        Assert.Equal(id, (string?)authed["_id"]);

        var read = await TestServer.PayloadAsync(await server.GetAsync("user/manage/" + id));
        Assert.Equal(id, (string?)read["_id"]);

        // The account's own toggle asks for the teacher right; the record says so.
        var updated = await TestServer.PayloadAsync(await server.PostAsync("user/manage/", new JsonObject { ["isTeacher"] = "true", ["_id"] = id }));
        // The value is sent as the text "true", not as a JSON boolean. It leaves isTeacher false
        // and only records the request, so an account cannot grant itself the right.
        Assert.Equal(id, (string?)updated["_id"]);
        Assert.False((bool)updated["isTeacher"]!);
        Assert.True((bool)(await TestServer.PayloadAsync(await server.GetAsync("user/manage/" + id)))["teacherRequested"]!);

        // This id has the right form, 32 hex digits, but no account, so the answer is 404. A known
        // id with a value that is neither true nor false is a bad request instead.
        Assert.Equal(404, (int)(await server.GetAsync("user/manage/" + new string('a', 32))).StatusCode);
        Assert.Equal(400, (int)(await server.PostAsync("user/manage/", new JsonObject { ["isTeacher"] = "maybe", ["_id"] = id })).StatusCode);
    }

    [SkippableFact]
    public async Task Localization_all_holds_every_key_in_English_German_and_French()
    {
        var tables = (await TestServer.PayloadAsync(await server.PostAsync("localization/all/", Prefs))).AsObject();
        // Compared as a sequence, so the order of the languages is fixed as well as their names.
        Assert.Equal(["English", "German", "French"], tables.Select(t => t.Key));
        var english = tables["English"]!.AsObject();
        // Both key lists are sorted first, so a table may keep its own order, but a key missing or
        // extra in one language fails.
        foreach (var (language, table) in tables)
            Assert.Equal(english.Select(k => k.Key).Order(), table!.AsObject().Select(k => k.Key).Order());

        string[] used =
        [
            "All", "account.unconfirmed", "account.user-not-found", "account.cannot-create", "ui.account-info.user",
            "ui.account-info.student", "ui.account-info.error", "format.player-title-1", "format.player-title-2",
            "piece.load-failed", "piece.access-denied", "button.ok", "button.load", "ui.popup.feedback.text",
            "ui.popup.feedback.button",
        ];
        // The key is passed as the message too, so a failure names the missing text.
        foreach (var key in used) Assert.True(english.ContainsKey(key), key);

        // Filter names, filter values and modifier labels of the demo catalogue are keys too. Collection
        // names appear only on their filter buttons, so they are translated; composers are shown as given everywhere.
        var catalogue = await TestServer.PayloadAsync(await server.GetAsync("piece/many/0"));
        foreach (var (key, values) in catalogue["filters"]!.AsObject())
        {
            Assert.True(english.ContainsKey("filter." + key), "filter." + key);
            if (key is "composer") continue;
            foreach (var v in values!.AsArray()) Assert.True(english.ContainsKey((string)v!), (string?)v);
        }
        // The fixture's piece is left out, so its labels need no translation. Lists given as plain
        // arrays carry no labels and are passed over.
        foreach (var piece in server.Server.Core.Catalogue.Pieces.Where(p => p.Id != TestServer.FixturePiece))
            foreach (var list in new[] { "transpose", "tempi", "tuning", "marker" })
                if (piece.Document[list] is JsonObject labels)
                    foreach (var (_, label) in labels) Assert.True(english.ContainsKey((string)label!), $"{piece.Id} {list} {label}");
    }

    [SkippableFact]
    public async Task Config_one_answers_files_of_its_folder_only()
    {
        File.WriteAllText(Path.Combine(server.DataFolder, "config", "welcome"), "{\"hello\":1}");
        // This file really exists one level above the config folder, so a name that climbed out
        // would find something to answer with.
        File.WriteAllText(Path.Combine(server.DataFolder, "secret.txt"), "outside");
        var ok = await server.PostAsync("config/one/welcome", Prefs);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("{\"hello\":1}", await ok.Content.ReadAsStringAsync());
        // The names try plain and encoded dots and slashes, an absolute path, a path through the
        // folder's own name and a NUL. WELCOME differs only in case from the file written above,
        // so names must match exactly, even on a file system that ignores case.
        foreach (var name in new[] { "..%2fsecret.txt", "../secret.txt", "%2e%2e%2fsecret.txt", "..", "WELCOME", "%2fetc%2fpasswd", "config%2fwelcome", "welcome%00" })
        {
            var status = (await server.PostAsync("config/one/" + name, Prefs)).StatusCode;
            // Kestrel itself refuses a NUL in the path as a bad request.
            Assert.True(status is HttpStatusCode.NotFound || (name.EndsWith("%00") && status == HttpStatusCode.BadRequest), $"{name}: {status}");
        }
    }

    [SkippableFact]
    public async Task System_versioncheck_answers_the_operators_settings_for_the_version()
    {
        // The version is the last part of the path. The current one needs no action, while the
        // older one gets an action together with a text to show.
        var current = await TestServer.PayloadAsync(await server.PostAsync("system/versioncheck/1.04", Prefs));
        Assert.Equal("none", (string?)current["action"]);
        Assert.Equal(1, (int)current["dataversion"]!);
        var older = await TestServer.PayloadAsync(await server.PostAsync("system/versioncheck/1.03", Prefs));
        Assert.Equal("ok", (string?)older["action"]);
        Assert.False(string.IsNullOrEmpty((string?)older["text"]));
    }

    [SkippableFact]
    public async Task System_logreport_stores_each_upload_and_refuses_oversized_ones()
    {
        var body = new JsonObject { ["logid"] = "install-123456", ["logdump"] = "2024-05-01T10:00:00Z Log hello", ["prefs"] = "{}" };
        await TestServer.PayloadAsync(await server.PostAsync("system/logreport/1.04", body));
        var stored = server.Server.Core.LogReports.Recent(1).Single();
        // The version comes from the path, the other two values from the body. Recent(1) gives the
        // newest report, so this has to be read before anything else is uploaded.
        Assert.Equal(("install-123456", "1.04", "2024-05-01T10:00:00Z Log hello"), stored);

        // 70 * 1024 is 71,680 characters, more than the server takes for one report. The body is
        // otherwise the one accepted above, so size alone decides.
        body["logdump"] = new string('x', 70 * 1024);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.PostAsync("system/logreport/1.04", body)).StatusCode);
        // Here logdump is missing, which is a bad request and not an empty report.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("system/logreport/1.04", new JsonObject { ["logid"] = "x" })).StatusCode);
    }

    [SkippableFact]
    public async Task Readyz_answers_ok_while_the_database_the_folders_and_the_content_answer()
    {
        // Ready once the catalogue has been read, which from a store may outlast one check.
        var reply = await server.Http.GetAsync(server.Server.BaseUrl + "readyz");
        // Asks again every 100 ms for up to 60 s. Running out of time does not throw here; the
        // assertion after the loop then fails with the last status.
        for (var deadline = DateTime.UtcNow.AddSeconds(60); reply.StatusCode != HttpStatusCode.OK && DateTime.UtcNow < deadline; await Task.Delay(100))
            reply = await server.Http.GetAsync(server.Server.BaseUrl + "readyz");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var health = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal("ok", (string?)health["status"]);
        Assert.True((bool)health["database"]! && (bool)health["storage"]! && (bool)health["content"]!);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Server.BaseUrl + "healthz")).StatusCode);
    }

    [SkippableFact]
    public async Task System_ping_answers_with_a_payload()
    {
        // The call is accepted with and without the closing slash.
        await TestServer.PayloadAsync(await server.GetAsync("system/ping/"));
        await TestServer.PayloadAsync(await server.GetAsync("system/ping"));
    }

    [SkippableFact]
    public async Task Message_user_answers_newer_messages_also_with_an_empty_date_between_two_slashes()
    {
        var user = await server.CreateUserAsync("messages@example.org");
        var id = (string)user["_id"]!;
        // An empty date asks for everything so far, which for a fresh account is nothing.
        var empty = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}//en/44/android"));
        Assert.Empty(empty["list"]!.AsArray());

        // Three kinds of message: one for this user, one for everyone, marked by a null id, and
        // one for this user in German only. The request asks in English, so the first two come
        // back, in the order they were added.
        server.Server.Core.Messages.Add(id, "Welcome to the class!", "long");
        server.Server.Core.Messages.Add(null, "Concert on Friday", "centered");
        server.Server.Core.Messages.Add(id, "Nur auf Deutsch", "centered", "de");
        var first = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}//en/44/android"));
        var list = first["list"]!.AsArray();
        Assert.Equal(["Welcome to the class!", "Concert on Friday"], list.Select(m => (string)m!["text"]!));
        Assert.Equal("long", (string?)list[0]!["type"]);
        var date = (string)first["date"]!;

        // The date of a reply is the starting point for the next request. With nothing newer the
        // list is empty and the same date returns, so the app can go on using it.
        var again = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}/{date}/en/44/android"));
        Assert.Empty(again["list"]!.AsArray());
        Assert.Equal(date, (string?)again["date"]);

        // Added right after the last reply, yet it must count as later than that reply's date;
        // otherwise the app would miss it for good.
        server.Server.Core.Messages.Add(id, "Practice scales", "centered");
        var later = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}/{date}/en/44/android"));
        Assert.Equal("Practice scales", (string?)later["list"]![0]!["text"]);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync($"message/user/{id}/not-a-date/en/44/android")).StatusCode);
    }

    // The app sends its language as the platform names it, lower-cased; operators address messages by code.
    [SkippableTheory]
    [InlineData("de", "german", true)]
    [InlineData("de", "de", true)]
    [InlineData("German", "de", true)]
    [InlineData("fr", "french", true)]
    [InlineData("en", "english", true)]
    [InlineData("de", "english", false)]
    [InlineData("fr", "german", false)]
    public async Task Message_user_reaches_the_language_by_name_or_code(string stored, string asked, bool reaches)
    {
        // The random part of the address gives each row an account of its own on the shared
        // server.
        var id = (string)(await server.CreateUserAsync($"lang-{Guid.NewGuid():N}@example.org"))["_id"]!;
        var text = $"Only in {stored}, asked in {asked}";
        server.Server.Core.Messages.Add(id, text, "centered", stored);
        var payload = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}//{asked}/44/android"));
        // Other cases add messages for everyone; only this one's own text counts.
        Assert.Equal(reaches, payload["list"]!.AsArray().Any(m => (string?)m!["text"] == text));
    }

    [SkippableFact]
    public async Task Remote_config_answers_typed_values_with_overrides_for_teachers()
    {
        // The full address is taken from the server, as this call does not go through the API
        // helpers.
        var url = server.Server.RemoteConfigUrl;
        async Task<JsonObject> Fetch(bool teacher)
        {
            // Empty texts and a zero build must be accepted, since only isTeacher differs between
            // the two fetches.
            var body = new JsonObject
            {
                ["userAttributes"] = new JsonObject { ["email"] = "", ["isTeacher"] = teacher },
                ["appAttributes"] = new JsonObject { ["platform"] = "Android", ["version"] = "", ["build"] = 0 },
            };
            var response = await server.Http.PostAsync(url, new StringContent(body.ToJsonString()));
            return (JsonObject)(await TestServer.PayloadAsync(response))["values"]!;
        }
        var student = await Fetch(false);
        // Each value travels with the name of its type, so the app knows how to read it.
        Assert.Equal("int", (string?)student["network.timeout-request"]!["type"]);
        Assert.Equal(20, (int)student["network.timeout-request"]!["value"]!);
        Assert.False((bool)student["log.verbose"]!["value"]!);
        // The same key is false for a student and true for a teacher, which shows that the
        // override follows the attributes sent.
        Assert.True((bool)(await Fetch(true))["log.verbose"]!["value"]!);
        // An array is valid JSON but not the object the call expects, so it is refused as a bad
        // request.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PostAsync(url, new StringContent("[1,2]"))).StatusCode);
    }

    [SkippableFact]
    public async Task Analytics_event_is_stored_with_its_parameters()
    {
        var body = new JsonObject { ["name"] = "versioncheck", ["parameters"] = new JsonObject { ["key"] = "k1", ["action"] = "none" } };
        await TestServer.PayloadAsync(await server.Http.PostAsync(server.Server.AnalyticsUrl, new StringContent(body.ToJsonString())));
        // Reads back the newest stored event, so it has to happen before another one is sent.
        var (name, parameters) = server.Server.Core.Analytics.Recent(1).Single();
        Assert.Equal("versioncheck", name);
        Assert.Equal("k1", (string?)parameters["key"]);
        // An empty name is refused, even though the body is well-formed.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PostAsync(server.Server.AnalyticsUrl, new StringContent("{\"name\":\"\"}"))).StatusCode);
    }

    /// <summary>
    /// A path that matches no call gives 404, also when it is only the beginning of one, such as
    /// "piece". A known path with the wrong method gives 405.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET", "nothing/here", 404)]
    [InlineData("GET", "piece", 404)]
    [InlineData("GET", "", 404)]
    [InlineData("GET", "user/create/", 405)]
    [InlineData("DELETE", "piece/one/ode-to-joy-piano", 405)]
    [InlineData("GET", "system/logreport/1.04", 405)]
    public async Task Unknown_calls_and_wrong_methods_are_refused_with_a_short_text(string method, string path, int status)
    {
        var response = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), server.Api + path));
        Assert.Equal(status, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // A refusal must say something but stay within 200 characters, and it must not carry the
        // text of an exception to the caller.
        Assert.InRange(text.Length, 1, 200);
        Assert.DoesNotContain("Exception", text);
    }
}

// The same calls answer alike whichever database the server keeps.
public class SqliteContractTests(TestServer server) : ContractTests(server), IClassFixture<TestServer>;

public class PostgresContractTests : ContractTests, IClassFixture<PostgresTestServer>
{
    /// <summary>
    /// A database that is not available skips every inherited case instead of failing it. The
    /// reason comes from the fixture, which xUnit creates once for the class, while this
    /// constructor runs for each case.
    /// </summary>
    public PostgresContractTests(PostgresTestServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}

public class PostgresStoreContractTests : ContractTests, IClassFixture<PostgresStoreTestServer>
{
    /// <summary>
    /// The same rule holds for this fixture: its SkipReason is null when the cases can run, and
    /// otherwise becomes the reason shown for each skipped case.
    /// </summary>
    public PostgresStoreContractTests(PostgresStoreTestServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}
