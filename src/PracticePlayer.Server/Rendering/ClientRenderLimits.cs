using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Rendering;

/// <summary>How many renders one client address has running at once, and how many more may wait for their turn.</summary>
internal interface IClientRenderLimit
{
    /// <summary>
    /// Takes a place for one render of <paramref name="client"/> and waits for its turn; refused with 429
    /// while the client has all its renders running and its queue full. Disposing gives the place back.
    /// </summary>
    Task<IDisposable> EnterAsync(string client);
}

internal static class ClientRenderLimit
{
    public static ApiException TooMany() =>
        new(429, "Too many tracks are being rendered for this network address. Please try again shortly.") { RetryAfterSeconds = 2 };

    public sealed class Turn(Action leave) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) leave();
        }
    }
}

/// <summary>The limit of one instance, kept in memory: a few renders at once, a short queue behind them.</summary>
internal sealed class LocalClientRenders(int atOnce, int queue) : IClientRenderLimit
{
    private sealed class Gate(int atOnce)
    {
        public readonly SemaphoreSlim Slots = new(atOnce, atOnce);
        public int Inside;
    }

    private readonly Dictionary<string, Gate> _gates = new(StringComparer.Ordinal);

    public async Task<IDisposable> EnterAsync(string client)
    {
        Gate gate;
        lock (_gates)
        {
            if (!_gates.TryGetValue(client, out gate!)) _gates[client] = gate = new Gate(atOnce);
            if (gate.Inside >= atOnce + queue) throw ClientRenderLimit.TooMany();
            gate.Inside++;
        }
        try { await gate.Slots.WaitAsync(); }
        catch
        {
            Leave(client, gate);
            throw;
        }
        return new ClientRenderLimit.Turn(() =>
        {
            gate.Slots.Release();
            Leave(client, gate);
        });
    }

    private void Leave(string client, Gate gate)
    {
        lock (_gates)
        {
            if (--gate.Inside == 0) _gates.Remove(client);
        }
    }
}

/// <summary>
/// The limit kept in the database that several instances share, so that a client's renders count on
/// all of them together. A client has numbered places: the first <c>atOnce</c> render, the rest wait.
/// A place is a row with its holder and an expiry that the holder renews, so the places of an
/// instance that stopped come free by themselves.
/// </summary>
internal sealed class SharedClientRenders : IClientRenderLimit, IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly ServerDatabase _db;
    private readonly int _atOnce;
    private readonly int _places;
    private readonly TimeSpan _leaseTime;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly string _owner;
    private readonly Timer _renewal;
    private int _held;
    // Completed whenever a place of this instance comes free, so that its own waiters need not wait for the next poll.
    private TaskCompletionSource _freed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SharedClientRenders(ServerDatabase db, int atOnce, int queue, TimeSpan leaseTime, TimeProvider time, ILogger log, string owner)
    {
        _db = db;
        _atOnce = Math.Max(1, atOnce);
        _places = _atOnce + Math.Max(0, queue);
        _leaseTime = leaseTime;
        _time = time;
        _log = log;
        _owner = owner;
        var every = leaseTime / 3;
        _renewal = new Timer(_ => Renew(), null, every, every);
    }

    public async Task<IDisposable> EnterAsync(string client)
    {
        // Taken before the first wait, so that requests are placed in the order they came.
        var place = Take(client, 0, _places) ?? throw ClientRenderLimit.TooMany();
        try
        {
            while (place >= _atOnce)
            {
                var freed = Volatile.Read(ref _freed).Task;
                if (Take(client, 0, _atOnce) is { } running)
                {
                    Give(client, place);
                    place = running;
                    break;
                }
                await Task.WhenAny(freed, Task.Delay(Poll));
            }
        }
        catch
        {
            Give(client, place);
            throw;
        }
        var taken = place;
        return new ClientRenderLimit.Turn(() => Give(client, taken));
    }

    /// <summary>A free place in [from, to), a running one where it can, or null when all are taken.</summary>
    private long? Take(string client, long from, long to)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        using var c = _db.Open();
        // Places whose holder stopped renewing them; the table holds live places only, so this is quick.
        ServerDatabase.Execute(c, null, "DELETE FROM render_clients WHERE expires < @now", ("@now", now));
        // Requests that come together may pick the same place; a random pick keeps that rare, and the
        // one that loses tries again while a place is free.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            using var cmd = ServerDatabase.Command(c, """
                WITH RECURSIVE n(k) AS (SELECT @from UNION ALL SELECT k + 1 FROM n WHERE k + 1 < @to)
                INSERT INTO render_clients (client, place, owner, expires)
                SELECT @c, k, @o, @e FROM n WHERE k NOT IN (SELECT place FROM render_clients WHERE client = @c) ORDER BY k >= @run, random() LIMIT 1
                ON CONFLICT (client, place) DO NOTHING
                RETURNING place
                """, ("@from", from), ("@to", to), ("@run", (long)_atOnce), ("@c", client), ("@o", _owner), ("@e", now + (long)_leaseTime.TotalMilliseconds));
            var taken = cmd.ExecuteScalar();
            if (taken is not null and not DBNull)
            {
                Interlocked.Increment(ref _held);
                return Convert.ToInt64(taken);
            }
            using var free = ServerDatabase.Command(c, "SELECT COUNT(*) FROM render_clients WHERE client = @c AND place >= @from AND place < @to",
                ("@c", client), ("@from", from), ("@to", to));
            if (Convert.ToInt64(free.ExecuteScalar()) >= to - from) return null;
        }
        return null;
    }

    private void Give(string client, long place)
    {
        try
        {
            using var c = _db.Open();
            ServerDatabase.Execute(c, null, "DELETE FROM render_clients WHERE client = @c AND place = @p AND owner = @o",
                ("@c", client), ("@p", place), ("@o", _owner));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogWarning("cannot give back a render place: {Reason}; it runs out by itself", e.Message);
        }
        Interlocked.Decrement(ref _held);
        Interlocked.Exchange(ref _freed, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    private void Renew()
    {
        if (Volatile.Read(ref _held) == 0) return;
        try
        {
            using var c = _db.Open();
            ServerDatabase.Execute(c, null, "UPDATE render_clients SET expires = @e WHERE owner = @o",
                ("@e", _time.GetUtcNow().ToUnixTimeMilliseconds() + (long)_leaseTime.TotalMilliseconds), ("@o", _owner));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogWarning("cannot renew the render places: {Reason}", e.Message);
        }
    }

    public void Dispose() => _renewal.Dispose();
}
