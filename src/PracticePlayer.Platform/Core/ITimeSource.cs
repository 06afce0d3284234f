using System.Diagnostics;

namespace PracticePlayer.Platform;

/// <summary>Monotonic seconds. Nothing in the engine reads the wall clock except through one of these.</summary>
public interface ITimeSource
{
    double Seconds { get; }
}

public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when a test says so.</summary>
public sealed class VirtualTimeSource : ITimeSource
{
    private long _ticks;
    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
