using System.Collections.Concurrent;

namespace PracticePlayer.Server;

/// <summary>Counts failed logins per address in a sliding window; too many refuse further attempts for a while.</summary>
internal sealed class LoginRateLimiter(int failuresAllowed, TimeSpan window, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    public bool IsBlocked(string address)
    {
        if (!_failures.TryGetValue(address, out var q)) return false;
        lock (q)
        {
            Trim(q);
            return q.Count >= failuresAllowed;
        }
    }

    public void RecordFailure(string address)
    {
        var q = _failures.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (q)
        {
            Trim(q);
            q.Enqueue(time.GetUtcNow());
        }
    }

    public void Reset(string address) => _failures.TryRemove(address, out _);

    private void Trim(Queue<DateTimeOffset> q)
    {
        var oldest = time.GetUtcNow() - window;
        while (q.Count > 0 && q.Peek() < oldest) q.Dequeue();
    }
}
