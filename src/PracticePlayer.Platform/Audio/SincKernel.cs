namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A Kaiser-windowed sinc low-pass, tabulated at <see cref="Phases"/> fractional offsets with the
/// difference to the next offset, so that any offset is a linear blend of two rows. Each row is
/// normalised to unit gain at DC so that the level does not ripple with the read position, and
/// scaled by 1/32768 so that it reads 16-bit samples converted to float without a scaling pass.
/// </summary>
internal sealed class SincKernel
{
    public const int HalfTaps = 16;
    public const int Taps = 2 * HalfTaps;

    /// <summary>The fraction of a read position picks its row by its top bits; the next 16 blend two rows.</summary>
    public const int PhaseBits = 8;
    public const int Phases = 1 << PhaseBits;

    /// <summary>The vector kernels unroll a row as four vectors of eight floats.</summary>
    public const int UnrolledTaps = 4 * 8;

    // Fails to compile (256 is no byte) if the taps are changed without the unrolled kernels.
    private const byte UnrolledTapsMatch = Taps == UnrolledTaps ? 0 : 256;

    /// <summary>Cutoff as a fraction of the input Nyquist frequency at a rate ratio of one or below.</summary>
    public const double BaseCutoff = 0.90;

    private const double KaiserBeta = 9.0;

    /// <summary>The full scale of the 16-bit samples the taps are applied to.</summary>
    public const double SampleScale = 1.0 / 32768;

    /// <summary>Row p holds the taps for the fraction p / Phases; row Phases closes the last interval.</summary>
    public readonly float[] Coefs;
    public readonly float[] Deltas;
    public readonly double Cutoff;

    public SincKernel(double cutoff)
    {
        Cutoff = cutoff;
        Coefs = new float[Phases * Taps];
        Deltas = new float[Phases * Taps];
        var rows = new double[(Phases + 1) * Taps];
        for (var p = 0; p <= Phases; p++)
        {
            var frac = p / (double)Phases;
            double sum = 0;
            for (var k = 0; k < Taps; k++)
            {
                // Tap k reads the sample HalfTaps - 1 - k places before the read position's floor.
                var t = frac + (HalfTaps - 1) - k;
                var v = cutoff * Sinc(cutoff * t) * Kaiser(t / HalfTaps);
                rows[p * Taps + k] = v;
                sum += v;
            }
            for (var k = 0; k < Taps; k++) rows[p * Taps + k] *= SampleScale / sum;
        }
        for (var p = 0; p < Phases; p++)
        {
            for (var k = 0; k < Taps; k++)
            {
                Coefs[p * Taps + k] = (float)rows[p * Taps + k];
                Deltas[p * Taps + k] = (float)(rows[(p + 1) * Taps + k] - rows[p * Taps + k]);
            }
        }
    }

    /// <summary>The cutoff a read step needs: below the output's Nyquist frequency when reading faster than one.</summary>
    public static double CutoffFor(double step) => step <= 1.0 ? BaseCutoff : BaseCutoff / step;

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double Kaiser(double x)
    {
        if (x <= -1 || x >= 1) return 0;
        return BesselI0(KaiserBeta * Math.Sqrt(1 - x * x)) / BesselI0(KaiserBeta);
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, half = x / 2;
        for (var k = 1; k < 50; k++)
        {
            term *= half / k;
            var t2 = term * term;
            sum += t2;
            if (t2 < sum * 1e-17) break;
        }
        return sum;
    }
}
