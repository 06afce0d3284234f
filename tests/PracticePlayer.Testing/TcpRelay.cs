/*
 * Listens on a loopback port and joins each accepted client to a new connection to the target
 * port, with one copy loop per direction. Cutting stops the listener and disposes the tracked
 * sockets, which ends the accept loop and the copies; restoring starts a new listener and loop on
 * the same port. The lock guards the current listener and the list of open sockets, which callers
 * and the accept loop share.
 */
using System.Net;
using System.Net.Sockets;

namespace PracticePlayer.Testing;

/// <summary>
/// Passes TCP connections on loopback through to another port, byte for byte, until it is cut: then
/// its connections close and new ones are refused, as when a network path to a server goes down.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    private readonly int _target;
    private readonly Lock _lock = new();
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;

    public TcpRelay(int target)
    {
        _target = target;
        // Binding to port 0 makes the system pick a free port; the number is kept so that clients
        // can reconnect to it after a cut.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Restore();
    }

    public int Port { get; }

    /// <summary>Closes every connection and refuses new ones until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        lock (_lock)
        {
            _listener?.Stop();
            _listener = null;
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    public void Restore()
    {
        lock (_lock)
        {
            // A repeated call while listening does nothing.
            if (_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _listener = listener;
            _ = AcceptAsync(listener);
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient inbound;
            // Stopping the listener makes the pending accept throw, which is how this loop ends.
            try { inbound = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException)
            {
                // A target that can't be reached costs only this client; the loop goes on
                // accepting.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_lock)
            {
                // A cut may have come during the connect, when this pair was not yet in the list.
                // Comparing instances also catches a cut followed by a restore, since that makes a
                // new listener.
                if (_listener != listener)
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    return;
                }
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException) { }
        finally
        {
            // The end of either direction closes both sockets, so the opposite copy ends too.
            from.Dispose();
            to.Dispose();
        }
    }

    public void Dispose() => Cut();
}
