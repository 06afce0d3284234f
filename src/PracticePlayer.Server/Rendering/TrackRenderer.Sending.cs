using PracticePlayer.Server.Api;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Rendering;

internal sealed partial class TrackRenderer
{
    // Files being sent, with how many sends hold each: the budget passes them over.
    private readonly Dictionary<string, int> _sending = new(StringComparer.Ordinal);

    /// <summary>A rendered file open for sending; the budget keeps it on disk until this is disposed.</summary>
    public sealed class HeldTrack(TrackRenderer owner, string path, FileStream stream) : IDisposable
    {
        private int _released;
        public string Path { get; } = path;
        public FileStream Stream { get; } = stream;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            Stream.Dispose();
            owner.Release(Path);
        }
    }

    /// <summary>
    /// The file of one track of a variant, rendered first when need be, open and held against the
    /// budget until the caller disposes it. A file that goes between its render and its hold (the
    /// budget made room for another) is made again.
    /// </summary>
    public async Task<HeldTrack> OpenTrackAsync(PieceEntry piece, int track, int transpose, int tempo, string client = "")
    {
        for (var attempt = 0; ; attempt++)
        {
            var path = await GetTrackFileAsync(piece, track, transpose, tempo, client: client);
            if (TryHold(path) is { } held) return held;
            if (attempt == 3) throw new ApiException(503, "The server's room for rendered tracks is taken up. Please try again in a moment.") { RetryAfterSeconds = 5 };
        }
    }

    private HeldTrack? TryHold(string path)
    {
        var full = Path.GetFullPath(path);
        lock (_diskLock)
        {
            var files = Files();
            FileStream stream;
            try { stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Gone meanwhile (another instance's budget, in a shared folder): no longer counted here.
                if (files.Remove(full, out var gone)) _diskBytes -= gone.Bytes;
                return null;
            }
            // A file of another instance in the shared folder counts from its first read here.
            if (!files.TryGetValue(full, out var entry))
            {
                entry = (stream.Length, DateTime.UtcNow);
                _diskBytes += entry.Bytes;
            }
            files[full] = (entry.Bytes, DateTime.UtcNow);
            _sending[full] = _sending.GetValueOrDefault(full) + 1;
            return new HeldTrack(this, full, stream);
        }
    }

    private void Release(string full)
    {
        lock (_diskLock)
        {
            if (_sending.TryGetValue(full, out var n) && n > 1) _sending[full] = n - 1;
            else _sending.Remove(full);
        }
    }
}
