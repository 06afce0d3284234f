namespace PracticePlayer.Testing;

/// <summary>
/// The dotnet host that runs the tests, found once by full path: a child given a PATH of its own
/// (or started through a wrapper such as env) must still find it.
/// </summary>
public static class DotnetHost
{
    public static string Path { get; } = Resolve();

    /// <summary>A program on this process's PATH, by full path, or null.</summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Resolve()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } self && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Which("dotnet") ?? "dotnet";
    }
}
