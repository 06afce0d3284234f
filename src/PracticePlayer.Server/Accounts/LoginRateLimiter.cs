using System.Collections.Concurrent;

namespace PracticePlayer.Server.Accounts;

/// <summary>
/// Counts login attempts per key (an account's address, or a client's network address) in a sliding
/// window. An attempt is counted before its password is hashed, so parallel tries cannot slip past
/// the count while the hash runs; a successful login takes its attempt back. Too many attempts block
/// the key for a short time that doubles with each block in a row, up to a cap of a few minutes: the
/// owner of an account must not be kept out for long by someone else's guesses.
/// </summary>
internal sealed class LoginRateLimiter(int attemptsAllowed, TimeSpan window, TimeSpan firstBlock, TimeSpan maxBlock, TimeProvider time) : ILoginLimiter
{
    internal const int MaxDoublings = 8;

    /// <summary>One key's attempts in the window and its run of blocks.</summary>
    internal sealed class State
    {
        public readonly Queue<DateTimeOffset> Attempts = new();
        public DateTimeOffset BlockedUntil;
        public int Blocks;
        public DateTimeOffset LastSeen;

        /// <summary>Counts an attempt now, or starts or reports a block.</summary>
        public bool TryBegin(DateTimeOffset now, int attemptsAllowed, TimeSpan window, TimeSpan firstBlock, TimeSpan maxBlock, out TimeSpan retryAfter)
        {
            LastSeen = now;
            retryAfter = BlockedUntil - now;
            if (retryAfter > TimeSpan.Zero) return false;
            while (Attempts.Count > 0 && Attempts.Peek() < now - window) Attempts.Dequeue();
            if (Attempts.Count >= attemptsAllowed)
            {
                retryAfter = firstBlock * (1 << Math.Min(Blocks, MaxDoublings));
                if (retryAfter > maxBlock) retryAfter = maxBlock;
                BlockedUntil = now + retryAfter;
                Blocks++;
                Attempts.Clear();
                return false;
            }
            Attempts.Enqueue(now);
            return true;
        }

        public void TakeBack()
        {
            if (Attempts.Count == 0) return;
            var kept = Attempts.ToArray()[..^1];
            Attempts.Clear();
            foreach (var a in kept) Attempts.Enqueue(a);
        }

        public bool IsIdle(DateTimeOffset now, TimeSpan window) => BlockedUntil < now && LastSeen < now - window;
    }

    private readonly ConcurrentDictionary<string, State> _states = new(StringComparer.Ordinal);
    private int _calls;

    /// <summary>Counts an attempt for <paramref name="key"/>; when the key is blocked, returns false and how long the block lasts.</summary>
    public bool TryBegin(string key, out TimeSpan retryAfter)
    {
        if ((Interlocked.Increment(ref _calls) & 1023) == 0) Prune();
        var now = time.GetUtcNow();
        var s = _states.GetOrAdd(key, _ => new State());
        lock (s) return s.TryBegin(now, attemptsAllowed, window, firstBlock, maxBlock, out retryAfter);
    }

    /// <summary>The attempt counted last for <paramref name="key"/> did not fail after all (it succeeded, or was never tried).</summary>
    public void TakeBack(string key)
    {
        if (!_states.TryGetValue(key, out var s)) return;
        lock (s) s.TakeBack();
    }

    /// <summary>Forgets the key: its attempts and its run of blocks.</summary>
    public void Reset(string key) => _states.TryRemove(key, out _);

    // Keys nobody has tried for a window and that are not blocked are dropped, so a flood of new
    // addresses does not grow the table without end.
    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, s) in _states)
        {
            bool idle;
            lock (s) idle = s.IsIdle(now, window);
            if (idle) _states.TryRemove(new KeyValuePair<string, State>(key, s));
        }
    }
}

/// <summary>Login attempts counted per key: in this process, or in the database that several instances share.</summary>
internal interface ILoginLimiter
{
    /// <summary>Counts an attempt for <paramref name="key"/>; when the key is blocked, returns false and how long the block lasts.</summary>
    bool TryBegin(string key, out TimeSpan retryAfter);

    /// <summary>The attempt counted last for <paramref name="key"/> did not fail after all (it succeeded, or was never tried).</summary>
    void TakeBack(string key);

    /// <summary>Forgets the key: its attempts and its run of blocks.</summary>
    void Reset(string key);
}
