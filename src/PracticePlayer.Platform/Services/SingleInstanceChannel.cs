using System.Net.Sockets;
using System.Text;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// One running app per data folder. The first start listens on a local socket in that folder; a
/// later start hands its URL over and exits. The socket is the user's own file (mode 0600), and
/// only one short line of text is taken from it.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    public const string SocketName = "instance.sock";
    private const int MaxLine = 4096;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action<string> _onUrl;
    private readonly Action? _onRaise;
    private readonly Thread _thread;
    private volatile bool _closed;

    /// <summary>What a later start without a link sends: bring the running window to the front.</summary>
    public const string RaiseLine = "raise";

    private SingleInstanceChannel(Socket listener, string path, Action<string> onUrl, Action? onRaise)
    {
        _listener = listener;
        _path = path;
        _onUrl = onUrl;
        _onRaise = onRaise;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "deep links" };
        _thread.Start();
    }

    public static string SocketPath(string dataDir) => Path.Combine(dataDir, SocketName);

    /// <summary>Sends <paramref name="url"/> to a running instance; false when none listens.</summary>
    public static bool TrySend(string dataDir, string url)
    {
        var path = SocketPath(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            var line = url.Replace('\n', ' ').Replace('\r', ' ');
            s.Send(Encoding.UTF8.GetBytes(line + "\n"));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false; // left over from a run that ended without cleaning up
        }
    }

    /// <summary>Listens for URLs from later starts; <paramref name="onUrl"/> runs on the channel's thread. Null when it cannot listen.</summary>
    public static SingleInstanceChannel? Listen(string dataDir, Action<string> onUrl, Action? onRaise = null)
    {
        var path = SocketPath(dataDir);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new SingleInstanceChannel(s, path, onUrl, onRaise);
        }
        catch (Exception ex) when (ex is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("deep links from other starts are off: " + ex.Message);
            return null;
        }
    }

    private void AcceptLoop()
    {
        var buffer = new byte[MaxLine];
        while (!_closed)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (SocketException) { if (_closed) return; continue; }
            catch (ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    var n = 0;
                    while (n < buffer.Length)
                    {
                        var r = client.Receive(buffer, n, buffer.Length - n, SocketFlags.None);
                        if (r == 0) break;
                        n += r;
                        if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) break;
                    }
                    var text = Encoding.UTF8.GetString(buffer, 0, n);
                    var nl = text.IndexOf('\n');
                    if (nl >= 0) text = text[..nl];
                    text = text.Trim();
                    // An empty line only asks whether an instance runs.
                    if (text.Length > 0)
                    {
                        if (text != RaiseLine) _onUrl(text);
                        _onRaise?.Invoke();
                    }
                }
                catch (SocketException) { /* a start that went away mid-line */ }
            }
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { _listener.Close(); } catch (SocketException) { }
        try { File.Delete(_path); } catch (IOException) { }
    }
}
