/*
 * Checks the piece catalogue against a running test server: the seeded demo pieces, their markers
 * and sound variants, and pieces and messages added through the admin commands. The tests sit in
 * an abstract class, and each subclass supplies its own server fixture, so the same cases run
 * against two kinds of content storage. Tests of one subclass share a server and its data, so they
 * look only at demo pieces or at ids of their own. A last class needs no server: it sets two
 * catalogues over one object store and cuts the connection of one of them.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Server.Storage;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests.Content;

public abstract class CatalogueTests(TestServer server)
{
    /// <summary>
    /// Ids are worked out from the built-in entries, so the fixture's tone and pieces added by
    /// other tests stay out of the demo checks.
    /// </summary>
    private static readonly HashSet<string> DemoIds = DemoCatalogue.Entries.Select(DemoCatalogue.Id).ToHashSet();

    /// <summary>
    /// Evaluated anew at each use, so a test that needs one stable set takes a list first.
    /// </summary>
    private IEnumerable<PieceEntry> Demo => server.Server.Core.Catalogue.Pieces.Where(p => DemoIds.Contains(p.Id));

    [SkippableFact]
    public void The_seeded_demo_catalogue_is_varied_and_complete()
    {
        var pieces = Demo.ToList();
        // A null user stands for a caller without an account, so pieces with restricted access
        // don't count towards the 24.
        Assert.True(pieces.Count(p => p.IsVisibleTo(null)) >= 24);
        Assert.True(pieces.Select(p => (string?)p.Document["composer"]).Distinct().Count() >= 6);
        Assert.True(pieces.Select(p => (string?)p.Document["collection"]).Distinct().Count() >= 4);
        Assert.Equal(3, pieces.Select(p => (string?)p.Document["level"]).Distinct().Count());
        Assert.True(pieces.SelectMany(p => PieceCatalogue.Texts(p.Document["instrument"])).Distinct().Count() >= 4);
        foreach (var p in pieces)
        {
            var tracks = p.Document["tracks"]!.AsArray();
            Assert.InRange(tracks.Count, 3, 6);
            // Single fails on none as well as on two, so each piece has exactly one count-in
            // track.
            Assert.Single(tracks, t => (bool)t!["isCountIn"]!);
            Assert.All(tracks, t => Assert.All(new[] { "name", "active", "pitchable", "reverb", "volume", "isCountIn" }, m => Assert.NotNull(t![m])));
            Assert.NotEmpty(PieceEntry.ModifierValues(p.Document["marker"]));
            // The neutral choices must be on offer: no transposition, 0 among the tempi and a
            // tuning of 440.
            Assert.Contains(0, PieceEntry.ModifierValues(p.Document["transpose"]));
            Assert.Contains(0, PieceEntry.ModifierValues(p.Document["tempi"]));
            Assert.Contains(440, PieceEntry.ModifierValues(p.Document["tuning"]));
            Assert.All(new[] { "decay", "hf", "volume" }, m => Assert.NotNull(p.Document["reverb"]![m]));
            Assert.All(PieceEntry.ModifierValues(p.Document["transpose"]), t => Assert.InRange(t, -12, 12));
        }
        foreach (var list in new[] { "transpose", "tempi", "tuning", "marker" })
        {
            // A list may be an object, which carries labels, or a plain array. The demo must hold
            // both shapes of each list, so that both ways of reading them are exercised.
            Assert.Contains(pieces, p => p.Document[list] is JsonObject);
            Assert.Contains(pieces, p => p.Document[list] is JsonArray);
        }
    }

    [SkippableFact]
    public void Every_offered_transposition_tuning_and_tempo_leads_to_a_variant_the_server_renders()
    {
        // Refusals are gathered instead of failing at the first, so one run names every bad
        // combination.
        var refused = new List<string>();
        foreach (var p in Demo)
            foreach (var transpose in PieceEntry.ModifierValues(p.Document["transpose"]))
                foreach (var tuning in PieceEntry.ModifierValues(p.Document["tuning"]))
                    foreach (var tempo in PieceEntry.ModifierValues(p.Document["tempi"]))
                    {
                        // The app fetches the nearest semitone variant and plays the rest as a pitch factor.
                        var variant = transpose + (int)Math.Round(12 * Math.Log2(tuning / 440.0));
                        // Tuning shifts the variant by whole semitones: 415 gives 12 *
                        // log2(415/440), about -1.01, so -1, while 442 gives about 0.08, so 0. A
                        // piece offering transpose -12 together with 415 would thus ask for -13,
                        // beyond the range of its own list.
                        var error = Record.Exception(() => TrackRenderer.Validate(p, 0, variant, tempo));
                        if (error is not null) refused.Add($"{p.Id} transpose {transpose} tuning {tuning} tempo {tempo}: {error.Message}");
                    }
        Assert.Empty(refused);
    }

    [SkippableFact]
    public void Markers_lie_inside_the_piece()
    {
        foreach (var p in Demo)
        {
            // Beats times 60 over beats per minute gives seconds: 40 beats at 100 last 24 s.
            // Markers are held against the original tempo.
            var seconds = p.Score.LengthBeats * 60 / p.OriginalTempo;
            Assert.All(PieceEntry.ModifierValues(p.Document["marker"]), m => Assert.InRange(m, 0, seconds));
        }
    }

    [SkippableFact]
    public async Task A_piece_added_from_a_folder_is_listed_and_a_broken_one_is_refused()
    {
        // The folder's name becomes the piece's id, as the listing below shows.
        var source = Path.Combine(server.DataFolder, "incoming", "my-etude");
        var broken = Path.Combine(server.DataFolder, "incoming", "broken");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(broken);
        var content = server.Server.Core.Catalogue.Storage;
        var doc = JsonNode.Parse(content.Read($"{TestServer.FixturePiece}/{PieceCatalogue.DocumentFile}")!)!.AsObject();
        doc["title"] = "My Etude";
        doc.Remove("access");
        File.WriteAllText(Path.Combine(source, PieceCatalogue.DocumentFile), doc.ToJsonString());
        File.WriteAllBytes(Path.Combine(source, PieceCatalogue.ScoreFile), content.Read($"{TestServer.FixturePiece}/{PieceCatalogue.ScoreFile}")!);
        // Both files exist and parse as JSON, so the refusal is about their content and not about
        // a missing file.
        File.WriteAllText(Path.Combine(broken, PieceCatalogue.DocumentFile), "{\"tracks\":[]}");
        File.WriteAllText(Path.Combine(broken, PieceCatalogue.ScoreFile), "{\"tracks\":[]}");

        var output = new StringWriter();
        var admin = new AdminCommands(server.Server.Core, output);
        Assert.Equal(0, admin.Run(["add-piece", source]));
        Assert.Throws<AdminException>(() => admin.Run(["add-piece", broken]));
        // The source is the one just accepted, which leaves the target name as the reason for the
        // refusal.
        Assert.Throws<AdminException>(() => admin.Run(["add-piece", source, "../escape"]));

        var pieces = (await TestServer.PayloadAsync(await server.GetAsync("piece/many/0")))["pieces"]!.AsArray();
        Assert.Contains(pieces, p => (string?)p!["id"] == "my-etude" && (string?)p["title"] == "My Etude");
        Assert.DoesNotContain(pieces, p => (string?)p!["id"] == "broken");
    }

    [SkippableFact]
    public async Task Admin_commands_list_users_and_add_messages()
    {
        var id = (string)(await server.CreateUserAsync("admin-target@example.org"))["_id"]!;
        var output = new StringWriter();
        var admin = new AdminCommands(server.Server.Core, output);
        admin.Run(["users"]);
        Assert.Contains(id + "  admin-target@example.org  confirmed  student", output.ToString());
        // The loose words are joined with single spaces, and --long sets the type without entering
        // the text. The account is named by e-mail here and by id in the next command.
        admin.Run(["message", "admin-target@example.org", "Bring", "your", "music", "--long"]);
        admin.Run(["teacher", id, "on"]);
        Assert.Throws<AdminException>(() => admin.Run(["confirm", "nobody@example.org"]));
        Assert.Throws<AdminException>(() => admin.Run(["frobnicate"]));

        // The empty segment between the two slashes is the date, so no earlier message is held
        // back.
        var messages = await TestServer.PayloadAsync(await server.GetAsync($"message/user/{id}//en/44/android"));
        var item = messages["list"]!.AsArray().Single()!;
        Assert.Equal("Bring your music", (string?)item["text"]);
        Assert.Equal("long", (string?)item["type"]);
        Assert.True(server.Server.Core.Users.Get(id)!.IsTeacher);
    }
}

// The same catalogue whether its documents lie in the content folder or in the object store.
public class FolderCatalogueTests(TestServer server) : CatalogueTests(server), IClassFixture<TestServer>;

public class StoreCatalogueTests : CatalogueTests, IClassFixture<StoreTestServer>
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the check runs every time. Skip.If works by
    /// throwing, which only the Skippable attributes report as a skip; a plain Fact would fail.
    /// </summary>
    public StoreCatalogueTests(StoreTestServer server) : base(server) => Skip.If(server.SkipReason != null, server.SkipReason);
}

public class StoredCatalogueOutageTests
{
    [SkippableFact]
    public void While_the_store_does_not_answer_the_catalogue_keeps_the_pieces_it_had_and_catches_up_after()
    {
        Skip.If(S3Server.Shared.Unavailable != null, S3Server.Shared.Unavailable);
        var direct = S3Server.Shared.CreateStore();
        using var relay = new TcpRelay(S3Server.Shared.Port);
        using var writerStore = new ObjectStore(direct);
        // Only the port changes, so the reader reaches the same store through the relay while the
        // writer keeps its direct way.
        using var readerStore = new ObjectStore(direct.Replace($":{S3Server.Shared.Port}", $":{relay.Port}"));
        var writer = new PieceCatalogue(new StoredContent(writerStore), NullLogger<PieceCatalogue>.Instance, TimeProvider.System);
        // The reader's clock moves only when the test moves it, so no real waiting is needed.
        var time = new ManualTime();
        var reader = new PieceCatalogue(new StoredContent(readerStore), NullLogger<PieceCatalogue>.Instance, time);
        Fixtures.WriteTonePiece(writer);
        // This read has to come before the cut: it gives the reader the pieces it must hold on to.
        Assert.Equal([TestServer.FixturePiece], reader.Pieces.Select(p => p.Id));

        relay.Cut();
        Fixtures.WriteLongPiece(writer, "while-cut", 8);
        time.Now += TimeSpan.FromSeconds(2);
        Assert.Equal([TestServer.FixturePiece], reader.Pieces.Select(p => p.Id));

        relay.Restore();
        time.Now += TimeSpan.FromSeconds(2);
        // Sorted before comparing, so the order of the listing is not part of the check.
        Assert.Equal([TestServer.FixturePiece, "while-cut"], reader.Pieces.Select(p => p.Id).Order());
    }
}
