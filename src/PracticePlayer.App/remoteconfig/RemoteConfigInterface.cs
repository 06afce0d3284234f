using PracticePlayer.Platform.Scene;

namespace PracticePlayer;

/// <summary>
/// The operator's settings for this user and app. Until a fetch has completed there are none, and
/// every reader falls back to its own defaults.
/// </summary>
public sealed class RemoteConfigInterface : Component
{
    /// <summary>The values of the last completed fetch; null until then.</summary>
    internal static RemoteConfigAccess? _currValues;

    /// <summary>The shared view of the current values under <paramref name="prefix"/>, or null before the first fetch.</summary>
    public static RemoteConfigAccess? Access(string prefix = "")
    {
        var cfg = _currValues;
        cfg?.SetPrefix(prefix);
        return cfg;
    }
}
