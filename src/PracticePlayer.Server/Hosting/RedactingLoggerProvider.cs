using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The one place every log line of the server passes through. Whatever logs it (our code, Kestrel,
/// hosting), the part of a login path after the module is cut off before the line goes anywhere,
/// and control characters (which a request path may carry escaped) are written as escapes, so no
/// caller can break a line or forge one. In <paramref name="json"/> form each line is one JSON object
/// with the time, level, category, message and, inside a request, its client address and route.
/// </summary>
internal sealed partial class RedactingLoggerProvider(Action<LogLevel, string> sink, LogLevel minimum, bool json = false) : ILoggerProvider
{
    [GeneratedRegex(@"user/auth/[^\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex AuthPath();

    [GeneratedRegex(@"user%2Fauth%2F[^\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex EscapedAuthPath();

    public static string EscapeControls(string text)
    {
        if (!text.Any(IsControl)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static string Redact(string text)
    {
        if (text.IndexOf("auth", StringComparison.OrdinalIgnoreCase) < 0) return text;
        text = AuthPath().Replace(text, "user/auth/…");
        return EscapedAuthPath().Replace(text, "user%2Fauth%2F…");
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(RedactingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            // The server's own lines name their type, not its namespace.
            var shortCategory = category.StartsWith("PracticePlayer.Server.", StringComparison.Ordinal)
                ? category[(category.LastIndexOf('.') + 1)..]
                : category;
            var line = owner._json
                ? JsonLine(DateTimeOffset.UtcNow, logLevel, shortCategory, text, RequestScope.Current)
                : EscapeControls(Redact(shortCategory + ": " + text));
            try { owner._sink(logLevel, line); }
            catch { /* a failing sink must not take a request down */ }
        }
    }

    private static readonly System.Text.Json.JsonWriterOptions JsonOptions = new()
    {
        // A log is no web page: "…" and "+" stay as they are; JSON's own escapes keep control characters out of the line.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The category of the line that closes each request in the JSON log.</summary>
    public const string AccessCategory = "Request";

    /// <summary>One log line as a JSON object, its message redacted like a plain line's.</summary>
    public static string JsonLine(DateTimeOffset time, LogLevel level, string category, string message, RequestScope? request)
    {
        using var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("level", LevelName(level));
            w.WriteString("category", EscapeControls(Redact(category)));
            w.WriteString("message", EscapeControls(Redact(message)));
            if (request != null)
            {
                w.WriteString("client", request.Client);
                w.WriteString("route", request.Route);
                // Work a request started may outlive it: only its own closing line carries its outcome.
                if (request.Status is { } status && category == AccessCategory)
                {
                    w.WriteNumber("status", status);
                    w.WriteNumber("duration_ms", Math.Round(request.Elapsed.TotalMilliseconds, 1));
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };

    private readonly Action<LogLevel, string> _sink = sink;
    private readonly bool _json = json;
    private readonly LogLevel _minimum = minimum;
}
