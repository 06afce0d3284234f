namespace PracticePlayer.Server.Hosting;

/// <summary>An admin command that cannot be carried out; its message is shown to the operator.</summary>
internal sealed class AdminException(string message) : Exception(message);
