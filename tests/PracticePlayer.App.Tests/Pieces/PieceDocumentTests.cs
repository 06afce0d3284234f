/*
 * Checks how a piece reads its JSON document and what it derives from it: tracks, title, modifier
 * lists, tempo factor, score link and reverb defaults. Each test starts a PieceRig, whose Open
 * serves the given document from a loopback server and steps the host until the piece makes its
 * first report. After that the getters can be asked directly. Tests about variants also set the
 * selected transpose, tempo and tuning, from which the piece works out its parameter hash and
 * whether it is dirty.
 */
using PracticePlayer.Platform;
using PracticePlayer.App.Bindings;
using PracticePlayer.Testing;
using Msg = PracticePlayer.App.Pieces.Piece.Message;
using MV = PracticePlayer.App.Pieces.Piece.ModifierValue;

namespace PracticePlayer.App.Tests.Pieces;

public class PieceDocumentTests
{
    /// <summary>
    /// The members are pasted in as raw JSON after a two-track array, so they need their own quotes
    /// and no trailing comma. An empty string leaves out the joining comma as well, which keeps the
    /// document valid.
    /// </summary>
    private static string Doc(string members) => "{ \"tracks\": " + PieceRig.Tracks(2) + (members == "" ? "" : ", " + members) + " }";

    [Fact]
    public async Task The_document_sets_up_its_tracks_and_the_piece_reports_prepared()
    {
        await using var rig = await PieceRig.StartAsync();
        // Fetched before the piece opens, so that the NotSame check below can tell that opening
        // replaced the property registered under this key.
        var before = BProp<bool>.Use("t.active1");
        var piece = rig.Open(Doc("\"title\": \"Air\""));
        Assert.Equal([(Msg.prepared, (string?)null)], rig.Reports);
        Assert.Same(piece, PracticePlayer.App.Pieces.Piece.GetActive());
        Assert.Contains(rig.Net.Server.Requests, r => r.RawTarget.EndsWith("/piece/one/17"));
        Assert.Contains("setup content: 2 tracks", rig.Net.Log.Texts);
        Assert.NotSame(before, BProp<bool>.Use("t.active1")); // the engine starts from a fresh property

        var t = piece.GetTracks();
        Assert.Equal([0, 1], t.Select(x => x.idx));
        Assert.Equal("T1", t[1].name);
        Assert.True(t[0].active && t[0].pitchable && t[0].isCountIn && !t[1].isCountIn);
        Assert.Equal(-6.0206f, t[0].volume, 3); // a factor of 0.5
        Assert.Equal(-6.0206f, t[0].reverb, 3); // 25 of the 50 that mean 0 dB
        Assert.False(piece.IsDirty);
        // Opening fetches the document and no audio, so the tracks exist here without clips. They
        // become available after SetParameters has run a batch.
        Assert.False(piece.AreAllTracksAvailable());
        Assert.Equal("Air", piece.StoreContent()["title"].Value);
    }

    /// <summary>
    /// The first case fails at the HTTP level and reports the status line. The second is a good
    /// reply without a payload. The other three deliver a payload whose tracks are missing, empty
    /// or an object instead of an array; all three end in NoTracks.
    /// </summary>
    [Theory]
    [InlineData("server", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("no-payload", PracticePlayer.App.Pieces.Piece.LoadFailed)]
    [InlineData("no-tracks", PracticePlayer.App.Pieces.Piece.NoTracks)]
    [InlineData("empty-tracks", PracticePlayer.App.Pieces.Piece.NoTracks)]
    [InlineData("tracks-not-an-array", PracticePlayer.App.Pieces.Piece.NoTracks)]
    public async Task A_document_that_cannot_be_set_up_ends_in_error_with_a_readable_text(string how, string info)
    {
        await using var rig = await PieceRig.StartAsync();
        rig.DocumentReply = how switch
        {
            "server" => () => Reply.Text("down", 500),
            "no-payload" => () => Reply.Json("{ \"status\": \"ok\" }"),
            _ => null,
        };
        var doc = how switch
        {
            "no-tracks" => "{ \"title\": \"T\" }",
            "empty-tracks" => "{ \"tracks\": [] }",
            "tracks-not-an-array" => "{ \"tracks\": { \"0\": {} } }",
            _ => Doc(""),
        };
        var piece = rig.Open(doc);
        // Open returns at the first report. These extra frames give a second one the chance to
        // appear before Assert.Single counts them.
        rig.Net.Host.Step(3);
        var (msg, text) = Assert.Single(rig.Reports);
        Assert.Equal(Msg.error, msg);
        Assert.Equal(info, text);
        Assert.Empty(piece.GetTracks());
        Assert.False(piece.AreAllTracksAvailable());
        if (how != "server") Assert.NotEqual(info, PracticePlayer.App.Language.Localization.StringForKey(info)); // a key with a text the user can read
    }

    /// <summary>
    /// Each row holds the member, the expected values and the expected labels. In the object form
    /// the key is the value and the text is a localization key, shown as it stands if unknown. In
    /// the array form an entry gives both value and label. The first value of 0 is marked as the
    /// default, and that is judged after truncation: "0.5" becomes 0 and is marked, yet its label
    /// stays 0.5.
    /// </summary>
    public static TheoryData<string, int[], string[]> Lists => new()
    {
        { """ "transpose": { "-2": "transpose.down-2", "0": "transpose.original", "2": "transpose.up-2" } """, [-2, 0, 2],
            ["2 semitones down", "<u><b>Original key", "2 semitones up"] },
        { """ "transpose": [-20, -10, 0] """, [-20, -10, 0], ["-20", "-10", "<u><b>0"] },
        { """ "transpose": [415, 440, 442] """, [415, 440, 442], ["415", "440", "442"] },
        { """ "transpose": ["-3", "0", 0, "2"] """, [-3, 0, 0, 2], ["-3", "<u><b>0", "0", "2"] }, // only the first 0 is the default
        { """ "transpose": [1.9, -1.9, "0.5"] """, [1, -1, 0], ["1.9", "-1.9", "<u><b>0.5"] }, // truncated toward zero
        { """ "transpose": { "1": "no.such.key" } """, [1], ["no.such.key"] },
        { """ "transpose": {} """, [], [] },
        { """ "transpose": 3 """, [], [] },
        { "", [], [] },
        // Not numbers: left out with a warning, never taken for the default 0.
        { """ "transpose": ["up", null, true, 2, "1e999"] """, [2], ["2"] },
        { """ "transpose": { "x": "transpose.original", "3": "transpose.up-3" } """, [3], ["3 semitones up"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task Modifier_lists_take_both_forms(string member, int[] values, string[] labels)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(member));
        var list = piece.GetTransposes();
        Assert.Equal(values, list.Select(v => v.value));
        Assert.Equal(labels, list.Select(v => v.label));
        // The quoted "up" identifies the array with four unusable entries: "up", null, true and
        // 1e999, which is too large for a number. The quoted "x" identifies the object with one.
        // Keys such as "transpose.up-2" do not match, because the quotes are part of the search.
        var skipped = member.Contains("\"up\"") ? 4 : member.Contains("\"x\"") ? 1 : 0;
        // One warning for each entry left out.
        Assert.Equal(skipped, rig.Net.Log.OfType(LogType.Warning).Count());
    }

    [Fact]
    public async Task Each_list_comes_from_its_own_member_and_a_transformer_may_make_the_labels()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc("""
            "tempi": [-10, 0], "tuning": [440], "marker": { "0": "marker.start", "42": "marker.second-half" },
            "transpose": { "0": "transpose.original" }
            """));
        Assert.Equal([-10, 0], piece.GetTempos().Select(v => v.value));
        Assert.Equal([440], piece.GetTuning().Select(v => v.value));
        Assert.Equal(["<u><b>Start", "Second half"], piece.GetMarkers().Select(v => v.label));
        // The transformer receives the raw key in place of the localized text, and the default
        // mark is put in front of its result. The mark depends on the value, so "0!" below still
        // gets it.
        Assert.Equal(["<u><b>[transpose.original]"], piece._getValues("transpose", l => "[" + l + "]").Select(v => v.label));
        Assert.Equal(["-10!", "<u><b>0!"], piece._getValues("tempi", l => l + "!").Select(v => v.label));
    }

    /// <summary>
    /// The number is put in front when it is a nonzero integer and the collection is not an empty
    /// string. A missing title does not prevent this, which gives "3 - " with nothing after the
    /// dash.
    /// </summary>
    [Theory]
    [InlineData("\"collection\": \"Folk\", \"number\": 12, \"title\": \"Air\"", "12 - Air")]
    [InlineData("\"collection\": \"\", \"number\": 12, \"title\": \"Air\"", "Air")]
    [InlineData("\"number\": 12, \"title\": \"Air\"", "12 - Air")] // no collection member counts as not empty
    [InlineData("\"collection\": \"Folk\", \"number\": 0, \"title\": \"Air\"", "Air")]
    [InlineData("\"collection\": \"Folk\", \"number\": 2.5, \"title\": \"Air\"", "Air")] // not an integer: 0
    [InlineData("\"collection\": \"Folk\", \"title\": \"Air\"", "Air")]
    [InlineData("\"collection\": \"Folk\", \"number\": 3", "3 - ")]
    [InlineData("", "")]
    public async Task The_title_carries_the_collection_number(string members, string title)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(members));
        Assert.Equal(title, piece.title);
    }

    [Fact]
    public async Task Texts_read_as_none_when_absent()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc("\"part\": \"Violin\", \"composer\": \"Trad.\""));
        Assert.Equal("Violin", piece.part);
        Assert.Equal("Trad.", piece.composer);
        Assert.Null(piece.collection);
        Assert.Equal(0, piece.number);
        var bare = rig.Open(Doc(""));
        Assert.Null(bare.part);
        Assert.Null(bare.composer);
        Assert.False(bare.StoreContent().HasKey("number")); // reading did not add members
    }

    /// <summary>
    /// The hash is the tempo, an underscore and the transposition after the tuning's whole semitone
    /// is added. With transpose 3, a tuning of 415 adds -1 and gives "0_2", while 442 adds 0 and
    /// gives "0_3". The rest of the tuning is not part of the hash.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 440, "0_0")]
    [InlineData(-10, 2, 440, "-10_2")]
    [InlineData(0, 3, 442, "0_3")]
    [InlineData(0, 3, 415, "0_2")]
    [InlineData(5, -1, 466, "5_0")]
    public async Task The_parameter_hash_names_the_audio_variant(int tempo, int transpose, int tuning, string hash)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(""));
        rig.Select(transpose, tempo, tuning);
        Assert.Equal(hash, piece._paramHashNew);
        // This holds even for "0_0": no variant has been loaded yet, so there is nothing the
        // selection could match.
        Assert.True(piece.IsDirty);
    }

    [Fact]
    public async Task A_tuning_inside_the_same_semitone_leaves_the_piece_clean()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(""));
        rig.Load(0, 0, 440);
        Assert.False(piece.IsDirty);
        // 442 is 0.0785 of a semitone above 440 and rounds to 0, so the loaded audio still fits
        // and the pitch factor alone changes. 415 below rounds to -1, which needs different audio
        // and makes the piece dirty.
        piece.SelectedTuning = new MV(442, "442");
        Assert.False(piece.IsDirty);
        Assert.Equal(1.004545f, piece.GetTTVariant().outPitch, 2e-6f);
        piece.SelectedTuning = new MV(415, "415");
        Assert.True(piece.IsDirty);
        Assert.Equal(-1, piece.GetTTVariant().outTranspose);
    }

    /// <summary>
    /// The factor is (original + tempo) / original: 100 with -20 gives 80 / 100 = 0.8, and 80 with
    /// 20 gives 1.25. Real time is multiplied by it to get piece time, and the way back divides, so
    /// 8 seconds of the piece at 0.8 last 10. A number written as a string is accepted.
    /// </summary>
    [Theory]
    [InlineData("100", -20, 0.8f)]
    [InlineData("120", 0, 1f)]
    [InlineData("80", 20, 1.25f)]
    [InlineData("\"90\"", -9, 0.9f)]
    public async Task The_tempo_factor_converts_between_audio_and_piece_time(string original, int tempo, float factor)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc("\"originalTempo\": " + original));
        piece.SelectedTempo = new MV(tempo, null);
        Assert.Equal(factor, piece.GetTempoFactor(), 5);
        Assert.Equal(10f * factor, piece.TransformRealTimeIntoPieceTime(10f), 4);
        Assert.Equal(8f / factor, piece.TransformPieceTimeIntoRealTime(8f), 4);
        Assert.Empty(rig.Net.Log.OfType(LogType.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"originalTempo\": 0")]
    [InlineData("\"originalTempo\": -90")]
    [InlineData("\"originalTempo\": \"fast\"")]
    [InlineData("\"originalTempo\": null")]
    [InlineData("\"originalTempo\": [100]")]
    public async Task Without_a_usable_original_tempo_the_factor_is_1_with_one_warning(string member)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(member));
        // A tempo other than 0 is needed here, since 0 would give a factor of 1 with any original
        // tempo.
        piece.SelectedTempo = new MV(-20, null);
        Assert.Equal(1f, piece.GetTempoFactor());
        Assert.Equal(42f, piece.TransformPieceTimeIntoRealTime(42f));
        Assert.Equal(42f, piece.TransformRealTimeIntoPieceTime(42f));
        // The factor was needed three times above, once directly and once in each conversion, but
        // the warning is not repeated.
        Assert.Single(rig.Net.Log.OfType(LogType.Warning));
    }

    [Theory]
    [InlineData("\"score\": \"  https://example.org/s.pdf \"", "https://example.org/s.pdf")]
    [InlineData("\"score\": \"   \"", null)]
    [InlineData("\"score\": \"\"", null)]
    [InlineData("", null)]
    public async Task The_score_link_is_trimmed_and_blank_means_none(string member, string? link)
    {
        await using var rig = await PieceRig.StartAsync();
        Assert.Equal(link, rig.Open(Doc(member)).GetScoreLink());
    }

    [Fact]
    public async Task The_reverb_defaults_are_an_object_or_none()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc("\"reverb\": { \"decay\": 1.5, \"hf\": 0.4, \"volume\": -12 }"));
        Assert.Equal(1.5f, piece.GetReverb()!["decay"].AsFloat);
        var absent = rig.Open(Doc(""));
        // Unlike the text getters, this one writes: a missing member is created as an empty object
        // inside the document and returned. A member of another type is left to yield null, so
        // callers must allow for that.
        var made = absent.GetReverb();
        Assert.NotNull(made);
        Assert.Equal(0, made.Count);
        Assert.True(absent.StoreContent()["reverb"].IsObject); // added to the document
        Assert.Null(rig.Open(Doc("\"reverb\": 3")).GetReverb());
    }
}
