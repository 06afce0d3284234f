using System.Globalization;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Accounts;

/// <summary>
/// The login limit kept in the database, so that every instance counts the same attempts: a second
/// instance behind the load balancer is no way around it. Each key's row is read and written in one
/// transaction that holds it, so parallel attempts on several instances are counted one after the other.
/// </summary>
internal sealed class SharedLoginLimiter(ServerDatabase db, string scope, int attemptsAllowed, TimeSpan window, TimeSpan firstBlock, TimeSpan maxBlock, TimeProvider time)
    : ILoginLimiter
{
    private int _calls;

    public bool TryBegin(string key, out TimeSpan retryAfter)
    {
        if ((Interlocked.Increment(ref _calls) & 1023) == 0) Prune();
        var now = time.GetUtcNow();
        var wait = TimeSpan.Zero;
        var allowed = Change(key, s => s.TryBegin(now, attemptsAllowed, window, firstBlock, maxBlock, out wait));
        retryAfter = wait;
        return allowed;
    }

    public void TakeBack(string key) => Change(key, s =>
    {
        s.TakeBack();
        return true;
    });

    public void Reset(string key)
    {
        using var c = db.Open();
        ServerDatabase.Execute(c, null, "DELETE FROM login_limits WHERE scope = @s AND key = @k", ("@s", scope), ("@k", key));
    }

    private bool Change(string key, Func<LoginRateLimiter.State, bool> change)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        ServerDatabase.Execute(c, tx, """
            INSERT INTO login_limits (scope, key, attempts, blocked_until, blocks, last_seen) VALUES (@s, @k, '', 0, 0, 0)
            ON CONFLICT (scope, key) DO NOTHING
            """, ("@s", scope), ("@k", key));
        var state = new LoginRateLimiter.State();
        using (var read = ServerDatabase.Command(c,
                   "SELECT attempts, blocked_until, blocks, last_seen FROM login_limits WHERE scope = @s AND key = @k" + db.ForUpdate,
                   ("@s", scope), ("@k", key)))
        {
            read.Transaction = tx;
            using var r = read.ExecuteReader();
            r.Read();
            foreach (var t in r.GetString(0).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                state.Attempts.Enqueue(DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(t, CultureInfo.InvariantCulture)));
            state.BlockedUntil = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1));
            state.Blocks = (int)r.GetInt64(2);
            state.LastSeen = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3));
        }
        var result = change(state);
        ServerDatabase.Execute(c, tx,
            "UPDATE login_limits SET attempts = @a, blocked_until = @b, blocks = @n, last_seen = @l WHERE scope = @s AND key = @k",
            ("@a", string.Join(' ', state.Attempts.Select(a => a.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)))),
            ("@b", state.BlockedUntil.ToUnixTimeMilliseconds()), ("@n", (long)state.Blocks), ("@l", state.LastSeen.ToUnixTimeMilliseconds()),
            ("@s", scope), ("@k", key));
        tx.Commit();
        return result;
    }

    // Keys nobody has tried for a window and that are not blocked go, as in the limiter of one instance.
    private void Prune()
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var c = db.Open();
        ServerDatabase.Execute(c, null, "DELETE FROM login_limits WHERE scope = @s AND blocked_until < @now AND last_seen < @idle",
            ("@s", scope), ("@now", now), ("@idle", now - (long)window.TotalMilliseconds));
    }
}
