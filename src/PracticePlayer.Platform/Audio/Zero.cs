using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace PracticePlayer.Platform.Audio;

internal static class Zero
{
    /// <summary>Clears a block-sized run with vector stores; Array.Clear costs far more at these sizes.</summary>
    public static void Fill(float[] a, int start, int count)
    {
        var j = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var r = ref MemoryMarshal.GetArrayDataReference(a);
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)(start + count), (uint)a.Length);
            for (; j + 8 <= count; j += 8) Vector256<float>.Zero.StoreUnsafe(ref r, (nuint)(start + j));
        }
        for (; j < count; j++) a[start + j] = 0f;
    }
}
