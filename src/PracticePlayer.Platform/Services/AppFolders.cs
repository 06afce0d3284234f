namespace PracticePlayer.Platform.Services;

/// <summary>
/// Where the app keeps what: its own files in the data folder; downloads and renders, which can be
/// made again, in the cache folder; the log of each session in the state folder. A data folder
/// given on the command line holds all three, so one folder is one app.
/// </summary>
/// <param name="Data">Preferences, settings, the account, user settings.</param>
/// <param name="Cache">Downloaded replies and tracks.</param>
/// <param name="Renders">The embedded server's rendered tracks, or null for its own folder.</param>
/// <param name="Logs">A plain log file of every session.</param>
public sealed record AppFolders(string Data, string Cache, string? Renders, string Logs)
{
    public static AppFolders Resolve(string? givenData, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var data = ServiceOptions.ResolveDataPath(givenData, env);
        if (givenData is not null) return new AppFolders(data, Path.Combine(data, "cache"), null, Path.Combine(data, "logs"));
        var cacheRoot = Xdg(env, "XDG_CACHE_HOME") ?? Path.Combine(HomeOf(env), ".cache");
        var stateRoot = Xdg(env, "XDG_STATE_HOME") ?? Path.Combine(HomeOf(env), ".local", "state");
        var cache = Path.Combine(cacheRoot, "PracticePlayer");
        return new AppFolders(data, Path.Combine(cache, "downloads"), Path.Combine(cache, "renders"), Path.Combine(stateRoot, "PracticePlayer", "logs"));
    }

    private static string? Xdg(Func<string, string?> env, string name) =>
        env(name) is { } v && !string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v) ? v : null;

    private static string HomeOf(Func<string, string?> env)
    {
        var home = env("HOME");
        return !string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>
    /// Moves a download cache and renders that an earlier version kept in the data folder to their
    /// new places, once: only while the new place does not exist yet. Returns what was moved.
    /// </summary>
    public IReadOnlyList<string> MoveFromOldLayout(string oldCache, string? oldRenders)
    {
        var moved = new List<string>();
        Move(oldCache, Cache, moved);
        if (Renders is not null && oldRenders is not null) Move(oldRenders, Renders, moved);
        return moved;
    }

    private static void Move(string from, string to, List<string> moved)
    {
        if (Path.GetFullPath(from) == Path.GetFullPath(to) || !Directory.Exists(from) || Directory.Exists(to)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
        try
        {
            Directory.Move(from, to);
        }
        catch (IOException)
        {
            // Another file system: copy into a folder beside the target, then swap it in, so a failed copy leaves the old one whole.
            var partial = to + ".moving";
            if (Directory.Exists(partial)) Directory.Delete(partial, true);
            CopyTree(from, partial);
            Directory.Move(partial, to);
            Directory.Delete(from, true);
        }
        moved.Add($"{from} -> {to}");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
