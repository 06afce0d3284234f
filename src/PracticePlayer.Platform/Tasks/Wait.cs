namespace PracticePlayer.Platform.Tasks;

/// <summary>
/// What a task yields. <c>yield return null</c> waits one frame; a <see cref="FrameTask"/> waits
/// until that task ends; a nested iterator runs as a task of the same owner and is waited for.
/// </summary>
public abstract class Wait
{
    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes once this many seconds of game time have passed.</summary>
    public static Wait Seconds(double seconds) => new GameSecondsWait(seconds);

    /// <summary>Resumes once this many seconds of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);

    /// <summary>Resumes on the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class EndOfFrameWait : Wait;
    internal sealed class GameSecondsWait(double seconds) : Wait { public readonly double Duration = seconds; }
    internal sealed class RealSecondsWait(double seconds) : Wait { public readonly double Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}
