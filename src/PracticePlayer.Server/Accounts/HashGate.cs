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

    /// <summary>The refusal beyond the queue, answered as it is (not thrown); made once, since a flood meets it many times a second.</summary>
    public static readonly ApiException Busy = new(503, "The server is busy with logins. Please try again in a moment.") { RetryAfterSeconds = 1 };

    /// <summary>Hashes running or waiting.</summary>
    public int Inside => Volatile.Read(ref _inside);

    /// <summary>Whether every place is taken: a look, not a reservation.</summary>
    public bool IsFull => Volatile.Read(ref _inside) >= _admitted;

    /// <summary>Takes a place in the queue, or false when it is full; each place taken is given back with <see cref="Exit"/>.</summary>
    public bool TryEnter()
    {
        if (Interlocked.Increment(ref _inside) <= _admitted) return true;
        Interlocked.Decrement(ref _inside);
        return false;
    }

    public void Exit() => Interlocked.Decrement(ref _inside);

    /// <summary>Runs <paramref name="hash"/> in a place taken with <see cref="TryEnter"/>, once a slot is free.</summary>
    public async Task<T> RunEnteredAsync<T>(Func<T> hash, CancellationToken cancel)
    {
        await _slots.WaitAsync(cancel).ConfigureAwait(false);
        try { return hash(); }
        finally { _slots.Release(); }
    }

    /// <summary>Runs <paramref name="hash"/> when a slot is free; throws 503 when the queue is full.</summary>
    public async Task<T> RunAsync<T>(Func<T> hash, CancellationToken cancel)
    {
        if (!TryEnter()) throw new ApiException(Busy.Status, Busy.Message) { RetryAfterSeconds = Busy.RetryAfterSeconds };
        try { return await RunEnteredAsync(hash, cancel); }
        finally { Exit(); }
    }
}
