namespace PracticePlayer.Platform;

/// <summary>The current UTC date and time; tests replace it to fix "now".</summary>
public static class UtcClock
{
    public static Func<DateTime> Now { get; set; } = static () => DateTime.UtcNow;
}
