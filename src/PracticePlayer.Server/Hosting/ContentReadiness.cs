using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// Whether the catalogue has been read, for the readiness check. One read at a time, however often
/// the check asks: a slow store holds one thread, not one per probe; a read that failed is tried
/// again at the next check. Once read, the storage check covers the content.
/// </summary>
internal sealed class ContentReadiness(PieceCatalogue catalogue)
{
    private readonly Lock _lock = new();
    private Task<bool>? _read;

    public Task<bool> LoadedAsync()
    {
        lock (_lock)
        {
            var running = _read is { IsCompleted: false };
            var done = _read is { IsCompletedSuccessfully: true } && _read.Result;
            if (!running && !done) _read = Task.Run(Read);
            return _read!;
        }
    }

    // Whatever keeps the catalogue from being read, the server is not ready; the catalogue logs why.
    private bool Read()
    {
        try { return catalogue.Pieces != null; }
        catch (Exception) { return false; }
    }
}
