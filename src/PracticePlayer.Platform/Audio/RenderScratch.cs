using System.Runtime.InteropServices;

namespace PracticePlayer.Platform.Audio;

/// <summary>Working buffers of the render thread, sized once so that no block allocates.</summary>
internal sealed class RenderScratch
{
    /// <summary>At most this many heads share one pass of blended weights; their inputs stay in the first-level cache.</summary>
    public const int SharedHeads = 8;

    /// <summary>Whether the kernels take their vector form; the renderer's one choice.</summary>
    public readonly bool Vector;
    public readonly float[] OutL;
    public readonly float[] OutR;
    public float[] InL;
    public float[] InR;

    /// <summary>Planar input of each head in a shared pass, left then right.</summary>
    public readonly float[][] SharedIn;
    /// <summary>Where each head of a shared pass writes, left then right; set per pass.</summary>
    public readonly float[][] SharedOut;
    public readonly SharedWeights Weights = new();

    public RenderScratch(int blockFrames, double maxStep, bool vector)
    {
        Vector = vector;
        OutL = new float[blockFrames];
        OutR = new float[blockFrames];
        var span = (int)Math.Ceiling(blockFrames * maxStep) + 2 * SincKernel.Taps + 8;
        InL = new float[span];
        InR = new float[span];
        SharedIn = new float[2 * SharedHeads][];
        for (var i = 0; i < SharedIn.Length; i++) SharedIn[i] = new float[span];
        SharedOut = new float[2 * SharedHeads][];
    }

    /// <summary>The longest input a shared pass can take per head.</summary>
    public int SharedSpan => SharedIn[0].Length;

    /// <summary>Only a step beyond the one planned for grows these; pitch is clamped so it does not happen.</summary>
    public void EnsureInput(int span)
    {
        if (InL.Length >= span) return;
        InL = new float[span * 2];
        InR = new float[span * 2];
    }
}

/// <summary>
/// Blended kernel rows for a run of output frames, on a 32-byte boundary so that no row's vector
/// load straddles a cache line, with the first input frame each row applies to.
/// </summary>
internal sealed class SharedWeights
{
    public const int Chunk = 32;

    private readonly float[] _buffer;
    private readonly int _offset;
    public readonly int[] Firsts = new int[Chunk];

    public SharedWeights()
    {
        // Pinned, so that the alignment found here holds for good.
        _buffer = GC.AllocateArray<float>(Chunk * SincKernel.Taps + 8, pinned: true);
        var address = (long)Marshal.UnsafeAddrOfPinnedArrayElement(_buffer, 0);
        _offset = (int)((32 - (address & 31)) & 31) / sizeof(float);
    }

    public ref float Start => ref _buffer[_offset];
}
