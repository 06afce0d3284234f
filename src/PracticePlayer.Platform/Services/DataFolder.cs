using System.Text;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// Folders and files inside the app's data folder, for every subsystem that keeps files there.
/// They hold the account id, which is the key to the account, so on Unix-like systems only the
/// user may enter the folders (0700) and read the files (0600).
/// </summary>
public static class DataFolder
{
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The data folder with a trailing "/", and <paramref name="dir"/> + "/" below it; created if missing.</summary>
    public static string Path(string? dir)
    {
        var root = AppServices.Current.DataPath.TrimEnd('/', '\\');
        var path = dir is null ? root + "/" : root + "/" + dir + "/";
        if (dir is not null && File.Exists(root + "/" + dir)) MoveAside(root + "/" + dir);
        CreatePrivate(path);
        return path;
    }

    /// <summary>The download cache with a trailing "/"; created if missing, as private as the data folder.</summary>
    public static string Cache()
    {
        var path = AppServices.Current.CachePath.TrimEnd('/', '\\');
        if (File.Exists(path)) MoveAside(path);
        CreatePrivate(path + "/");
        return path + "/";
    }

    /// <summary>The suffix of a file moved aside because a folder belongs in its place.</summary>
    public const string AsideSuffix = ".bad";

    /// <summary>A file where a folder belongs (left by hand or by another program) is kept aside rather than lost, and the folder made.</summary>
    private static void MoveAside(string file)
    {
        var aside = file + AsideSuffix;
        try
        {
            File.Move(file, aside, overwrite: true);
            Log.Warning("a file stood where the folder " + file + " belongs; it is kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot move " + file + " aside: " + e.Message);
        }
    }

    /// <summary>Creates a folder (and its missing parents) that only the user may enter.</summary>
    public static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolderMode);
    }

    /// <summary>
    /// Takes the group's and others' rights off a folder made by an earlier version or by hand, so
    /// what it holds is the user's alone. A folder that is not the user's own is left as it is.
    /// </summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path)) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            var kept = mode & ~(UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            if (kept != mode) File.SetUnixFileMode(path, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot restrict the data folder " + path + ": " + e.Message);
        }
    }

    /// <summary>Opens a file for writing that, when it is created, only the user may read.</summary>
    public static FileStream Open(string path, FileMode mode = FileMode.Create, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return new FileStream(path, options);
    }

    /// <summary>Creates or replaces a file that only the user may read.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = Open(path);
        fs.Write(bytes);
    }

    /// <summary>The text as UTF-8 without a byte-order mark, into a file that only the user may read.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Deletes the files directly in <paramref name="folder"/> whose names match <paramref name="pattern"/>:
    /// the half-written copies that a kill or a full disk left. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        foreach (var f in Directory.EnumerateFiles(folder, pattern, SearchOption.TopDirectoryOnly))
        {
            try
            {
                File.Delete(f);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cannot remove " + f + ": " + e.Message);
            }
        }
        return removed;
    }
}
