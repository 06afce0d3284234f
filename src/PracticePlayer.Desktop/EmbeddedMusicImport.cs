using PracticePlayer.App.Pieces;
using PracticePlayer.Platform;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Import;

namespace PracticePlayer.Desktop;

/// <summary>
/// Imports the user's own music into the server the app runs inside itself, beside the frame loop,
/// and renders the new piece's first variant (its own tempo and key) before it says the piece is
/// there, so that it opens and plays at once. Its answers are posted to the main thread.
/// </summary>
internal sealed class EmbeddedMusicImport(Task<RunningServer?> server, MainThreadQueue queue) : IMusicImporter
{
    public string? Unavailable => server.IsCompleted && server.Result is null ? "the app's own server did not start" : null;

    public void Import(IReadOnlyList<string> paths, Action<float, string> progress, Action<ImportOutcome> done)
    {
        var name = paths.Count == 1 ? Path.GetFileName(Path.TrimEndingDirectorySeparator(paths[0])) : $"{paths.Count} files";
        Task.Run(async () =>
        {
            try
            {
                var running = await server ?? throw new ImportException("the app's own server did not start.");
                var core = running.Core;
                // Reading and writing the piece is the first 70 %, rendering its tracks the rest.
                var imported = new ImportService(core.Catalogue, core.Tools).Import(paths, new ImportOptions(), new Sink(f => queue.Post(() => progress((float)(0.7 * f), name))));
                var piece = imported.Entry;
                for (var t = 0; t < piece.TrackCount; t++)
                {
                    await core.Renderer.GetTrackFileAsync(piece, t, 0, 0);
                    var f = 0.7f + 0.3f * (t + 1) / piece.TrackCount;
                    queue.Post(() => progress(f, name));
                }
                queue.Post(() => done(new ImportOutcome(piece.Id, (string?)piece.Document["title"], imported.Warnings, null)));
            }
            catch (Exception e) when (e is ImportException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException)
            {
                queue.Post(() => done(new ImportOutcome(null, null, [], e.Message)));
            }
        });
    }

    public IReadOnlyList<OwnPiece> OwnPieces()
    {
        if (!server.IsCompletedSuccessfully || server.Result is not { } running) return [];
        return running.Core.Catalogue.Pieces.Where(p => (bool?)p.Document["imported"] == true)
            .Select(p => new OwnPiece(p.Id, (string?)p.Document["title"] ?? p.Id)).ToList();
    }

    public void Rename(string id, string title, Action<string?> done) =>
        Change(core => core.Catalogue.Rename(id, title) ? null : $"there is no piece '{id}'", done);

    public void Remove(string id, Action<string?> done) =>
        Change(core => core.Catalogue.Remove(id) ? null : $"there is no piece '{id}'", done);

    private void Change(Func<ServerCore, string?> change, Action<string?> done) => Task.Run(async () =>
    {
        string? error;
        try { error = await server is { } running ? change(running.Core) : "the app's own server did not start"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            error = e.Message;
        }
        if (error is not null) Log.Warning("import: " + error);
        queue.Post(() => done(error));
    });

    /// <summary>Reports as they come, on the importer's thread (a <see cref="Progress{T}"/> would post them to the pool in any order).</summary>
    private sealed class Sink(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
