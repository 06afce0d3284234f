namespace PracticePlayer.Server.Rendering;

/// <summary>A bowed string: sawtooth-like spectrum, slow attack, held level and a gentle vibrato.</summary>
internal sealed class BowedVoice : AdditiveVoice
{
    protected override double[] Partials { get; } = [0.40, 0.20, 0.13, 0.10, 0.08, 0.06, 0.05, 0.04];
    protected override double Attack => 0.09;
    protected override double Release => 0.16;
    protected override double DecayRate(int partial) => 0.05 + 0.1 * partial;
    protected override double VibratoDepth => 0.003;
}
