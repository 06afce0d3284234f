namespace PracticePlayer.Bench;

/// <summary>
/// One named measurement. It prints what it likes while it runs and its figure as the last line.
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    Task<int> RunAsync(string[] args);
}
