/*
 * Feeds add-piece one unusable input at a time and checks both the refusal and that nothing was
 * left behind. Inputs pairs a name with words from the expected reason, Make turns that name into
 * a file or folder on disk, and the theory compares the content folder's files and the catalogue's
 * ids before and after the command. The last test is the counterpart: stems of unequal length are
 * odd but usable, so they import with a warning.
 */
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Import;

/// <summary>Every input that cannot become a piece is refused with its reason, and the catalogue stays as it was.</summary>
public class BadInputTests(TestServer server) : IClassFixture<TestServer>
{
    public static TheoryData<string, string> Inputs => new()
    {
        // what (a file name, or a folder ending in "/" with files in it), and the words of the reason
        { "garbage.mid", "is not a standard MIDI file" },
        { "silent-midi.mid", "has no notes" },
        { "broken.musicxml", "is not well-formed MusicXML" },
        { "other.xml", "is XML but not a MusicXML score" },
        { "broken.mxl", "is a damaged compressed MusicXML file" },
        { "letter.txt", "only MIDI (.mid), MusicXML (.musicxml, .xml, .mxl) or a folder of audio stems" },
        { "empty.mid", "is empty" },
        { "nothing-here/", "holds no audio files" },
        { "quiet/", "every stem is silent" },
        { "damaged-wav/", "is not a WAV file" },
        { "damaged-mp3/", "a.mp3 is damaged or not audio of its kind" },
        { "missing.mid", "does not exist" },
    };

    /// <summary>
    /// Builds the input named by a row of Inputs. The names must match the cases exactly, slash
    /// included; "missing.mid" has no case on purpose of its row, so nothing is created and the
    /// importer meets a path that does not exist.
    /// </summary>
    private static void Make(string root, string what)
    {
        var path = Path.Combine(root, what.TrimEnd('/'));
        switch (what)
        {
            case "garbage.mid": File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]); break;
            case "silent-midi.mid": File.WriteAllBytes(path, ImportFixtures.MidiWithoutNotes()); break;
            // The first 400 characters end long before the closing root tag, which leaves the XML
            // unfinished.
            case "broken.musicxml": File.WriteAllText(path, ImportFixtures.MusicXml[..400]); break;
            case "other.xml": File.WriteAllText(path, "<html><body>hello</body></html>"); break;
            // The first four bytes are the signature of a ZIP entry, so the file looks like an
            // archive until the nonsense after them is read.
            case "broken.mxl": File.WriteAllBytes(path, [(byte)'P', (byte)'K', 3, 4, 9, 9, 9, 9, 9, 9]); break;
            case "letter.txt": File.WriteAllText(path, "Dear teacher"); break;
            case "empty.mid": File.WriteAllBytes(path, []); break;
            case "nothing-here/":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "readme.txt"), "no audio");
                break;
            case "quiet/":
                Directory.CreateDirectory(path);
                // New float arrays are all zeros, which gives valid WAV files of 1 s and 0.5 s
                // without any sound.
                File.WriteAllBytes(Path.Combine(path, "a.wav"), ImportFixtures.Wav(new float[44100]));
                File.WriteAllBytes(Path.Combine(path, "b.wav"), ImportFixtures.Wav(new float[22050]));
                break;
            case "damaged-wav/":
                Directory.CreateDirectory(path);
                // The first stem is good, so the row shows that one bad stem is enough to refuse
                // the whole folder.
                File.WriteAllBytes(Path.Combine(path, "a.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(440, 1, 0.5)));
                File.WriteAllBytes(Path.Combine(path, "b.wav"), "this is no wave file"u8.ToArray());
                break;
            case "damaged-mp3/":
                Directory.CreateDirectory(path);
                // The cast keeps the low eight bits, so the values wrap: 36 gives 252 and 37 gives
                // 259, stored as 3.
                File.WriteAllBytes(Path.Combine(path, "a.mp3"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_bad_input_gets_its_reason_and_leaves_the_catalogue_as_it_was(string what, string reason)
    {
        var root = Directory.CreateTempSubdirectory("pp-bad-").FullName;
        Make(root, what);
        var content = server.Server.Core.Options.ContentFolder;
        // A local function, so that each call lists the disk anew. Sorting is needed because the
        // enumeration order is not guaranteed and the two lists are compared element by element.
        string[] Files() => Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order().ToArray();
        var before = Files();
        // ToList takes the ids now; a lazy query would be run after the command and compare the
        // catalogue with itself.
        var pieces = server.Server.Core.Catalogue.Pieces.Select(p => p.Id).ToList();

        var e = Assert.Throws<AdminException>(() => new AdminCommands(server.Server.Core, new StringWriter()).Run(["add-piece", Path.Combine(root, what.TrimEnd('/'))]));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("cannot add the piece: ", e.Message);
        Assert.Equal(before, Files());
        Assert.Equal(pieces, server.Server.Core.Catalogue.Pieces.Select(p => p.Id));
    }

    [Fact]
    public void Stems_of_very_different_lengths_import_with_a_warning()
    {
        var folder = Directory.CreateTempSubdirectory("pp-lengths-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "long.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(440, 6, 1)));
        File.WriteAllBytes(Path.Combine(folder, "short.wav"), ImportFixtures.Wav(ImportFixtures.SineWithClick(220, 2, 1)));
        var output = new StringWriter();
        // The argument after the folder becomes the piece's id, by which it is looked up below.
        Assert.Equal(0, new AdminCommands(server.Server.Core, output).Run(["add-piece", folder, "lengths", "--bpm", "60"]));
        Assert.Contains("warning: the stems differ in length (2.0 s to 6.0 s)", output.ToString());
        var piece = server.Server.Core.Catalogue.Find("lengths")!;
        // The longer stem sets the length: 6 s at 44100 frames a second is 264600 frames, so the 2
        // s stem does not cut it short.
        Assert.Equal(6 * 44100, PracticePlayer.Server.Rendering.TrackRenderer.FrameCount(piece, 0));
    }
}
