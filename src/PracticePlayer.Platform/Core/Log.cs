using System.Diagnostics;

namespace PracticePlayer.Platform;

/// <summary>The levels of the log, in the order of their severity as the log report names them.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The one log stream of the process. Listeners are called in the order they were added; a
/// listener that throws is dropped from that line only, so one bad sink cannot silence the log.
/// </summary>
public static class Log
{
    public static readonly NotificationList<LogMessageHandler> MessageReceived = new();

    /// <summary>Lines below this level are dropped before any listener sees them.</summary>
    public static LogType MinimumLevel { get; set; } = LogType.Log;

    /// <summary>Whether lines also go to the console (standard error for warnings and worse).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    [ThreadStatic] private static bool _inHandler;

    public static void Info(string message) => Write(LogType.Log, message, "");

    public static void Warning(string message) => Write(LogType.Warning, message, "");

    public static void Error(string message) => Write(LogType.Error, message, CaptureStack());

    public static void Assert(string message) => Write(LogType.Assert, message, CaptureStack());

    public static void Exception(Exception ex) =>
        Write(LogType.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? CaptureStack());

    /// <summary>Lines below this level stay off the console; apart from <see cref="MinimumLevel"/>, which the operator may raise.</summary>
    public static LogType ConsoleMinimumLevel { get; set; } = LogType.Log;

    /// <summary>
    /// Every line the console would show, whatever <see cref="MinimumLevel"/> says (which is the log
    /// report's to set): the session's log file listens here. Its listeners must not log.
    /// </summary>
    public static readonly NotificationList<LogMessageHandler> Transcript = new();

    public static void Write(LogType type, string message, string stackTrace)
    {
        // Outside text (a deep link, a server's reply) must not break a line, forge one or reach the terminal raw.
        message = EscapeControls(message, keepLineBreaks: false);
        stackTrace = EscapeControls(stackTrace, keepLineBreaks: true);
        if (ConsoleEnabled && type >= ConsoleMinimumLevel) WriteConsole(type, message, stackTrace);
        if (type >= ConsoleMinimumLevel)
            foreach (var listener in Transcript.Snapshot)
            {
                try { listener(message, stackTrace, type); }
                catch (System.Exception) { }
            }
        if (type < MinimumLevel) return;
        // A sink that logs from inside its own handler would recurse forever.
        if (_inHandler) return;
        _inHandler = true;
        try
        {
            foreach (var listener in MessageReceived.Snapshot)
            {
                try { listener(message, stackTrace, type); }
                catch (System.Exception ex) when (ConsoleEnabled)
                {
                    Console.Error.WriteLine("log listener failed: " + ex.Message);
                }
                catch (System.Exception) { }
            }
        }
        finally { _inHandler = false; }
    }

    private static void WriteConsole(LogType type, string message, string stackTrace)
    {
        var w = type == LogType.Log ? Console.Out : Console.Error;
        lock (w)
        {
            w.WriteLine(type == LogType.Log ? message : type + ": " + message);
            if (type >= LogType.Error && stackTrace.Length > 0) w.WriteLine(stackTrace.TrimEnd());
        }
    }

    /// <summary>
    /// Control characters as escapes: line feed, carriage return and tab as \n, \r and \t, the rest
    /// (escape sequences among them) as \u followed by four hex digits. A stack trace keeps its line breaks.
    /// </summary>
    public static string EscapeControls(string text, bool keepLineBreaks = false)
    {
        var i = 0;
        while (i < text.Length && !MustEscape(text[i], keepLineBreaks)) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!MustEscape(c, keepLineBreaks)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool MustEscape(char c, bool keepLineBreaks) =>
        (char.IsControl(c) || c is '\u2028' or '\u2029') && !(keepLineBreaks && c == '\n');

    private static string CaptureStack() => new StackTrace(2, true).ToString();
}
