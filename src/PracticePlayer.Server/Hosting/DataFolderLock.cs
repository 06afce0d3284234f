namespace PracticePlayer.Server.Hosting;

/// <summary>
/// A lock a running server holds on its data folder, so that "restore" can tell that the database it
/// would replace is in use. The operating system lets go of it when the process ends, however it ends.
/// </summary>
internal static class DataFolderLock
{
    private const string FileName = "server.lock";

    /// <summary>The held lock, or null when another process holds it.</summary>
    public static FileStream? TryTake(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        PrivateStorage.CreateFile(path);
        try { return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }
}
