/*
 * Checks the life of an account over HTTP: signing up, logging in, being blocked, asking for and
 * being granted teacher rights, and which pieces a user sees. Requests go through the test server,
 * and the tests reach into its core where the operator would act or where the stored state must be
 * read. AccountTests holds the bulk and is run by one subclass per database, while
 * ConfirmationTests needs a server with another option. Tests of a class share a server, so each
 * uses its own e-mail addresses, and those that provoke blocks from elsewhere use their own client
 * address.
 */
using System.Net;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Accounts;

/// <summary>
/// New tests here run on both databases and must be skippable, because the Postgres subclass skips
/// from its constructor. Accounts stay on the shared server, so an address used in one test is
/// taken for the others.
/// </summary>
public abstract class AccountTests(TestServer server)
{
    [SkippableFact]
    public async Task A_taken_address_is_refused_with_a_clear_text_whatever_its_case()
    {
        await server.CreateUserAsync("taken@example.org");
        // Blanks around the address and its case are ignored in the comparison: this one counts as
        // the address created above and gives a 409.
        var again = await server.PostAsync("user/create", new JsonObject { ["email"] = " Taken@Example.ORG ", ["pass"] = "another one" });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("already exists", await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The last two rows have a good address and a bad password: seven characters are too few. The
    /// others have a good password, so only the address can be the cause.
    /// </summary>
    [SkippableTheory]
    [InlineData("not-an-address", "long enough")]
    [InlineData("a@b", "long enough")]
    [InlineData("two@@example.org", "long enough")]
    [InlineData("slash/in@example.org", "long enough")]
    [InlineData("blank in@example.org", "long enough")]
    [InlineData("", "long enough")]
    [InlineData("short@example.org", "1234567")]
    [InlineData("empty@example.org", "")]
    public async Task Bad_addresses_and_short_passwords_are_refused(string email, string pass)
    {
        var response = await server.PostAsync("user/create", new JsonObject { ["email"] = email, ["pass"] = pass });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A refusal must leave nothing behind; an account stored before the check would be found
        // here.
        Assert.Null(server.Server.Core.Users.FindByEmail(email));
    }

    [SkippableFact]
    public async Task A_wrong_password_and_an_unknown_address_get_the_same_refusal()
    {
        await server.CreateUserAsync("wrong@example.org", "the right one");
        var wrong = await server.GetAsync("user/auth/wrong@example.org/the wrong one");
        var unknown = await server.GetAsync("user/auth/nobody@example.org/the right one");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        // Status and body are the same in both cases, so an answer does not tell whether an
        // address has an account.
        Assert.Equal(await wrong.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task A_password_holding_a_slash_still_logs_in()
    {
        var id = (string)(await server.CreateUserAsync("slash@example.org", "pass/with/slashes"))["_id"]!;
        // The password is the last part of the path, so its slashes look like further segments.
        // The server must take everything after the address as the password, whether the slashes
        // come raw or, as below, escaped.
        var user = await TestServer.PayloadAsync(await server.GetAsync("user/auth/slash@example.org/pass/with/slashes"));
        Assert.Equal(id, (string?)user["_id"]);
        user = await TestServer.PayloadAsync(await server.GetAsync("user/auth/slash@example.org/pass%2Fwith%2Fslashes"));
        Assert.Equal(id, (string?)user["_id"]);
    }

    [SkippableFact]
    public async Task Repeated_failures_block_the_address_for_a_while_even_with_the_right_password()
    {
        await server.CreateUserAsync("limited@example.org", "the right one");
        // Three failures are allowed on this server. The fourth request is refused before its
        // password counts, so the right one gets a 429 as well.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("user/auth/limited@example.org/guess" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.GetAsync("user/auth/limited@example.org/the right one")).StatusCode);
        // Spelling the address in capitals must not open a fresh count.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.GetAsync("user/auth/LIMITED@example.org/guess")).StatusCode);
        // Another address is not affected.
        await server.CreateUserAsync("free@example.org", "the right one");
        await TestServer.PayloadAsync(await server.GetAsync("user/auth/free@example.org/the right one"));
    }

    [SkippableFact]
    public async Task A_stranger_guessing_from_elsewhere_does_not_lock_the_owner_out()
    {
        await server.CreateUserAsync("owner@example.org", "the right one");
        using var stranger = TestServer.ClientFrom("127.0.0.2");
        var tries = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) tries.Add((await stranger.GetAsync(server.Api + "user/auth/owner@example.org/guess" + i)).StatusCode);
        // Three checked guesses, then two refused ones: the limit works for the stranger as it
        // does for anyone.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], tries);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.GetAsync(server.Api + "user/auth/owner@example.org/the right one")).StatusCode);
        await TestServer.PayloadAsync(await server.GetAsync("user/auth/owner@example.org/the right one"));
    }

    [SkippableFact]
    public async Task A_run_of_refused_logins_takes_one_log_line_not_one_each()
    {
        // A client address of its own keeps these refusals from blocking the other tests.
        using var flood = TestServer.ClientFrom("127.0.0.3");
        for (var i = 0; i < 3; i++) await flood.GetAsync(server.Api + "user/auth/flooded@example.org/guess" + i);
        // Counts log lines of refused logins; the path is logged with everything after
        // "user/auth/" cut off.
        int Refusals() => server.LogLines.Count(l => l.Contains("user/auth/…") && l.Contains(" 429 "));
        // Taken after the three checked guesses, so that only the 40 refusals that follow are
        // measured. At most one of them may add a line.
        var before = Refusals();
        for (var i = 0; i < 40; i++)
            Assert.Equal(HttpStatusCode.TooManyRequests, (await flood.GetAsync(server.Api + "user/auth/flooded@example.org/guess")).StatusCode);
        Assert.InRange(Refusals() - before, 0, 1);
    }

    [SkippableFact]
    public async Task The_record_never_holds_the_hash_and_the_database_never_holds_the_password()
    {
        const string password = "very secret words";
        var user = await server.CreateUserAsync("hash@example.org", password);
        var authed = (JsonObject)await TestServer.PayloadAsync(await server.GetAsync("user/auth/hash@example.org/" + password));
        foreach (var record in new[] { user, authed })
        {
            // The exact list of fields, in order, is compared, so a new field in the record fails
            // here until someone decides that it may be sent out.
            Assert.Equal(["_id", "email", "isTeacher", "confirmed", "groups", "created", "teacherRequested"], record.Select(m => m.Key));
            Assert.DoesNotContain(password, record.ToJsonString());
        }
        using var c = server.Server.Core.Database.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT salt, hash, iterations FROM users WHERE email = 'hash@example.org'");
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // The salt has 16 bytes and the hash 32; the number of iterations is stored beside them,
        // so a hash can be checked with the count it was made with.
        Assert.Equal(16, ((byte[])r[0]).Length);
        Assert.Equal(32, ((byte[])r[1]).Length);
        Assert.Equal(1000, r.GetInt32(2));
        // The whole database is searched, not just the users table: a dump on Postgres, the raw
        // file on SQLite. That also finds a password that ended up in another table.
        var file = server.DatabaseAddress is { } address
            ? System.Text.Encoding.UTF8.GetBytes(PracticePlayer.Testing.PostgresCluster.Shared.Dump(address))
            : File.ReadAllBytes(Path.Combine(server.DataFolder, "server.db"));
        Assert.True(IndexOf(file, System.Text.Encoding.UTF8.GetBytes(password)) < 0, "the password is stored in the clear");
    }

    [SkippableFact]
    public async Task No_log_line_holds_a_password_or_the_login_path()
    {
        // The blanks matter: the password could be logged plain or escaped, and the checks below
        // look for both forms.
        const string password = "do not log me";
        var id = (string)(await server.CreateUserAsync("logs@example.org", password))["_id"]!;
        await server.GetAsync("user/manage/" + id);
        // The double slash leaves a segment empty, so the id must be cut short in a path of
        // unusual shape too.
        await server.GetAsync($"message/user/{id}//en/44/android");
        await server.GetAsync("user/auth/logs@example.org/" + Uri.EscapeDataString(password));
        await server.GetAsync("user/auth/logs@example.org/wrong%20password");
        // A login path without a password still names an account, and the address must not be
        // logged either.
        await server.GetAsync("user/auth/logs@example.org");
        // Makes sure logins are logged at all; with an empty log the checks that follow would pass
        // without testing anything.
        Assert.Contains(server.LogLines, l => l.Contains("user/auth/"));
        Assert.DoesNotContain(server.LogLines, l => l.Contains(password) || l.Contains("do%20not") || l.Contains("wrong password") || l.Contains("wrong%20password"));
        Assert.DoesNotContain(server.LogLines, l => l.Contains("user/auth/logs@"));
        // The id is what "user/manage" trusts, so it is a credential too.
        Assert.Contains(server.LogLines, l => l.Contains("user/manage/" + id[..6] + "…"));
        // Only the first six characters of the id may appear, as checked above; the full id in any
        // line fails.
        Assert.DoesNotContain(server.LogLines, l => l.Contains(id));
    }

    [SkippableFact]
    public async Task Teacher_and_group_pieces_are_listed_only_for_their_users()
    {
        var student = (string)(await server.CreateUserAsync("student@example.org"))["_id"]!;
        var teacher = (string)(await server.CreateUserAsync("teacher@example.org"))["_id"]!;
        server.Server.Core.Users.SetTeacher(teacher, true);
        var member = (string)(await server.CreateUserAsync("member@example.org"))["_id"]!;
        // The two groups together open the fixture piece and the cello canon, but not the piece
        // for teachers.
        server.Server.Core.Users.SetGroups(member, ["testers", "string-orchestra"]);

        // Returns the piece ids in the order the server lists them, so comparing two results
        // compares the order as well.
        async Task<string[]> Ids(string user) =>
            (await TestServer.PayloadAsync(await server.GetAsync("piece/many/" + user)))["pieces"]!.AsArray().Select(p => (string)p!["id"]!).ToArray();

        // The user "0" stands for nobody logged in. A plain account must see the same list, which
        // is the baseline for the teacher and the group member below.
        var anonymous = await Ids("0");
        Assert.Equal(anonymous, await Ids(student));
        Assert.DoesNotContain("saints-guitar", anonymous);
        Assert.DoesNotContain(TestServer.FixturePiece, anonymous);
        Assert.Contains("saints-guitar", await Ids(teacher));
        var members = await Ids(member);
        Assert.Contains(TestServer.FixturePiece, members);
        Assert.Contains("canon-in-d-cello", members);
        Assert.DoesNotContain("saints-guitar", members);
    }

    [SkippableFact]
    public async Task An_account_cannot_make_itself_a_teacher_only_ask_and_the_operator_grants()
    {
        var id = (string)(await server.CreateUserAsync("wannabe@example.org"))["_id"]!;
        // Posts the account's own id with the wanted value and no address, which is a change to
        // itself. The value goes as text, so the server has to read the spellings tried below.
        async Task<JsonNode> Toggle(string on) => await TestServer.PayloadAsync(await server.PostAsync("user/manage/", new JsonObject { ["_id"] = id, ["isTeacher"] = on }));
        // Asks for a teacher piece directly, not through the list, with the account in a header.
        // Hiding a piece from the list alone would not keep it from being fetched.
        async Task<int> TeacherPiece()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Api + "piece/one/saints-guitar");
            request.Headers.Add(ApiRouter.AccountHeader, id);
            using var http = new HttpClient();
            return (int)(await http.SendAsync(request)).StatusCode;
        }

        // Whatever the spelling, asking sets only the request flag; the right itself stays off.
        foreach (var on in new[] { "true", "1", "TRUE" })
        {
            var asked = await Toggle(on);
            Assert.False((bool)asked["isTeacher"]!);
            Assert.True((bool)asked["teacherRequested"]!);
        }
        Assert.Equal(403, await TeacherPiece());
        Assert.DoesNotContain("saints-guitar", await server.Http.GetStringAsync(server.Api + "piece/many/" + id));
        // Naming its own address is no way round it.
        Assert.False((bool)(await TestServer.PayloadAsync(await server.PostAsync("user/manage/",
            new JsonObject { ["_id"] = id, ["isTeacher"] = "true", ["email"] = "Wannabe@example.org" })))["isTeacher"]!);
        // Withdrawing the request, and asking again.
        Assert.False((bool)(await Toggle("false"))["teacherRequested"]!);
        await Toggle("true");

        var output = new StringWriter();
        // Runs the operator's commands on the core of the running server, so their effect shows in
        // the next HTTP request.
        var admin = new AdminCommands(server.Server.Core, output);
        admin.Run(["users"]);
        Assert.Contains("wannabe@example.org  confirmed  student (asks to teach)", output.ToString());
        // Zero is the result of a command that succeeded.
        Assert.Equal(0, admin.Run(["teacher", "wannabe@example.org", "on"]));
        var granted = await TestServer.PayloadAsync(await server.GetAsync("user/manage/" + id));
        Assert.True((bool)granted["isTeacher"]!);
        // Granting also clears the request, so the account no longer shows up as asking.
        Assert.False((bool)granted["teacherRequested"]!);
        Assert.Equal(200, await TeacherPiece());
        // A teacher may give the right up by itself.
        Assert.False((bool)(await Toggle("false"))["isTeacher"]!);
        // Giving up the right takes effect at once: the next fetch is refused again.
        Assert.Equal(403, await TeacherPiece());
    }

    [SkippableFact]
    public async Task Where_the_operator_lets_them_teachers_grant_only_those_of_their_groups_who_asked()
    {
        var users = server.Server.Core.Users;
        var teacher = (string)(await server.CreateUserAsync("grants@example.org"))["_id"]!;
        users.SetTeacher(teacher, true);
        users.SetGroups(teacher, ["violins"]);
        // Makes an account in the given groups and, if it asks, files the request over HTTP as the
        // account itself would. The record returned dates from before that request.
        async Task<JsonObject> Account(string email, string[] groups, bool asks)
        {
            var a = (JsonObject)await server.CreateUserAsync(email);
            users.SetGroups((string)a["_id"]!, groups);
            if (asks) await server.PostAsync("user/manage/", new JsonObject { ["_id"] = (string)a["_id"]!, ["isTeacher"] = "true" });
            return a;
        }
        // The three accounts differ in one condition each: asker shares a group and asked, silent
        // shares the group but did not ask, stranger asked but shares none with the teacher.
        var asker = await Account("asker@example.org", ["violins", "choir"], asks: true);
        var silent = await Account("silent@example.org", ["violins"], asks: false);
        var stranger = await Account("stranger@example.org", ["choir"], asks: true);
        // The id names who grants and the address names who is to receive the right, unlike the
        // change to oneself, which carries no address.
        Task<HttpResponseMessage> Grant(string by, string email) =>
            server.PostAsync("user/manage/", new JsonObject { ["_id"] = by, ["isTeacher"] = "true", ["email"] = email });

        // The option is read at each request, so it can be switched on the running server. While
        // it is off, even a grant that meets the conditions gets a 403.
        server.Server.Core.Options.TeachersMayGrant = false;
        Assert.Equal(HttpStatusCode.Forbidden, (await Grant(teacher, "asker@example.org")).StatusCode);
        server.Server.Core.Options.TeachersMayGrant = true;
        try
        {
            // A student cannot grant, not even to itself through another who asked; nor can a teacher outside the group,
            // or for an account that did not ask; the answers do not tell these apart.
            var refusals = new[]
            {
                await Grant((string)stranger["_id"]!, "asker@example.org"),
                await Grant(teacher, "silent@example.org"),
                await Grant(teacher, "stranger@example.org"),
                await Grant(teacher, "nobody@example.org"),
            };
            // A 404 for each, and below a single distinct body among the four: the teacher learns
            // nothing about whether the address exists, has asked or is in another group.
            Assert.All(refusals, r => Assert.Equal(HttpStatusCode.NotFound, r.StatusCode));
            Assert.Single(await Task.WhenAll(refusals.Select(r => r.Content.ReadAsStringAsync())).ContinueWith(t => t.Result.Distinct()));

            // The address is trimmed and compared without regard to case, as at sign-up.
            var granted = await TestServer.PayloadAsync(await Grant(teacher, " Asker@Example.org"));
            Assert.True((bool)granted["isTeacher"]!);
            // The id of the other account is left out of the answer, since whoever holds an id can
            // act as that account.
            Assert.Null(granted["_id"]);
            Assert.True(users.Get((string)asker["_id"]!)!.IsTeacher);
            Assert.False(users.Get((string)silent["_id"]!)!.IsTeacher);
            Assert.False(users.Get((string)stranger["_id"]!)!.IsTeacher);
        }
        finally { server.Server.Core.Options.TeachersMayGrant = false; }
    }

    /// <summary>
    /// Returns the first position of the needle or -1. Comparing bytes avoids decoding a database
    /// file that is not text; a needle longer than the haystack never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}

public sealed class ConfirmingServer : TestServer
{
    /// <summary>
    /// The only change from the plain test server: new accounts start unconfirmed.
    /// </summary>
    protected override void Configure(ServerOptions options) => options.RequireConfirmation = true;
}

public class ConfirmationTests(ConfirmingServer server) : IClassFixture<ConfirmingServer>
{
    [SkippableFact]
    public async Task With_confirmation_required_an_account_waits_for_the_admin_and_sees_only_public_pieces()
    {
        var id = (string)(await server.CreateUserAsync("new@example.org"))["_id"]!;
        Assert.False((bool)(await TestServer.PayloadAsync(await server.GetAsync("user/manage/" + id)))["confirmed"]!);
        // The teacher right is set before confirmation on purpose for the check: it opens nothing
        // yet, as the teacher piece is missing from the list.
        server.Server.Core.Users.SetTeacher(id, true);
        var pieces = (await TestServer.PayloadAsync(await server.GetAsync("piece/many/" + id)))["pieces"]!.AsArray();
        Assert.DoesNotContain(pieces, p => (string?)p!["id"] == "saints-guitar");

        var output = new StringWriter();
        // Confirming is enough to bring the piece into the list; the teacher right set earlier was
        // kept and now takes effect.
        Assert.Equal(0, new AdminCommands(server.Server.Core, output).Run(["confirm", "new@example.org"]));
        Assert.True((bool)(await TestServer.PayloadAsync(await server.GetAsync("user/manage/" + id)))["confirmed"]!);
        pieces = (await TestServer.PayloadAsync(await server.GetAsync("piece/many/" + id)))["pieces"]!.AsArray();
        Assert.Contains(pieces, p => (string?)p!["id"] == "saints-guitar");
    }
}

// Accounts and their limits hold alike on both databases.
public class SqliteAccountTests(TestServer server) : AccountTests(server), IClassFixture<TestServer>;

public class PostgresAccountTests : AccountTests, IClassFixture<PostgresTestServer>
{
    /// <summary>
    /// Without a Postgres to run on, the fixture gives a reason and the tests are reported as
    /// skipped with it.
    /// </summary>
    public PostgresAccountTests(PostgresTestServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}
