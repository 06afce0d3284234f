namespace PracticePlayer.Server.Import;

/// <summary>An input that cannot become a piece, with the reason in words a user reads.</summary>
internal sealed class ImportException(string message, Exception? inner = null) : Exception(message, inner);
