using PracticePlayer.Server.Api;

namespace PracticePlayer.Server.Accounts;

/// <summary>
/// Lets a small fixed number of password hashes run at once, with a short queue behind them; a
/// request beyond the queue is answered at once with 503, so a flood of logins cannot take the
/// threads that serve the catalogue.
/// </summary>
internal sealed class HashGate(int concurrent, int queueLimit)
{
    private readonly SemaphoreSlim _slots = new(Math.Max(1, concurrent), Math.Max(1, concurrent));
    private readonly int _admitted = Math.Max(1, concurrent) + Math.Max(0, queueLimit);
    private int _inside;

    /// <summary>Hashes running or waiting.</summary>
    public int Inside => Volatile.Read(ref _inside);

    /// <summary>Runs <paramref name="hash"/> when a slot is free; throws 503 when the queue is full.</summary>
    public async Task<T> RunAsync<T>(Func<T> hash, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref _inside) > _admitted)
        {
            Interlocked.Decrement(ref _inside);
            throw new ApiException(503, "The server is busy with logins. Please try again in a moment.") { RetryAfterSeconds = 1 };
        }
        try
        {
            await _slots.WaitAsync(cancel).ConfigureAwait(false);
            try { return hash(); }
            finally { _slots.Release(); }
        }
        finally { Interlocked.Decrement(ref _inside); }
    }
}
