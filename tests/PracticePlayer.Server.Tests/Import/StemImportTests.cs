/*
 * Imports folders of generated WAV, Ogg, FLAC and MP3 stems through the real add-piece command and
 * measures what the server then renders. Import runs the command, keeps its text in Output and
 * looks the new piece up in the catalogue, and the tests go on from that entry to the renderer or
 * to HTTP. Tests that need Rubber Band or ffmpeg are skipped where the tool is missing. A second
 * class runs on a server whose tool search path leads nowhere, to show what stems offer without
 * stretching.
 */
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Import;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Tests.Import;

/// <summary>Recorded stems imported and stretched by the real Rubber Band program, and their variants measured.</summary>
public class StemImportTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test writes its stems into a
    /// temporary folder of its own, while the server is shared.
    /// </summary>
    private readonly string _inputs = Directory.CreateTempSubdirectory("pp-stems-").FullName;

    /// <summary>
    /// Options follow the folder just as on a command line. The id is cut from the single line
    /// starting with "added ", up to its colon: "added duo: ..." would give "duo". Single throws if
    /// the command printed no such line or more than one.
    /// </summary>
    private PieceEntry Import(string folder, params string[] options)
    {
        var output = new StringWriter();
        Assert.Equal(0, new AdminCommands(server.Server.Core, output).Run(["add-piece", folder, .. options]));
        Output = output.ToString();
        var id = Output.Split('\n').Single(l => l.StartsWith("added ", StringComparison.Ordinal))["added ".Length..].Split(':')[0];
        return server.Server.Core.Catalogue.Find(id)!;
    }

    /// <summary>
    /// Holds the text of the latest Import only, for tests that check warnings as well as the
    /// piece.
    /// </summary>
    private string Output { get; set; } = "";

    /// <summary>A sine at 440 Hz (44.1 kHz, 3 s) and one at 660 Hz (48 kHz, 2.5 s), each with a click at 2.0 s.</summary>
    private string Stems(string name)
    {
        // The two files differ in sample rate and length on purpose, so the import has to resample
        // and pad them. The text file must not turn into a third track.
        var folder = Path.Combine(_inputs, name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a_violin.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(440, 3, 2.0)));
        File.WriteAllBytes(Path.Combine(folder, "b_viola.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(660, 2.5, 2.0, 48000), 48000));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not audio: left alone");
        return folder;
    }

    /// <summary>
    /// 1200 cents make an octave, so 100 cents are one semitone: a tone moved up by three semitones
    /// measures 300 against its old frequency.
    /// </summary>
    private static double Cents(double hz, double reference) => 1200 * Math.Log2(hz / reference);

    [SkippableFact]
    public void Stems_start_together_and_their_variants_keep_pitch_shift_by_semitones_and_stay_aligned()
    {
        Skip.IfNot(server.Server.Core.Tools.Has(ExternalTools.RubberBand), "rubberband is not installed");
        // At 100 bpm a tempo offset in beats per minute is also a percentage, which keeps the
        // stretch formula further down simple.
        var piece = Import(Stems("duo"), "--bpm", "100", "--mark", "0:02=Click");
        Assert.Equal(["a violin", "b viola"], piece.Document["tracks"]!.AsArray().Select(t => (string)t!["name"]!));
        Assert.Equal(100, piece.OriginalTempo);
        Assert.Equal("Click", (string?)piece.Document["marker"]!["2"]);
        Assert.Contains(-20, PieceEntry.ModifierValues(piece.Document["tempi"]));
        var renderer = server.Server.Core.Renderer;

        // The original: both at 44.1 kHz, padded to the longer, the clicks on the same sample.
        var original = Enumerable.Range(0, 2).Select(t => renderer.RenderSamples(piece, t, 0, 0).Left).ToList();
        // 3 s at 44.1 kHz are 132300 frames. The viola's 2.5 s come to 110250 after resampling,
        // and silence has to fill the rest.
        Assert.All(original, s => Assert.Equal(3 * 44100, s.Length));
        Assert.Equal(ImportFixtures.ClickAt(original[0]), ImportFixtures.ClickAt(original[1]));
        // Measures one second from 0.1 s on. Had the 48 kHz file been taken for 44.1 kHz without
        // resampling, its tone would be about 147 cents flat.
        Assert.InRange(Cents(ImportFixtures.Frequency(original[1], 4410, 44100), 660), -1, 1);

        // The three cases are a stretch alone, a pitch shift alone, and both together in the other
        // directions.
        foreach (var (transpose, tempo) in new[] { (0, -20), (3, 0), (-2, 20) })
        {
            var frames = TrackRenderer.FrameCount(piece, tempo);
            var stems = Enumerable.Range(0, 2).Select(t => renderer.RenderSamples(piece, t, transpose, tempo).Left).ToList();
            Assert.All(stems, s => Assert.Equal(frames, s.Length));
            // The new length over the old: a tempo of -20 gives 100/80 = 1.25 and 165375 frames,
            // and +20 gives 100/120 and 110250 frames.
            var stretch = 100.0 / (100 + tempo);
            Assert.Equal(Math.Round(3 * 44100 * stretch), frames, 1);
            // The tone well before the click, where the stretcher has settled.
            var from = (int)(0.4 * 44100 * stretch);
            // The window scales with the stretch, so it covers 0.4 s to 1.4 s of the original in
            // each variant and stays clear of the click at 2.0 s.
            var count = (int)(1.0 * 44100 * stretch);
            // The tolerance is one cent around zero without transposition and two cents with it,
            // so +3 must land between 298 and 302.
            foreach (var (s, hz) in stems.Zip([440.0, 660.0]))
                Assert.InRange(Cents(ImportFixtures.Frequency(s, from, count), hz), transpose * 100 - (transpose == 0 ? 1 : 2), transpose * 100 + (transpose == 0 ? 1 : 2));
            var click = ImportFixtures.ClickAt(stems[0]);
            // The click may move by 2048 samples, about 46 ms, against the ideal place. What
            // listeners would notice is stems drifting apart, so the next check allows only one
            // sample between the two.
            Assert.InRange(click, 2.0 * 44100 * stretch - 2048, 2.0 * 44100 * stretch + 2048);
            Assert.InRange(ImportFixtures.Lag(stems[0], stems[1], click), -1, 1);
        }
    }

    [SkippableFact]
    public async Task A_stretched_stem_downloads_as_a_track_of_the_variant()
    {
        Skip.IfNot(server.Server.Core.Tools.Has(ExternalTools.RubberBand), "rubberband is not installed");
        var piece = Import(Stems("download"), "--bpm", "90");
        // The path ends in track, transposition and tempo: the second stem, two semitones up, 9
        // bpm slower.
        var response = await server.GetAsync($"piece/track/{piece.Id}/1/2/-9");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var audio = OggAudio.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(TrackRenderer.FrameCount(piece, -9), audio.Frames);
    }

    [SkippableFact]
    public void Ogg_flac_and_mp3_stems_decode_to_their_tone()
    {
        var tools = server.Server.Core.Tools;
        Skip.IfNot(tools.Has(ExternalTools.Ffmpeg), "ffmpeg is not installed");
        var folder = Path.Combine(_inputs, "formats");
        Directory.CreateDirectory(folder);
        var tone = ImportFixtures.SineWithClick(440, 3, 2.5);
        // The mono tone serves as both channels, and 7 is the serial number of the Ogg stream.
        File.WriteAllBytes(Path.Combine(folder, "a.ogg"), OggTrackEncoder.Encode(tone, tone, 7));
        // Kept outside the stem folder, or the source file for ffmpeg would be imported as a
        // fourth track.
        var wav = Path.Combine(_inputs, "tone.wav");
        File.WriteAllBytes(wav, ImportFixtures.Wav(tone));
        foreach (var (ext, codec) in new[] { (".flac", "flac"), (".mp3", "libmp3lame") })
        {
            var r = tools.Run(new ToolRequest(ExternalTools.Ffmpeg, ["-nostdin", "-v", "error", "-i", wav, "-c:a", codec, Path.Combine(folder, "b" + ext)], TimeSpan.FromMinutes(1)));
            Assert.True(r.ExitCode == 0, r.Errors);
        }
        var piece = Import(folder, "--bpm", "120");
        // b.flac and b.mp3 yield the same track name, so the second one gets a number to stay
        // distinct.
        Assert.Equal(["a", "b", "b 2"], piece.Document["tracks"]!.AsArray().Select(t => (string)t!["name"]!));
        for (var t = 0; t < 3; t++)
        {
            var s = server.Server.Core.Renderer.RenderSamples(piece, t, 0, 0).Left;
            Assert.InRange(Cents(ImportFixtures.Frequency(s, 22050, 44100), 440), -1, 1);
        }
    }

    [Fact]
    public void The_tempo_of_stems_without_one_is_estimated_and_reported_with_its_confidence()
    {
        var folder = Path.Combine(_inputs, "clicks");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "click.wav"), ImportFixtures.Wav(ImportFixtures.Clicks(126, 12)));
        // No --bpm here, which makes the import estimate the tempo from the clicks.
        var piece = Import(folder);
        Assert.InRange(piece.OriginalTempo, 125, 127);
        Assert.Matches(@"warning: tempo estimated from the audio: 12\d(\.\d)? bpm, confidence [01]\.\d\d", Output);
        Assert.False((bool)piece.Document["tracks"]![0]!["pitchable"]!, "a click keeps its pitch");
    }
}

/// <summary>A server on which Rubber Band cannot be found.</summary>
public class ServerWithoutTools : TestServer
{
    /// <summary>
    /// The folder replaces the usual search path, so the tool stays hidden even on a machine that
    /// has it installed.
    /// </summary>
    protected override void Configure(ServerOptions options) => options.ToolSearchPath = [Path.Combine(Path.GetTempPath(), "pp-no-tools")];
}

public class StemsWithoutToolsTests(ServerWithoutTools server) : IClassFixture<ServerWithoutTools>
{
    [Fact]
    public async Task Without_rubberband_stems_import_and_play_in_their_original_tempo_and_key_and_say_which_tool_gives_the_rest()
    {
        var folder = Directory.CreateTempSubdirectory("pp-stems-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "tone.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(440, 2, 1)));
        var output = new StringWriter();
        Assert.Equal(0, new AdminCommands(server.Server.Core, output).Run(["add-piece", folder, "plain", "--bpm", "80"]));
        // The exit code is still 0: a missing stretcher limits the piece but does not fail the
        // import, and the output names the package to install.
        Assert.Contains("rubberband-cli", output.ToString());
        var piece = server.Server.Core.Catalogue.Find("plain")!;
        // Zero as the sole tempo and transposition means that clients are offered just the variant
        // that needs no stretching.
        Assert.Equal([0], PieceEntry.ModifierValues(piece.Document["tempi"]));
        Assert.Equal([0], PieceEntry.ModifierValues(piece.Document["transpose"]));
        Assert.Contains("rubberband-cli", (string?)piece.Document["notice"]);
        var response = await server.GetAsync("piece/track/plain/0/0/0");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(2 * 44100, OggAudio.Decode(await response.Content.ReadAsByteArrayAsync()).Frames);
        Assert.Contains(server.LogLines, l => l.Contains("rubberband is not installed") && l.Contains("rubberband-cli"));
    }
}
