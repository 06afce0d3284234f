using System.Diagnostics;

namespace PracticePlayer.Server.Hosting;

/// <summary>The request a log line was written in: who asked (behind a trusted proxy, the address it names) and which route.</summary>
internal sealed class RequestScope(string client, string route)
{
    public string Client { get; } = client;

    /// <summary>The route as the metrics name it: a module or a fixed path, never an account, address or piece.</summary>
    public string Route { get; } = route;

    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);

    /// <summary>Set once the request has its answer; the line that closes the request carries it.</summary>
    public int? Status { get; set; }

    private static readonly AsyncLocal<RequestScope?> CurrentScope = new();

    /// <summary>The request the calling code serves, or null outside one.</summary>
    public static RequestScope? Current
    {
        get => CurrentScope.Value;
        set => CurrentScope.Value = value;
    }
}
