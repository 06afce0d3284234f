namespace PracticePlayer.Desktop.Tests;

/// <summary>A test that needs a display: it runs under the current DISPLAY or xvfb-run, and is skipped with the reason where neither exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRun.CanRun)
            Skip = "no display: neither DISPLAY is set nor xvfb-run is installed (apt-get install xvfb xauth)";
    }
}

/// <summary>How to start the app with a window here.</summary>
public static class WindowRun
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public static bool CanRun => XvfbRun is not null || HasDisplay;

    /// <summary>Starts the app in a window: under a fresh virtual screen when xvfb-run exists, else on the current display.</summary>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string>? env = null) =>
        XvfbRun is { } xvfb
            ? new AppProcess(args, env, xvfb, ["-a", "-s", "-screen 0 1920x1080x24"])
            : new AppProcess(args, env);
}
