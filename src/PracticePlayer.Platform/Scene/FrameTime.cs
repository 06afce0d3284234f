namespace PracticePlayer.Platform.Scene;

/// <summary>The clocks of the frame loop.</summary>
public sealed class FrameTime
{
    /// <summary>Game seconds the last frame took (real time, clamped, scaled).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds of game time since start (scaled, advanced by <see cref="DeltaTime"/>).</summary>
    public double GameTime { get; internal set; }
    /// <summary>Unscaled seconds since start, read from the engine's time source.</summary>
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>A long stall (a breakpoint, a suspended laptop) counts as at most this much game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}
