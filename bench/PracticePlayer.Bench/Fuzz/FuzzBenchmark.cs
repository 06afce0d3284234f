/*
 * Runs one chosen fuzz target in a loop, giving it one input at a time and sorting the result into
 * expected outcomes, unexpected exceptions and hangs. The target makes each input from a shared
 * random generator, and its run is raced against a delay of the target's own limit. A returned
 * string is tallied as an outcome, a thrown exception by mutation and type. The tallies are
 * printed at the end and decide the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// Mutated inputs fed to one of the client's parsers. Counts the outcomes, and fails on any exception
/// the parser should not let out and on any input that takes longer than the target's limit.
/// </summary>
public sealed class FuzzBenchmark : IBenchmark
{
    public string Name => "fuzz";
    public string Description => "mutated inputs to a client parser, data folders and reply sizes to the whole app, or requests, sizes and data folders to the server: fuzz json|prefs|cache|ogg|disk|server COUNT [--seed N] [--keep DIR]";

    /// <summary>
    /// Factories rather than instances, so only the chosen target is built: some constructors
    /// already start a loopback server. The keys also supply the names in the usage line.
    /// </summary>
    private static readonly Dictionary<string, Func<IFuzzTarget>> Targets = new(StringComparer.Ordinal)
    {
        ["json"] = () => new JsonFuzzTarget(),
        ["prefs"] = () => new PreferencesFuzzTarget(),
        ["cache"] = () => new CachedReplyFuzzTarget(),
        ["ogg"] = () => new OggFuzzTarget(),
        ["disk"] = () => new DataFolderFuzzTarget(),
        ["server"] = () => new ServerFuzzTarget(),
    };

    public async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var make))
        {
            Console.Error.WriteLine($"usage: fuzz {string.Join('|', Targets.Keys)} COUNT [--seed N] [--keep DIR]");
            return 2;
        }
        // The count is read only from the second argument; if that is missing or not an integer,
        // 10,000 inputs run.
        var count = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var c) ? c : 10_000;
        var seed = int.Parse(ServerBenchmarkSupport.Option(args, "--seed", "19"), CultureInfo.InvariantCulture);
        var keep = ServerBenchmarkSupport.Option(args, "--keep", "");
        if (keep.Length > 0) Directory.CreateDirectory(keep);

        // The parsers' own warnings would drown the figures.
        PracticePlayer.Platform.Log.ConsoleEnabled = false;
        using var target = make();
        // One generator serves the whole run, so an input depends on the draws before it. To reach
        // input 500 again, keep the seed and ask for at least 501 inputs.
        var random = new Random(seed);
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var unexpected = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int hangs = 0;
        var watch = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < count; i++)
        {
            var (input, mutation) = target.Next(random);
            var started = Stopwatch.GetTimestamp();
            // Each input runs on a thread of its own, so one that never returns is left behind and counted.
            var run = Task.Factory.StartNew(() => target.Run(input), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            // WhenAny hands back the finished task without rethrowing its exception, so a run that
            // threw still counts as finished here and is sorted out below.
            var finished = await Task.WhenAny(run, Task.Delay(target.Limit)) == run;
            var took = Stopwatch.GetElapsedTime(started);
            if (!finished)
            {
                hangs++;
                Keep(keep, $"hang-{i}-{mutation}", input);
                Console.WriteLine($"input {i} ({mutation}): no outcome after {target.Limit.TotalSeconds:0} s");
                // The count is cut to the inputs really tried, so the totals below stay true: a
                // stop at index 41 reports 42.
                if (hangs >= 8) { Console.WriteLine("stopping after 8 hangs"); count = i + 1; break; }
                continue;
            }
            // Hangs have already left the loop body, so the slowest time covers only runs that
            // returned or threw.
            if (took > slowest) slowest = took;
            if (run.IsFaulted)
            {
                // The task wraps what the target threw in an AggregateException; the inner one is
                // the real error.
                var e = run.Exception!.InnerException!;
                var key = $"{mutation}: {e.GetType().Name}";
                unexpected[key] = unexpected.GetValueOrDefault(key) + 1;
                // The first two of each mutation and type pair are printed in full, later ones
                // only counted.
                if (unexpected[key] <= 2) Console.WriteLine($"input {i} ({mutation}): {e.GetType().Name}: {e.Message}");
                Keep(keep, $"unexpected-{i}-{mutation}", input);
                continue;
            }
            outcomes[run.Result] = outcomes.GetValueOrDefault(run.Result) + 1;
            // A long run says how far it is.
            if ((i + 1) % 1000 == 0 && i + 1 < count) Console.WriteLine($"{i + 1} inputs, {unexpected.Values.Sum()} unexpected so far");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"{count} inputs in {seconds:0.0} s, slowest {slowest.TotalMilliseconds:0} ms");
        foreach (var (name, n) in outcomes) Console.WriteLine($"  {name,-40} {n}");
        foreach (var (name, n) in unexpected) Console.WriteLine($"  unexpected {name,-29} {n}");
        var errors = unexpected.Values.Sum();
        Console.WriteLine($"fuzz {target.Name}: {count} inputs, {errors} unexpected exceptions, {hangs} hangs");
        // Expected outcomes, whatever their names, do not affect the exit code; 2 is kept for
        // wrong usage.
        return errors == 0 && hangs == 0 ? 0 : 1;
    }

    private static void Keep(string folder, string name, byte[] input)
    {
        if (folder.Length > 0) File.WriteAllBytes(Path.Combine(folder, name), input);
    }
}
