using System.Globalization;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Api;

/// <summary>
/// Refusals that come in floods (logins refused, calls while the database is down) logged as one
/// line per interval: the first refusal of a quiet spell gets its own line at once, those after it
/// are counted by kind and summed up when the interval is over, and again each interval while they go on.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private bool _open;

    public RefusalLog(ILogger log, TimeSpan interval)
    {
        _log = log;
        _interval = interval;
        _timer = new Timer(_ => Flush(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Counts one refusal of <paramref name="kind"/>; true when it is the first of its spell and is to be logged in full.</summary>
    public bool Count(string kind)
    {
        lock (_lock)
        {
            if (!_open)
            {
                _open = true;
                _timer.Change(_interval, Timeout.InfiniteTimeSpan);
                return true;
            }
            _counts[kind] = _counts.GetValueOrDefault(kind) + 1;
            return false;
        }
    }

    private void Flush()
    {
        string line;
        lock (_lock)
        {
            if (_counts.Count == 0)
            {
                _open = false;
                return;
            }
            line = string.Join(", ", _counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} ×{c.Value.ToString(CultureInfo.InvariantCulture)}"));
            _counts.Clear();
            _timer.Change(_interval, Timeout.InfiniteTimeSpan);
        }
        _log.LogWarning("refused in the last {Seconds} s: {Refusals}", (int)_interval.TotalSeconds, line);
    }

    public void Dispose() => _timer.Dispose();
}
