namespace PracticePlayer.Platform.Services;

/// <summary>Folders inside the app's data folder, for every subsystem that keeps files there.</summary>
public static class DataFolder
{
    /// <summary>The data folder with a trailing "/", and <paramref name="dir"/> + "/" below it; created if missing.</summary>
    public static string Path(string? dir)
    {
        var root = AppServices.Current.DataPath.TrimEnd('/', '\\');
        var path = dir is null ? root + "/" : root + "/" + dir + "/";
        Directory.CreateDirectory(path);
        return path;
    }
}
