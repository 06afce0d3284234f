namespace PracticePlayer.Platform.Services;

/// <summary>The services of this process, set once by the host before the app starts.</summary>
public static class AppServices
{
    private static IAppServices? _current;

    public static IAppServices Current
    {
        get => _current ?? throw new InvalidOperationException("application services are not set up");
        set => _current = value;
    }

    public static bool IsSet => _current is not null;
}
