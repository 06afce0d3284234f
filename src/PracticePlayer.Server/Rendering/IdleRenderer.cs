using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Renders the first demo pieces' default variant (original key and tempo) while the server is idle:
/// one track at a time, only after a quiet spell, and only while a render slot stays free for
/// requests. A request for a track being rendered here joins that render. Once done, the memory
/// the renders took goes back to the system: in the app, this server shares its process.
/// </summary>
internal sealed class IdleRenderer(PieceCatalogue catalogue, TrackRenderer renderer, ServerActivity activity, TimeSpan quiet, int pieces, ILogger log)
{
    private readonly CancellationTokenSource _stop = new();
    private Task? _run;

    public void Start() => _run = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Stops before the next track; a track already rendering finishes on its own.</summary>
    public void Stop() => _stop.Cancel();

    /// <summary>Ends when every default variant is on disk (or at <see cref="Stop"/>).</summary>
    public Task Completion => _run ?? Task.CompletedTask;

    private async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            var rendered = 0;
            foreach (var id in DemoCatalogue.Entries.Select(DemoCatalogue.Id).Distinct().Take(pieces))
            {
                var piece = catalogue.Find(id);
                if (piece is null) continue;
                for (var track = 0; track < piece.TrackCount; track++)
                {
                    if (renderer.HasTrackFile(piece, track, 0, 0)) continue;
                    await activity.WaitIdleAsync(quiet, cancel);
                    log.LogInformation("idle render: {Piece} track {Track}", piece.Id, track);
                    await renderer.GetTrackFileAsync(piece, track, 0, 0, background: true);
                    rendered++;
                }
            }
            log.LogInformation("idle render: the default variants of the first {Pieces} demo pieces are ready ({Count} tracks rendered)", pieces, rendered);
            if (rendered > 0) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // Stopping with the server: whatever the last render met no longer matters.
        }
        catch (Exception e)
        {
            // Requests still render on demand; only the head start is lost.
            log.LogWarning("idle render stopped: {Type}: {Message}", e.GetType().Name, e.Message);
        }
    }
}
