using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Web;

namespace PracticePlayer.App.Shell;

/// <summary>Sends named events with their parameters to the analytics service; what becomes of them is not seen here.</summary>
public sealed class AppAnalytics : Component
{
    public static void Report(string msg, IReadOnlyDictionary<string, object?>? data) =>
        AnalyticsService.Current?.CustomEvent(msg, data ?? new Dictionary<string, object?>());
}
