using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Import;

/// <summary>What the catalogue gained from one import, and a line that says so.</summary>
internal sealed record ImportedPiece(PieceEntry Entry, IReadOnlyList<string> Warnings, long StoredBytes)
{
    public string Summary
    {
        get
        {
            var d = Entry.Document;
            var tracks = (d["tracks"] as JsonArray ?? []).Select(t => (string?)t?["name"]).Where(n => n != "Count-in");
            var marks = d["marker"] is JsonObject m ? string.Join(", ", m.Select(p => $"{p.Key}s {p.Value}")) : "";
            return $"added {Entry.Id}: {(string?)d["title"]} ({string.Join(", ", tracks)}; tempo {((double)d["originalTempo"]!).ToString(CultureInfo.InvariantCulture)}, " +
                   $"meter {d["meter"]}{(marks.Length > 0 ? "; marks " + marks : "")})";
        }
    }
}

/// <summary>Imports a file or folder into the catalogue whole, or leaves the catalogue as it was.</summary>
internal sealed class ImportService(PieceCatalogue catalogue, ExternalTools tools)
{
    /// <summary>
    /// Imports what was dropped together: one score file, one folder, or several audio files that are
    /// the stems of one piece (named after the folder they lie in).
    /// </summary>
    public ImportedPiece Import(IReadOnlyList<string> sources, ImportOptions options, IProgress<double>? progress = null)
    {
        if (sources.Count == 0) throw new ImportException("nothing to import.");
        if (sources.Count == 1) return Import(sources[0], null, options, progress);
        if (!sources.All(s => File.Exists(s) && StemImporter.IsAudioFile(s)))
            throw new ImportException("give one MIDI or MusicXML file, one folder, or several audio files that are the stems of one piece.");
        if (sources.Count > StemImporter.MaxStems) throw new ImportException($"at most {StemImporter.MaxStems} stems make a piece.");
        var folder = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(sources[0]))) is { Length: > 0 } f ? f : "stems";
        var collection = string.IsNullOrWhiteSpace(options.Collection) ? PieceBuilder.DefaultCollection : options.Collection.Trim();
        var result = StemImporter.Import(sources.Order(StringComparer.OrdinalIgnoreCase).ToList(), options, folder, catalogue.NextNumber(collection), tools, progress);
        return Write(catalogue.FreeId(PieceImporter.IdFrom(folder)), result, options, progress);
    }

    /// <summary>Imports <paramref name="source"/>; an <paramref name="id"/> given must be free, one made from the name is made free.</summary>
    public ImportedPiece Import(string source, string? id, ImportOptions options, IProgress<double>? progress = null)
    {
        source = Path.GetFullPath(source);
        if (id != null)
        {
            if (!PieceCatalogue.IsValidId(id)) throw new ImportException($"'{id}' is not a usable piece id (lower-case letters, digits, '-' and '_').");
            if (catalogue.Exists(id)) throw new ImportException($"the catalogue already has a piece '{id}'; choose another id.");
        }
        else id = catalogue.FreeId(PieceImporter.IdFrom(source));

        var collection = string.IsNullOrWhiteSpace(options.Collection) ? PieceBuilder.DefaultCollection : options.Collection.Trim();
        var number = catalogue.NextNumber(collection);
        ImportResult result;
        if (Directory.Exists(source))
            result = StemImporter.Import(StemImporter.AudioFiles(source), options, Path.GetFileName(source), number, tools, progress);
        else if (File.Exists(source) && StemImporter.IsAudioFile(source))
            result = StemImporter.Import([source], options, Path.GetFileNameWithoutExtension(source), number, tools, progress);
        else if (File.Exists(source))
            result = PieceImporter.ImportScore(source, options, number);
        else
            throw new ImportException($"{source} does not exist.");
        return Write(id, result, options, progress);
    }

    private ImportedPiece Write(string id, ImportResult result, ImportOptions options, IProgress<double>? progress)
    {
        progress?.Report(0.9);
        // Written with its access, so the piece is never open to all for a moment.
        if (options.Group != null) result.Document["access"] = new JsonObject { ["groups"] = new JsonArray(options.Group) };
        var score = result.Score.ToJson();
        var stored = result.Files.Sum(f => (long)f.Bytes.Length) + result.Document.ToJsonString().Length + score.ToJsonString().Length;
        catalogue.WritePiece(id, result.Document, score, result.Files);
        var entry = catalogue.Find(id) ?? throw new ImportException("the piece was written but the catalogue cannot read it back.");
        progress?.Report(1);
        return new ImportedPiece(entry, result.Warnings, stored);
    }
}
