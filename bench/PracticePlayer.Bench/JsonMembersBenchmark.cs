/*
 * Builds one flat JSON object of numbered members in memory, parses the same bytes with JSONNode
 * and with JsonDocument, and prints the best of five times for both with their ratio. The first
 * argument may set the member count; text that is not a number falls back to 100,000.
 */
using System.Diagnostics;
using System.Text;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Bench;

/// <summary>Parsing one object with very many members, against System.Text.Json reading the same text.</summary>
public sealed class JsonMembersBenchmark : IBenchmark
{
    public string Name => "json-members";
    public string Description => "parse time of an object with 100,000 members, against System.Text.Json [COUNT]";

    public Task<int> RunAsync(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 100_000;
        var sb = new StringBuilder("{");
        for (var i = 0; i < count; i++) sb.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
        var text = Encoding.UTF8.GetBytes(sb.Append('}').ToString());

        double Best(Action run)
        {
            // The minimum of five runs leaves out the JIT's cost in the first one and chance
            // pauses in others.
            var best = double.MaxValue;
            for (var k = 0; k < 5; k++)
            {
                var w = Stopwatch.StartNew();
                run();
                best = Math.Min(best, w.Elapsed.TotalMilliseconds);
            }
            return best;
        }
        JSONNode? node = null;
        var ours = Best(() => node = JSONNode.Parse(text));
        var theirs = Best(() => { using var d = System.Text.Json.JsonDocument.Parse(text); _ = d.RootElement.GetProperty("key" + (count - 1)); });
        // Checks the tree of the fifth run: with 100,000 members, key99999 must hold 99999.
        if (node!.Count != count || node["key" + (count - 1)].AsInt != count - 1) throw new InvalidOperationException("wrong parse");
        Console.WriteLine($"json-members: {count} members in {ours:0.0} ms, System.Text.Json {theirs:0.0} ms ({ours / theirs:0.0}×)");
        return Task.FromResult(0);
    }
}
