using System.Collections.Concurrent;

namespace PracticePlayer.Server;

/// <summary>
/// Counts login attempts per key (an account's address, or a client's network address) in a sliding
/// window. An attempt is counted before its password is hashed, so parallel tries cannot slip past
/// the count while the hash runs; a successful login takes its attempt back. Too many attempts block
/// the key for a short time that doubles with each block in a row.
/// </summary>
internal sealed class LoginRateLimiter(int attemptsAllowed, TimeSpan window, TimeSpan firstBlock, TimeProvider time)
{
    private const int MaxDoublings = 8;

    private sealed class State
    {
        public readonly Queue<DateTimeOffset> Attempts = new();
        public DateTimeOffset BlockedUntil;
        public int Blocks;
        public DateTimeOffset LastSeen;
    }

    private readonly ConcurrentDictionary<string, State> _states = new(StringComparer.Ordinal);
    private int _calls;

    /// <summary>Counts an attempt for <paramref name="key"/>; when the key is blocked, returns false and how long the block lasts.</summary>
    public bool TryBegin(string key, out TimeSpan retryAfter)
    {
        if ((Interlocked.Increment(ref _calls) & 1023) == 0) Prune();
        var now = time.GetUtcNow();
        var s = _states.GetOrAdd(key, _ => new State());
        lock (s)
        {
            s.LastSeen = now;
            retryAfter = s.BlockedUntil - now;
            if (retryAfter > TimeSpan.Zero) return false;
            while (s.Attempts.Count > 0 && s.Attempts.Peek() < now - window) s.Attempts.Dequeue();
            if (s.Attempts.Count >= attemptsAllowed)
            {
                retryAfter = firstBlock * (1 << Math.Min(s.Blocks, MaxDoublings));
                s.BlockedUntil = now + retryAfter;
                s.Blocks++;
                s.Attempts.Clear();
                return false;
            }
            s.Attempts.Enqueue(now);
            return true;
        }
    }

    /// <summary>The attempt counted last for <paramref name="key"/> did not fail after all (it succeeded, or was never tried).</summary>
    public void TakeBack(string key)
    {
        if (!_states.TryGetValue(key, out var s)) return;
        lock (s)
        {
            if (s.Attempts.Count == 0) return;
            var kept = s.Attempts.ToArray()[..^1];
            s.Attempts.Clear();
            foreach (var a in kept) s.Attempts.Enqueue(a);
        }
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
            lock (s) idle = s.BlockedUntil < now && s.LastSeen < now - window;
            if (idle) _states.TryRemove(new KeyValuePair<string, State>(key, s));
        }
    }
}
