namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The server's folders and database are its own: created for its user alone (0700 and 0600), as
/// they hold accounts, password hashes and uploaded logs. What exists already keeps its mode, which
/// an operator may have chosen.
/// </summary>
internal static class PrivateStorage
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates a folder and any missing parents, user-only.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Creates an empty file, user-only, unless it exists.</summary>
    public static void CreateFile(string path)
    {
        if (File.Exists(path)) return;
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileBits;
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { } // made by another start at the same moment
    }
}
