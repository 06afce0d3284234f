namespace PracticePlayer.Server;

/// <summary>A refusal with its HTTP status and the short plain text the caller sees.</summary>
internal sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
