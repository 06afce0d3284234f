/*
 * Checks the arithmetic behind tuning, transposition and levels through direct calls that share no
 * state. A tuning is split into a whole-semitone variant, added to the transposition, and a small
 * pitch factor for what is left over; levels convert between factors and decibels.
 */
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Tests.Pieces;

public class AudioMathTests
{
    /// <summary>
    /// The step is 12 * log2(tuning / 440). For 427 it is -0.51921, which rounds to -1 and leaves
    /// 0.48079 of a semitone, a factor of 1.028161. For 428 it is -0.47870, so the variant stays 0
    /// and the factor is 428 / 440 = 0.972727.
    /// </summary>
    [Theory]
    [InlineData(440, 0, 0, 1.0)]
    [InlineData(442, 0.07851, 0, 1.004545)]
    [InlineData(415, -1.01271, -1, 0.999266)]
    [InlineData(466, 0.99392, 1, 0.999649)]
    [InlineData(427, -0.51921, -1, 1.028161)]
    [InlineData(428, -0.47870, 0, 0.972727)]
    [InlineData(880, 12.0, 12, 1.0)]
    public void A_tuning_splits_into_the_nearest_semitone_variant_and_the_rest(int tuning, double step, int k, double pitch)
    {
        Assert.Equal(step, AudioMath.TuningToNoteStep(tuning), 1e-4);
        foreach (var transpose in new[] { -3, 0, 2 })
        {
            var v = AudioMath.TransposeAndTuningToVariant(transpose, tuning);
            Assert.Equal(transpose, v.inTranspose);
            Assert.Equal(transpose + k, v.outTranspose);
            Assert.Equal(pitch, v.outPitch, 2e-6);
        }
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-0.51f, -1)]
    [InlineData(-0.49f, 0)]
    [InlineData(-1.2f, -1)]
    public void Exact_halves_round_to_the_even_neighbour(float step, int k) =>
        Assert.Equal(k, AudioMath.RoundHalfToEven(step));

    [Fact]
    public void Pitch_rest_stays_within_half_a_semitone_over_the_usable_tunings()
    {
        for (var tuning = 380; tuning <= 500; tuning++)
        {
            var v = AudioMath.TransposeAndTuningToVariant(0, tuning);
            // The bounds are half a semitone down and up, 2^(-1/24) and 2^(1/24), with a little
            // room for float rounding.
            Assert.InRange(v.outPitch, 0.97153f, 1.02931f);
            // The variant and the rest together give the tuning asked for.
            Assert.Equal(tuning / 440.0, Math.Pow(2, v.outTranspose / 12.0) * v.outPitch, 3);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(2f, 6.0206f)]
    [InlineData(10f, 20f)]
    public void Factors_and_decibels_convert_both_ways(float factor, float db)
    {
        Assert.Equal(db, AudioMath.FactorToDB(factor), 3);
        Assert.Equal(factor, AudioMath.DBToFactor(db), 4);
    }

    [Fact]
    public void Silence_is_minus_infinity_and_reaches_the_mixer_as_minus_96()
    {
        Assert.Equal(float.NegativeInfinity, AudioMath.FactorToDB(0));
        // ClampDb replaces minus infinity but is no floor at -96: the finite -120 below passes
        // through unchanged.
        Assert.Equal(-96f, AudioMath.ClampDb(AudioMath.FactorToDB(0)));
        Assert.Equal(-120f, AudioMath.ClampDb(-120f));
        Assert.Equal(3f, AudioMath.ClampDb(3f));
        Assert.Equal(0.501187f, AudioMath.DBToFactor(-6), 5);
        Assert.Equal(2f, AudioMath.NoteStepToFactor(12), 5);
    }
}
