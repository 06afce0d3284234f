namespace PracticePlayer.Platform.Services;

/// <summary>What the application services take from the process that starts them.</summary>
/// <param name="DataPath">The folder for the app's files.</param>
/// <param name="Network">A network reachability to pretend, or null for the machine's own.</param>
/// <param name="LaunchUrl">The link the app was started with, or "".</param>
/// <param name="CachePath">The folder of downloads, or null for "cache" in the data folder.</param>
public sealed record ServiceOptions(string DataPath, NetworkReachability? Network = null, string LaunchUrl = "", string? CachePath = null)
{
    /// <summary>The data folder: <paramref name="given"/>, else $XDG_DATA_HOME/PracticePlayer, else ~/.local/share/PracticePlayer.</summary>
    public static string ResolveDataPath(string? given, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (given is not null) return Path.GetFullPath(given);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "PracticePlayer");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "PracticePlayer");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Without a home the default would land in the current folder, wherever the app was started.
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            throw new DirectoryNotFoundException((string.IsNullOrWhiteSpace(home) ? "there is no home folder" : $"the home folder {home} does not exist")
                                                 + ": give the data folder with --data-dir DIR (or PRACTICEPLAYER_DATA), or set XDG_DATA_HOME");
        return Path.Combine(home, ".local", "share", "PracticePlayer");
    }
}
