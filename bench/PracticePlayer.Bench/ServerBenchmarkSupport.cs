/*
 * Prepares and measures what the server benchmarks have in common. A benchmark takes a folder from
 * TempFolder, runs a server on it, and hands it back to Delete in a finally block. WriteLongPiece
 * puts a piece of a set length into that server's catalogue. CatalogueLoadAsync drives a number of
 * clients against one base address and sums up their replies in a LoadResult, so figures for
 * different servers can be compared.
 */
using System.Globalization;
using PracticePlayer.Server;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Bench;

/// <summary>What the server benchmarks share: a temporary data folder and the 3-minute, 6-track piece they render.</summary>
internal static class ServerBenchmarkSupport
{
    public const string LongPieceId = "bench-canon";

    /// <summary>
    /// The new Guid gives each call a folder of its own, so runs side by side do not mix their
    /// data. The caller deletes it.
    /// </summary>
    public static string TempFolder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pp-bench-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static void Delete(string folder)
    {
        // A file still held or a folder already gone is passed over, so cleaning up in a finally
        // block does not replace the benchmark's own result or exception.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The canon arranged for six tracks and repeated to three minutes, written into a content folder.</summary>
    public static PieceEntry WriteLongPiece(PieceCatalogue catalogue, int seconds = 180, int tracks = 0)
    {
        var entry = new DemoCatalogue.Entry("canon-in-d", DemoCatalogue.Style.Chamber, "Violin", "level.advanced", "Bench");
        var (doc, score) = DemoCatalogue.Build(entry, 1, 0, minSeconds: seconds);
        // With the default of 0 the score keeps its own parts.
        if (tracks > score.Tracks.Count)
        {
            // More parts, as an orchestra has: the piece's own parts again, each at another pan.
            var docs = (System.Text.Json.Nodes.JsonArray)doc["tracks"]!;
            var parts = score.Tracks.ToList();
            var own = parts.Count;
            // With 6 own parts and 12 asked for, i runs from 6 to 11: parts 0 to 4 are copied as
            // "2" with pan 0.1 further right, and i = 11 copies part 0 instead of the last.
            for (var i = own; i < tracks; i++)
            {
                var from = i % own == own - 1 ? 0 : i % own; // the count-in only once
                // A JSON node can have only one parent, so adding the node itself a second time
                // would throw.
                var d = docs[from]!.DeepClone();
                d["name"] = d["name"]!.GetValue<string>() + " " + (i / own + 1);
                d["isCountIn"] = false;
                docs.Add(d);
                parts.Add(score.Tracks[from] with { Pan = Math.Clamp(score.Tracks[from].Pan + 0.1 * (i / own), -1, 1) });
            }
            score = score with { Tracks = parts };
        }
        // Cut to exactly the length asked for; notes past the end are not rendered.
        var beats = seconds * (double)doc["originalTempo"]! / 60;
        // At 100 beats a minute, 180 seconds give 300 beats.
        catalogue.Write(LongPieceId, doc, (score with { LengthBeats = beats }).ToJson());
        return catalogue.Find(LongPieceId) ?? throw new InvalidOperationException("the bench piece did not load");
    }

    public static string Option(string[] args, string name, string fallback)
    {
        // The first occurrence counts, and a name that ends the arguments has no value, so the
        // fallback is used.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public sealed record LoadResult(long Ok, long Failed, double Seconds, double P50, double P99)
    {
        public double PerSecond => Ok / Seconds;
    }

    /// <summary>Clients asking for the catalogue one request after another for a while; replies, failures and latencies.</summary>
    public static async Task<LoadResult> CatalogueLoadAsync(HttpClient http, string apiBase, string[] users, int clients, double seconds)
    {
        long ok = 0, failed = 0;
        var latencies = new List<double>[clients];
        // The deadline is checked only before a request, so the last ones finish after it; the
        // rate therefore uses the measured time.
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            // Each client adds to its own list, so the lists need no lock; the shared counters do
            // need Interlocked.
            latencies[c] = [];
            var n = 0;
            while (DateTime.UtcNow < stop)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    // Clients start at different users: with four users, client 1 asks for 1, 2,
                    // 3, 0 and so on.
                    using var response = await http.GetAsync(apiBase + "piece/many/" + users[(c + n++) % users.Length]);
                    var body = await response.Content.ReadAsStringAsync();
                    if (response.IsSuccessStatusCode && body.StartsWith("{\"payload\":", StringComparison.Ordinal)) Interlocked.Increment(ref ok);
                    else Interlocked.Increment(ref failed);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // A timeout arrives as TaskCanceledException; it counts as a failure and the
                    // client goes on.
                    Interlocked.Increment(ref failed);
                }
                latencies[c].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }));
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Failed requests are in the latencies too. Of 200 sorted values, p50 is at index 100 and
        // p99 at index 198.
        return new LoadResult(ok, failed, elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)]);
    }

    public static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
