using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Import;

/// <summary>What an import made: the piece's documents, files that go with them (stems), and what the user should know.</summary>
internal sealed record ImportResult(JsonObject Document, Score Score, IReadOnlyList<(string Name, byte[] Bytes)> Files, IReadOnlyList<string> Warnings);

/// <summary>Turns a MIDI file, a MusicXML file or a folder of stems into a piece of the catalogue.</summary>
internal static class PieceImporter
{
    public static readonly string[] MidiExtensions = [".mid", ".midi", ".smf"];
    public static readonly string[] MusicXmlExtensions = [".musicxml", ".xml", ".mxl"];

    /// <summary>Largest file read as a score; anything bigger is not a score.</summary>
    public const long MaxScoreBytes = 32 << 20;

    public static bool IsScoreFile(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return MidiExtensions.Contains(ext) || MusicXmlExtensions.Contains(ext);
    }

    /// <summary>Reads a MIDI or MusicXML file into a piece numbered <paramref name="number"/> in its collection.</summary>
    public static ImportResult ImportScore(string path, ImportOptions options, int number)
    {
        var name = Path.GetFileName(path);
        if (!File.Exists(path)) throw new ImportException($"{path} does not exist.");
        var size = new FileInfo(path).Length;
        if (size == 0) throw new ImportException($"{name} is empty.");
        if (size > MaxScoreBytes) throw new ImportException($"{name} is too large for a score ({size >> 20} MiB).");
        var bytes = File.ReadAllBytes(path);
        return ImportScore(bytes, name, options, number);
    }

    public static ImportResult ImportScore(byte[] bytes, string name, ImportOptions options, int number)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        NotatedMusic music;
        if (bytes.Length >= 4 && bytes[0] == 'M' && bytes[1] == 'T' && bytes[2] == 'h' && bytes[3] == 'd')
            music = MidiImporter.Read(new MemoryStream(bytes), name);
        else if (MidiExtensions.Contains(ext))
            throw new ImportException($"{name} is not a standard MIDI file (it does not begin with a MIDI header).");
        else if (MusicXmlExtensions.Contains(ext))
            music = MusicXmlImporter.Read(bytes, name);
        else
            throw new ImportException($"{name}: only MIDI (.mid), MusicXML (.musicxml, .xml, .mxl) or a folder of audio stems can be imported.");
        var fallback = Path.GetFileNameWithoutExtension(name).Replace('_', ' ').Trim();
        var (document, score) = PieceBuilder.Build(music, options, fallback, number);
        return new ImportResult(document, score, [], music.Warnings);
    }

    /// <summary>A usable piece id made from a file name: lower-case letters, digits and dashes.</summary>
    public static string IdFrom(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(path)).ToLowerInvariant();
        var chars = stem.Select(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' ? c : '-').ToArray();
        var id = string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (id.Length > 56) id = id[..56].TrimEnd('-');
        return id.Length > 0 ? id : "piece";
    }
}
