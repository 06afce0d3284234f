namespace PracticePlayer.Server.Rendering;

/// <summary>
/// The Ogg pages of a track while it is being rendered, for requests that come before the file is
/// on disk: they read the pages as the encoder makes them, and the end (or a failure) when it comes.
/// Pages are only ever appended, so each reader keeps its own place.
/// </summary>
internal sealed class LiveTrack
{
    private readonly Lock _lock = new();
    private byte[] _bytes = new byte[64 * 1024];
    private int _length;
    private bool _done;
    private Exception? _failure;
    private TaskCompletionSource _more = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once the render's job has let go of what it held for the request (its place among the client's renders).</summary>
    public Task Released => _released.Task;

    public void Release() => _released.TrySetResult();

    /// <summary>Encoder side: more pages.</summary>
    public void Append(ReadOnlySpan<byte> pages)
    {
        TaskCompletionSource wake;
        lock (_lock)
        {
            if (_length + pages.Length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + pages.Length));
            pages.CopyTo(_bytes.AsSpan(_length));
            _length += pages.Length;
            wake = _more;
            _more = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        wake.TrySetResult();
    }

    public void Complete() => End(null);

    public void Fail(Exception e) => End(e);

    private void End(Exception? failure)
    {
        TaskCompletionSource wake;
        lock (_lock)
        {
            _done = true;
            _failure ??= failure;
            wake = _more;
        }
        wake.TrySetResult();
    }

    /// <summary>
    /// Copies what follows <paramref name="offset"/> into <paramref name="output"/> as it comes, until
    /// the track is complete. Throws when its render failed, so the reply breaks off and the client tries again.
    /// </summary>
    public async Task CopyToAsync(Stream output, CancellationToken cancel)
    {
        var at = 0;
        while (true)
        {
            Task more;
            byte[] bytes;
            int length;
            bool done;
            lock (_lock)
            {
                if (_failure is not null) throw new IOException("the render failed", _failure);
                bytes = _bytes;
                length = _length;
                done = _done;
                more = _more.Task;
            }
            if (length > at)
            {
                await output.WriteAsync(bytes.AsMemory(at, length - at), cancel);
                await output.FlushAsync(cancel);
                at = length;
                continue;
            }
            if (done) return;
            await more.WaitAsync(cancel);
        }
    }
}
