using System.Collections.Concurrent;

namespace PracticePlayer.Server.Api;

/// <summary>
/// Writes one client address may make: a bucket of <c>burst</c> that fills again at that many per
/// <c>window</c>. Counted in this instance alone: it keeps a client from filling the disk or the
/// tables in a hurry, which the quotas behind it then bound.
/// </summary>
internal sealed class ClientRateLimit(int burst, TimeSpan window, TimeProvider time)
{
    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset Filled;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _perSecond = Math.Max(1, burst) / Math.Max(0.001, window.TotalSeconds);
    private readonly int _burst = Math.Max(1, burst);
    private int _calls;

    /// <summary>Takes one write for <paramref name="client"/>; false, with the wait until the next, when its bucket is empty.</summary>
    public bool TryTake(string client, out TimeSpan retryAfter)
    {
        if ((Interlocked.Increment(ref _calls) & 1023) == 0) Prune();
        var now = time.GetUtcNow();
        var b = _buckets.GetOrAdd(client, _ => new Bucket { Tokens = _burst, Filled = now });
        lock (b)
        {
            Refill(b, now);
            if (b.Tokens >= 1)
            {
                b.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromSeconds((1 - b.Tokens) / _perSecond);
            return false;
        }
    }

    /// <summary>The refusal a limited call answers.</summary>
    public ApiException Refusal(string what, TimeSpan retryAfter) =>
        new(429, $"Too many {what} from this network address. Please try again later.")
        {
            RetryAfterSeconds = (int)Math.Ceiling(Math.Max(1, retryAfter.TotalSeconds)),
        };

    private void Refill(Bucket b, DateTimeOffset now)
    {
        var elapsed = (now - b.Filled).TotalSeconds;
        if (elapsed > 0) b.Tokens = Math.Min(_burst, b.Tokens + elapsed * _perSecond);
        b.Filled = now;
    }

    // A full bucket is the same as none, so a flood of new addresses does not grow the table without end.
    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, b) in _buckets)
        {
            bool full;
            lock (b)
            {
                Refill(b, now);
                full = b.Tokens >= _burst;
            }
            if (full) _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, b));
        }
    }
}

/// <summary>The caller's network address, as every limit per client takes it.</summary>
internal static class ClientAddress
{
    public static string Of(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";
}
