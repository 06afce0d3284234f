namespace PracticePlayer.App.Pieces;

/// <summary>
/// Level and pitch conversions shared by the piece, the audio engine and the controls. Levels
/// travel as decibels; a tuning is reached by the nearest whole-semitone variant of the audio and
/// a small playback-rate factor for the rest.
/// </summary>
public static class AudioMath
{
    /// <summary>The mixer's floor, which stands for silence (−∞ dB).</summary>
    public const float SilentDb = -96f;

    /// <summary>
    /// log10(2) as the tuning arithmetic has always used it; kept as written so that the variant
    /// boundaries fall where stored selections and the server expect them.
    /// </summary>
    private const float Log10Of2 = 0.30103f;

    /// <summary>The split of a transposition and a tuning into the variant to fetch and the rest.</summary>
    public readonly record struct TTVariant(int inTranspose, int outTranspose, float outPitch);

    /// <summary>20 × log10(f); a factor of 0 gives −∞.</summary>
    public static float FactorToDB(float f) => 20f * MathF.Log10(f);

    /// <summary>10 to the power f / 20.</summary>
    public static float DBToFactor(float f) => MathF.Pow(10f, f / 20f);

    /// <summary>−∞ becomes the mixer's −96 dB; every other level stays as it is.</summary>
    public static float ClampDb(float vol) => float.IsNegativeInfinity(vol) ? SilentDb : vol;

    /// <summary>The signed, fractional number of equal-tempered semitones from 440 Hz to <paramref name="f"/>.</summary>
    public static float TuningToNoteStep(float f) => MathF.Log10(f / 440f) / Log10Of2 * 12f;

    /// <summary>2 to the power step / 12.</summary>
    public static float NoteStepToFactor(float step) => MathF.Pow(2f, step / 12f);

    public static TTVariant TransposeAndTuningToVariant(int transpose, int tuning)
    {
        var step = TuningToNoteStep(tuning);
        var k = RoundHalfToEven(step);
        return new TTVariant(transpose, transpose + k, NoteStepToFactor(step - k));
    }

    /// <summary>Nearest integer, exact halves to the even neighbour, decided in double precision.</summary>
    internal static int RoundHalfToEven(float value)
    {
        double step = value;
        var whole = Math.Truncate(step);
        var frac = step - whole;
        if (frac == 0.5 || frac == -0.5)
        {
            var w = (long)whole;
            return (int)(w % 2 == 0 ? w : w + Math.Sign(step));
        }
        return (int)(step >= 0 ? Math.Floor(step + 0.5) : Math.Ceiling(step - 0.5));
    }
}
