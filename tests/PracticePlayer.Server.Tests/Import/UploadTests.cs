/*
 * Sends pieces to "piece/upload" as JSON with base64 data and checks the reply, the refusal
 * reasons and who sees the result. UploadServer sets small limits and has helpers that create
 * accounts, post uploads and list the titles an account can see. The tests compare those titles
 * before and after, or between accounts, because a status code alone would not show whether a
 * piece was kept. The quota test has a class of its own, and so a separate server fixture with
 * empty upload space.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Import;

/// <summary>A server whose uploads may take little room, so that the quota is reached in a test.</summary>
public class UploadServer : TestServer
{
    protected override void Configure(ServerOptions options)
    {
        // A single file may take 524288 bytes and all uploads together 3145728, so one permitted
        // file can never reach the quota by itself.
        options.UploadMaxBytes = 512 * 1024;
        options.UploadQuotaBytes = 3 << 20;
    }

    /// <summary>An account of its own for each test, a teacher or not, granted uploads or not.</summary>
    public string Account(string name, bool teacher, bool granted, params string[] groups)
    {
        // The GUID in the address keeps accounts apart when several tests on the shared server ask
        // for the same name. The upload right is given through the admin command, separately from
        // the teacher flag, so a test can have one without the other.
        var core = Server.Core;
        var user = core.Users.Create($"{name}-{Guid.NewGuid():N}@school.example", "upload password");
        core.Users.SetTeacher(user.Id, teacher);
        core.Users.SetGroups(user.Id, groups);
        if (granted) Assert.Equal(0, new AdminCommands(core, new StringWriter()).Run(["uploader", user.Id, "on"]));
        return user.Id;
    }

    public Task<HttpResponseMessage> Upload(string account, string name, byte[] data, string? group = null, string? title = null)
    {
        // Group and title are left out of the body when null rather than sent as JSON null.
        // Without a group the piece is meant for everyone.
        var body = new JsonObject { ["_id"] = account, ["name"] = name, ["data"] = Convert.ToBase64String(data) };
        if (group != null) body["group"] = group;
        if (title != null) body["title"] = title;
        return PostAsync("piece/upload", body);
    }

    /// <summary>
    /// Asks for the piece list as that account over HTTP, so the group rules of the server decide
    /// what comes back.
    /// </summary>
    public async Task<string[]> TitlesSeenBy(string account) =>
        (await TestServer.PayloadAsync(await GetAsync("piece/many/" + account)))["pieces"]!.AsArray().Select(p => (string)p!["title"]!).ToArray();
}

/// <summary>"piece/upload" over real HTTP: a granted teacher uploads for a group or for everyone; everyone else is refused with the reason.</summary>
public class UploadTests(UploadServer server) : IClassFixture<UploadServer>
{
    [Fact]
    public async Task A_granted_teacher_uploads_for_a_group_and_for_everyone()
    {
        var teacher = server.Account("teacher", teacher: true, granted: true, "class-a");
        // The pupil shares the teacher's group and the other account does not, so the same title
        // must appear for one and be missing for the other.
        var pupil = server.Account("pupil", teacher: false, granted: false, "class-a");
        var other = server.Account("other", teacher: false, granted: false, "class-b");

        var reply = await TestServer.PayloadAsync(await server.Upload(teacher, "scale.mid", ImportFixtures.Midi(), group: "class-a", title: "Class A Scale"));
        Assert.Equal("class-a", (string?)reply["for"]);
        Assert.Equal(5, (int)reply["tracks"]!);
        Assert.Contains("Class A Scale", await server.TitlesSeenBy(pupil));
        Assert.DoesNotContain("Class A Scale", await server.TitlesSeenBy(other));

        var folder = new MemoryStream();
        // The archive has to be disposed before ToArray, since its central directory is written
        // only then. leaveOpen keeps the stream from being closed along with it.
        using (var zip = new ZipArchive(folder, ZipArchiveMode.Create, leaveOpen: true))
        {
            // One entry name climbs out of its folder with "..". It must still count as an
            // ordinary stem, giving two tracks in all.
            foreach (var (file, hz) in new[] { ("band/../../evil/bass.wav", 110.0), ("band/keys.wav", 440.0) })
            {
                using var s = zip.CreateEntry(file).Open();
                s.Write(ImportFixtures.Wav(ImportFixtures.SineWithClick(hz, 1, 0.5)));
            }
        }
        var stems = await TestServer.PayloadAsync(await server.Upload(teacher, "band.zip", folder.ToArray(), title: "Band For All"));
        Assert.Equal(2, (int)stems["tracks"]!);
        Assert.Contains("Band For All", await server.TitlesSeenBy(other));
        // A name in the archive says nothing about where on the server a file goes.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "evil")));
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below, so the texts must match
    /// there exactly. A name without a case would send the valid upload unchanged.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "a student", 403, "may not upload pieces" },
        { "a teacher without the right", 403, "may not upload pieces" },
        { "no such account", 401, "There is no such account." },
        { "another group", 403, "is not in the group \"class-z\"" },
        { "not base64", 400, "is not base64" },
        { "a damaged file", 422, "damaged.mid is not a standard MIDI file" },
        { "a file too large", 413, "The file is larger than 512 KiB" },
        { "no name", 400, "lacks the member \"name\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_upload_that_may_not_be_gets_a_4xx_with_its_reason_and_changes_nothing(string what, int status, string reason)
    {
        // Starts from an upload that would succeed, and each case then spoils one aspect of it, so
        // the refusal can be traced to that aspect.
        var granted = server.Account("granted", teacher: true, granted: true, "class-a");
        var before = await server.TitlesSeenBy(granted);
        var body = new JsonObject { ["_id"] = granted, ["name"] = "ok.mid", ["data"] = Convert.ToBase64String(ImportFixtures.Midi()) };
        switch (what)
        {
            case "a student": body["_id"] = server.Account("student", teacher: false, granted: false); break;
            case "a teacher without the right": body["_id"] = server.Account("plain", teacher: true, granted: false); break;
            case "no such account": body["_id"] = new string('a', 32); break;
            // The account belongs to class-a alone, so even a granted teacher is refused for a
            // group that is not their own.
            case "another group": body["group"] = "class-z"; break;
            case "not base64": body["data"] = "%%% not base64 %%%"; break;
            case "a damaged file":
                body["name"] = "damaged.mid";
                // The data is valid base64 but only six bytes long, too short for the 14 bytes of
                // a MIDI header chunk, so it gets past decoding and fails on its content.
                body["data"] = Convert.ToBase64String([0x4D, 0x54, 0x68, 0x64, 0, 0]);
                break;
            // 520 KiB is 8 KiB over the limit. The zeros are no MIDI file either, so the expected
            // 413 also shows that size is judged before content.
            case "a file too large": body["data"] = Convert.ToBase64String(new byte[520 * 1024]); break;
            case "no name": body.Remove("name"); break;
        }
        var response = await server.PostAsync("piece/upload", body);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // The list of the granted teacher must be the same, in the same order, as before the
        // request.
        Assert.Equal(before, await server.TitlesSeenBy(granted));
    }
}

/// <summary>The quota, on a server of its own: the uploads of the other tests do not count towards it.</summary>
public class UploadQuotaTests(UploadServer server) : IClassFixture<UploadServer>
{
    [Fact]
    public async Task Uploads_stop_at_the_quota_with_a_reason_and_the_piece_that_would_not_fit_is_not_kept()
    {
        var teacher = server.Account("quota", teacher: true, granted: true);
        // Each second of stereo 16-bit stems keeps about 172 KiB: 3 MiB hold some, not all, of these.
        var fits = 0;
        HttpResponseMessage? refused = null;
        // The loop ends at the first refusal. At about 344 KiB for each 2 s tone, roughly eight
        // fit into 3072 KiB, so twelve attempts are enough to hit the quota.
        for (var i = 0; i < 12 && refused == null; i++)
        {
            var r = await server.Upload(teacher, $"tone{i}.wav", ImportFixtures.Wav(ImportFixtures.SineWithClick(220, 2, 1)), title: $"Tone {i}");
            if (r.StatusCode == HttpStatusCode.OK) fits++;
            else refused = r;
        }
        Assert.NotNull(refused);
        Assert.InRange(fits, 1, 11);
        Assert.Equal(413, (int)refused!.StatusCode);
        // A single file that is too large is also answered with 413, so the text is what proves
        // that the quota was the cause.
        Assert.Contains("space for uploads", await refused.Content.ReadAsStringAsync());
        var titles = await server.TitlesSeenBy(teacher);
        // Each accepted tone is listed and the refused one is not, so the failed upload left no
        // piece behind.
        Assert.Equal(fits, titles.Count(t => t.StartsWith("Tone ")));
        Assert.True(server.Server.Core.Uploads.UsedBytes() <= 3 << 20);
    }
}
