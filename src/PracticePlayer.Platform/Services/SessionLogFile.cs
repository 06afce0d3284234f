using System.Globalization;
using System.Text;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// A plain log file of one session ("session-yyyyMMdd-HHmmss.log" in the log folder), for a user to
/// read or attach to a report. The newest <see cref="KeptFiles"/> are kept, and a file stops at
/// <see cref="MaxBytes"/> with a line that says so, so a runaway log cannot fill the disk.
/// </summary>
public sealed class SessionLogFile : IDisposable
{
    public const int KeptFiles = 10;
    public const long MaxBytes = 8L << 20;

    private readonly object _gate = new();
    private readonly LogMessageHandler _handler;
    private StreamWriter? _writer;
    private long _bytes;

    public string Path { get; }

    private SessionLogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _handler = (text, _, type) => Write(type, text);
        Log.Transcript.Add(_handler);
    }

    /// <summary>Starts the file of this session; null (with a warning) where the folder cannot be written.</summary>
    public static SessionLogFile? Start(string folder, DateTime? now = null)
    {
        try
        {
            DataFolder.CreatePrivate(folder);
            var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(folder, "session-" + stamp + ".log");
            for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, $"session-{stamp}-{n}.log");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var file = new SessionLogFile(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
            Prune(folder, path);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("log file: none for this session: " + ex.Message);
            return null;
        }
    }

    private static void Prune(string folder, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("session-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(KeptFiles - 1);
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (IOException) { }
        }
    }

    private void Write(LogType type, string text)
    {
        var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Level(type) + " " + Escape(text) + "\n";
        lock (_gate)
        {
            if (_writer is null) return;
            var size = Encoding.UTF8.GetByteCount(line);
            try
            {
                if (_bytes + size > MaxBytes)
                {
                    _writer.Write("… the log of this session stops here: it reached " + (MaxBytes >> 20) + " MiB\n");
                    _writer.Dispose();
                    _writer = null;
                    return;
                }
                _writer.Write(line);
                _bytes += size;
            }
            catch (IOException)
            {
                // A full disk ends the file, not the app.
                _writer = null;
            }
        }
    }

    private static string Level(LogType type) => type switch
    {
        LogType.Warning => "W",
        LogType.Error or LogType.Assert or LogType.Exception => "E",
        _ => "I",
    };

    /// <summary>One line per message: control characters (a newline from outside text, escapes) are shown, not obeyed.</summary>
    internal static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsControl(c)) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) });
        }
        return sb?.ToString() ?? text;
    }

    public void Dispose()
    {
        Log.Transcript.Remove(_handler);
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
