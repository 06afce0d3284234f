namespace PracticePlayer.Server.Api;

/// <summary>A refusal with its HTTP status and the short plain text the caller sees.</summary>
internal sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>Sent as "Retry-After" when above 0 (for 429 and 503).</summary>
    public int RetryAfterSeconds { get; init; }
}
