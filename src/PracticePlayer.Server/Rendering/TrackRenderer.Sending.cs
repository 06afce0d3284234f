using Microsoft.Extensions.Logging;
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

    /// <summary>
    /// Like <see cref="OpenTrackAsync"/> for a request, or, with <paramref name="live"/> and once this
    /// instance has begun to encode the track, its pages as they are made: a cold render is sent while
    /// it is rendered.
    /// </summary>
    public async Task<(HeldTrack? Held, LiveTrack? Live)> OpenTrackOrLiveAsync(PieceEntry piece, int track, int transpose, int tempo, string client = "", bool live = true)
    {
        for (var attempt = 0; ; attempt++)
        {
            var (path, pages) = await GetTrackAsync(piece, track, transpose, tempo, client: client, live: live);
            if (pages is not null) return (null, pages);
            if (TryHold(path!) is { } held) return (held, null);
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
            // Cut short or emptied since it was written (a full disk, a hand in the folder): made anew
            // rather than sent broken. The same variant always gives the same bytes, so a size that
            // differs from the one written is damage.
            if (stream.Length == 0 || stream.Length != entry.Bytes)
            {
                stream.Dispose();
                files.Remove(full);
                _diskBytes -= entry.Bytes;
                if (!_sending.ContainsKey(full)) TryDelete(full);
                return null;
            }
            files[full] = (entry.Bytes, DateTime.UtcNow);
            _sending[full] = _sending.GetValueOrDefault(full) + 1;
            return new HeldTrack(this, full, stream);
        }
    }

    private void TryDelete(string full)
    {
        try { File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("cannot delete the rendered file {File}: {Reason}", full, e.Message); }
    }

    /// <summary>
    /// A damaged render folder may hold a folder where a rendered file goes, or a file where one of
    /// its folders goes; the new render takes their place instead of failing on them for good.
    /// </summary>
    private void ClearWay(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            for (var dir = Path.GetDirectoryName(path); dir != null && dir.Length >= _folder.Length; dir = Path.GetDirectoryName(dir))
                if (File.Exists(dir)) File.Delete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("cannot clear the way for {File}: {Reason}", path, e.Message); }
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
