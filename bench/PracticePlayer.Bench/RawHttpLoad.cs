using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PracticePlayer.Bench;

/// <summary>
/// A load client as lean as a load generator: keep-alive HTTP/1.1 over plain sockets, one request after
/// another per connection, connection i on instance i mod n (a load balancer at the connection level).
/// HttpClient spends about three times the server's processor per reply, so with it the clients, not the
/// instances, set the figure.
/// </summary>
internal static class RawHttpLoad
{
    public static async Task<ServerBenchmarkSupport.LoadResult> RunAsync(Uri[] instances, string[] paths, string bodyPrefix, int connections, double seconds)
    {
        long ok = 0, failed = 0;
        var latencies = new List<double>[connections];
        var stop = Environment.TickCount64 + (long)(seconds * 1000);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var expect = Encoding.ASCII.GetBytes(bodyPrefix);
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            latencies[c] = new List<double>(1 << 16);
            var target = instances[c % instances.Length];
            var requests = paths.Select(p => Encoding.ASCII.GetBytes($"GET {p} HTTP/1.1\r\nHost: {target.Authority}\r\n\r\n")).ToArray();
            var buffer = new byte[1 << 16];
            Socket? socket = null;
            var n = c;
            while (Environment.TickCount64 < stop)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    if (socket == null)
                    {
                        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(target.Host), target.Port));
                    }
                    await socket.SendAsync(requests[n++ % requests.Length], SocketFlags.None);
                    if (await ReadReplyAsync(socket, buffer, expect)) Interlocked.Increment(ref ok);
                    else { Interlocked.Increment(ref failed); socket.Dispose(); socket = null; }
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref failed);
                    socket?.Dispose();
                    socket = null;
                }
                latencies[c].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            socket?.Dispose();
        }));
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new ServerBenchmarkSupport.LoadResult(ok, failed, elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)]);
    }

    /// <summary>Reads one reply whole; true when it is a 200 with a body that starts as expected.</summary>
    private static async Task<bool> ReadReplyAsync(Socket socket, byte[] buffer, byte[] expect)
    {
        var have = 0;
        int headerEnd;
        while ((headerEnd = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (have == buffer.Length) return false;
            var got = await socket.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None);
            if (got == 0) return false;
            have += got;
        }
        var headers = buffer.AsSpan(0, headerEnd);
        var okStatus = headers.StartsWith("HTTP/1.1 200 "u8);
        var at = headers.IndexOf("Content-Length: "u8);
        if (at < 0) return false;
        var rest = headers[(at + 16)..];
        if (!Utf8Parser.TryParse(rest, out int length, out _)) return false;
        var bodyStart = headerEnd + 4;
        var total = bodyStart + length;
        if (total > buffer.Length) return false;
        while (have < total)
        {
            var got = await socket.ReceiveAsync(buffer.AsMemory(have, total - have), SocketFlags.None);
            if (got == 0) return false;
            have += got;
        }
        // Keep-alive replies come one per request, so nothing past this one is in the buffer.
        return okStatus && buffer.AsSpan(bodyStart, length).StartsWith(expect);
    }
}
