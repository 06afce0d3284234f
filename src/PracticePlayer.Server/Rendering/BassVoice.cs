namespace PracticePlayer.Server.Rendering;

/// <summary>A round electric bass: strong fundamental, a little second and third partial, plucked decay.</summary>
internal sealed class BassVoice : AdditiveVoice
{
    protected override double[] Partials { get; } = [0.75, 0.30, 0.12];
    protected override double Attack => 0.003;
    protected override double Release => 0.08;
    protected override double DecayRate(int partial) => 0.8 + 1.5 * partial;
}
