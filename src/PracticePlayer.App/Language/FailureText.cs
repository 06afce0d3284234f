using PracticePlayer.Platform.Web;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Language;

/// <summary>
/// A failed call said in the user's language: what happened and what to do, instead of the
/// transport's own words ("Cannot connect to destination host", "HTTP/1.1 404 Not Found").
/// </summary>
public static class FailureText
{
    /// <summary>Whether the error says the server was not reached at all (as against a reply that refused).</summary>
    public static bool IsUnreachable(string? error) => error is WebTransfer.ErrorConnect or WebTransfer.ErrorResolve
        or WebTransfer.ErrorTimeout or WebTransfer.ErrorCertificate or WebTransfer.ErrorFailed or WebTransfer.ErrorAborted;

    /// <summary>
    /// The sentence to show for <paramref name="error"/>; the server's own reason (a refused login,
    /// a short password) is given as it came.
    /// </summary>
    public static string Describe(string? error, string? serverReason = null)
    {
        if (!string.IsNullOrWhiteSpace(serverReason)) return serverReason.Trim();
        return error switch
        {
            null or "" => Localization.StringForKey("net.failed"),
            WebTransfer.ErrorTimeout => Localization.StringForKey("net.timeout"),
            WebTransfer.ErrorCertificate => Localization.StringForKey("net.certificate"),
            NetRequest.ServerProblem => Localization.StringForKey("net.server-problem"),
            _ when IsUnreachable(error) => Localization.StringForKey("net.unreachable"),
            // The server's own trouble, or a refusal (another server at that address answers so).
            _ when error.StartsWith("HTTP/", StringComparison.Ordinal) && StatusOf(error).StartsWith('5') => Localization.StringForKey("net.server-problem"),
            _ when error.StartsWith("HTTP/", StringComparison.Ordinal) => Localization.StringForKey("net.refused", StatusOf(error)),
            _ => error,
        };
    }

    /// <summary>The failure of the callback that runs now, said as <see cref="Describe"/> does.</summary>
    public static string DescribeReply(string? error)
    {
        var f = NetRequest.ReplyFailure;
        return f is not null && (error is null || f.Error == error) ? Describe(f.Error, f.Reason) : Describe(error);
    }

    // "HTTP/1.1 404 Not Found" → "404 Not Found".
    private static string StatusOf(string error)
    {
        var blank = error.IndexOf(' ');
        return blank < 0 ? error : error[(blank + 1)..];
    }
}
