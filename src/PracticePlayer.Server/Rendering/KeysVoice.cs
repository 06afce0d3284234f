namespace PracticePlayer.Server.Rendering;

/// <summary>An electric-piano-like key sound: bright onset, upper partials fading first.</summary>
internal sealed class KeysVoice : AdditiveVoice
{
    protected override double[] Partials { get; } = [0.55, 0.25, 0.12, 0.07, 0.03];
    protected override double Attack => 0.004;
    protected override double Release => 0.18;
    protected override double DecayRate(int partial) => 0.9 + 1.4 * partial;
}
