using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The one place every log line of the server passes through. Whatever logs it (our code, Kestrel,
/// hosting), the part of a login path after the module is cut off before the line goes anywhere,
/// and control characters (which a request path may carry escaped) are written as escapes, so no
/// caller can break a line or forge one.
/// </summary>
internal sealed partial class RedactingLoggerProvider(Action<LogLevel, string> sink, LogLevel minimum) : ILoggerProvider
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
            try { owner._sink(logLevel, EscapeControls(Redact(shortCategory + ": " + text))); }
            catch { /* a failing sink must not take a request down */ }
        }
    }

    private readonly Action<LogLevel, string> _sink = sink;
    private readonly LogLevel _minimum = minimum;
}
