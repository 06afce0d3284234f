using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Render leases in the database that several instances share: one instance renders a file while the
/// others wait for it. The owner renews its lease while it renders; when an instance stops mid-render
/// its lease runs out and another takes the file over.
/// </summary>
internal sealed class RenderLeases(ServerDatabase db, TimeSpan leaseTime, TimeProvider time, ILogger log)
{
    private TimeSpan LeaseTime => leaseTime;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Lease, byte> _held = new();

    /// <summary>Gives up every lease this instance holds (it is stopping), so that another instance takes those files over at once.</summary>
    public void ReleaseAll()
    {
        foreach (var lease in _held.Keys) lease.Dispose();
    }

    /// <summary>This instance's name in the lease rows.</summary>
    public string Owner { get; } = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";

    /// <summary>
    /// Waits until this instance holds the lease on <paramref name="name"/>, or until
    /// <paramref name="done"/> says the file is there (then null: nothing to render).
    /// </summary>
    public async Task<Lease?> AcquireAsync(string name, Func<Task<bool>> done, CancellationToken cancel = default)
    {
        while (true)
        {
            if (await done()) return null;
            if (TryTake(name)) return new Lease(this, name);
            await Task.Delay(Poll, cancel);
        }
    }

    private bool TryTake(string name)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var c = db.Open();
        // A new row, or a row whose owner stopped renewing it.
        using var cmd = ServerDatabase.Command(c, """
            INSERT INTO render_leases (name, owner, expires) VALUES (@n, @o, @e)
            ON CONFLICT (name) DO UPDATE SET owner = excluded.owner, expires = excluded.expires
            WHERE render_leases.expires < @now
            RETURNING owner
            """, ("@n", name), ("@o", Owner), ("@e", now + (long)leaseTime.TotalMilliseconds), ("@now", now));
        return cmd.ExecuteScalar() is string;
    }

    private void Renew(string name)
    {
        try
        {
            using var c = db.Open();
            ServerDatabase.Execute(c, null, "UPDATE render_leases SET expires = @e WHERE name = @n AND owner = @o",
                ("@e", time.GetUtcNow().ToUnixTimeMilliseconds() + (long)leaseTime.TotalMilliseconds), ("@n", name), ("@o", Owner));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The render goes on; at worst another instance renders the same bytes too.
            log.LogWarning("cannot renew the render lease on {Name}: {Reason}", name, e.Message);
        }
    }

    private void Release(string name)
    {
        try
        {
            using var c = db.Open();
            ServerDatabase.Execute(c, null, "DELETE FROM render_leases WHERE name = @n AND owner = @o", ("@n", name), ("@o", Owner));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning("cannot release the render lease on {Name}: {Reason}; it runs out by itself", name, e.Message);
        }
    }

    /// <summary>A held lease, renewed until disposed.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly RenderLeases _leases;
        private readonly string _name;
        private readonly Timer _renewal;
        private int _released;

        internal Lease(RenderLeases leases, string name)
        {
            _leases = leases;
            _name = name;
            var every = leases.LeaseTime / 3;
            _renewal = new Timer(_ => leases.Renew(name), null, every, every);
            leases._held[this] = 0;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            _renewal.Dispose();
            _leases._held.TryRemove(this, out _);
            _leases.Release(_name);
        }
    }
}
