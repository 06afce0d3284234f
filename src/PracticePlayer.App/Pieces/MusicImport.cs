namespace PracticePlayer.App.Pieces;

/// <summary>How an import ended: the new piece's id and title with what the user should know, or why it failed.</summary>
public sealed record ImportOutcome(string? Id, string? Title, IReadOnlyList<string> Warnings, string? Error);

/// <summary>A piece the user imported.</summary>
public sealed record OwnPiece(string Id, string Title);

/// <summary>
/// Brings the user's own music (MIDI, MusicXML, a folder of stems) into the server the app runs
/// inside itself. The callbacks come on the main thread, in a later frame.
/// </summary>
public interface IMusicImporter
{
    /// <summary>Null while imports can be made; otherwise why not (the app talks to another server).</summary>
    string? Unavailable { get; }

    /// <summary>Imports what was dropped together; <paramref name="progress"/> gets 0..1 and what is being done.</summary>
    void Import(IReadOnlyList<string> paths, Action<float, string> progress, Action<ImportOutcome> done);

    IReadOnlyList<OwnPiece> OwnPieces();

    /// <summary>Gives an own piece a new title; <paramref name="done"/> gets null or the reason it failed.</summary>
    void Rename(string id, string title, Action<string?> done);

    /// <summary>Removes an own piece; <paramref name="done"/> gets null or the reason it failed.</summary>
    void Remove(string id, Action<string?> done);
}

/// <summary>The importer of this run, if it has one, and where files dropped on the window go.</summary>
public static class MusicImport
{
    public static IMusicImporter? Current { get; set; }

    /// <summary>Set by the catalogue's import panel; the window hands it the paths dropped on it.</summary>
    public static Action<IReadOnlyList<string>>? DropTarget { get; set; }

    /// <summary>Files or folders dropped on the window.</summary>
    public static void Drop(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        Platform.Log.Info("import: dropped " + string.Join(", ", paths.Select(Path.GetFileName)));
        DropTarget?.Invoke(paths);
    }
}
