using System.Runtime.Intrinsics.X86;

namespace PracticePlayer.Platform.Audio.Kernels;

/// <summary>
/// The one test of the hardware the render path makes. The vector kernels are written for AVX2
/// with FMA; a renderer reads this once and every kernel it calls takes the vector or the scalar
/// form by that single choice, so the two paths can be rendered side by side and compared.
/// </summary>
internal static class Simd
{
    public static bool Available => Avx2.IsSupported && Fma.IsSupported;
}
