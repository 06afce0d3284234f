namespace PracticePlayer.Platform.Audio;

/// <summary>Working buffers of the render thread, sized once so that no block allocates.</summary>
internal sealed class RenderScratch
{
    public readonly float[] OutL;
    public readonly float[] OutR;
    public float[] InL;
    public float[] InR;

    public RenderScratch(int blockFrames, double maxStep)
    {
        OutL = new float[blockFrames];
        OutR = new float[blockFrames];
        var span = (int)Math.Ceiling(blockFrames * maxStep) + 2 * SincKernel.Taps + 8;
        InL = new float[span];
        InR = new float[span];
    }

    /// <summary>Only a step beyond the one planned for grows these; pitch is clamped so it does not happen.</summary>
    public void EnsureInput(int span)
    {
        if (InL.Length >= span) return;
        InL = new float[span * 2];
        InR = new float[span * 2];
    }
}
