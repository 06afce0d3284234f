namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// One parser under fuzzing: it makes a mutated input and feeds it to the parser. <see cref="Run"/>
/// returns the name of an expected outcome; anything it throws is an unexpected exception.
/// </summary>
internal interface IFuzzTarget : IDisposable
{
    string Name { get; }

    /// <summary>Longest a single input may take before it counts as a hang.</summary>
    TimeSpan Limit { get; }

    /// <summary>The input and the kind of mutation that made it.</summary>
    (byte[] Input, string Mutation) Next(Random random);

    string Run(byte[] input);
}
