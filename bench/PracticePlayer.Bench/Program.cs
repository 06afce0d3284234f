/*
 * Finds the benchmarks by reflection, runs the one named by the first argument with the remaining
 * arguments, and returns its result as the exit code. A new class joins by implementing IBenchmark
 * with a public parameterless constructor. A missing or unknown name gives 2, a request for help
 * 0.
 */
using System.Reflection;
using PracticePlayer.Bench;

var benches = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/PracticePlayer.Bench -- NAME [options]");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-16} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}

var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench is null)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
    return 2;
}
return await bench.RunAsync(args[1..]);
