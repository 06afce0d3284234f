/*
 * Measures how quickly the catalogue screen responds with a large generated list, using the real
 * app in a headless host. One list instance goes through three phases in order: replies fed
 * straight into its handler, then filter toggles and search words, then wheel scrolling. Each
 * phase leaves state behind, so the code sets the filters and the search text back before the next
 * one relies on the full list. Frames advance only when the host or engine is stepped, which lets
 * the stopwatch enclose just the work in question.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench;

/// <summary>
/// The catalogue screen with N pieces (10,000 unless given) over 4 filter keys, headless at 1280x800: (a) from the
/// reply to the list shown, (b) one filter change and one search word (filtering and rebuilding
/// the items), (c) the UI's time per frame while the list scrolls.
/// </summary>
public sealed class CatalogueBenchmark : IBenchmark
{
    public string Name => "catalogue";
    public string Description => "catalogue of N pieces (argument, default 10,000; run with 1000, 10000, 100000): reply to list shown, filter and search, frame time while scrolling, memory";

    private static string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Sorts a copy, so the caller's order survives. With an even count it takes the upper of the
    /// two middle values: index 2 of 4. An empty list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    public Task<int> RunAsync(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        var payloadText = GeneratedCatalogue.PayloadJson(count);
        // Log lines would mix with the printed figures and add console time to the measurements.
        PracticePlayer.Platform.Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        host.BuildApp();
        // The account manager's start asks for a list that no server answers; the replies below stand in.
        host.Advance(3);
        var list = UIPieceList.instance!;
        var content = list._content!;
        var watch = new Stopwatch();

        // (a) The reply's payload (parsed, as the API client hands it over) until a frame has drawn the labelled rows.
        var shown = new List<double>();
        for (var rep = 0; rep < 11; rep++)
        {
            // Parsed before the watch starts, so JSON parsing is not in the figure, and each round
            // hands over a tree of its own.
            var payload = JSONNode.Parse(payloadText);
            watch.Restart();
            list._onReply(payload, null);
            // These are running totals since the reply, not the length of each frame.
            var parts = new List<double> { watch.Elapsed.TotalMilliseconds };
            var frames = 0;
            // Done when the topmost visible row is item 0 and has been initialised. The cap of 100
            // frames keeps a list that never gets there from hanging the benchmark.
            while (!(list.VisibleRows().FirstOrDefault() is { index: 0, item._init: true }) && frames < 100)
            {
                host.Step();
                parts.Add(watch.Elapsed.TotalMilliseconds);
                frames++;
            }
            if (Environment.GetEnvironmentVariable("BENCH_DETAIL") is not null) Console.WriteLine("    " + string.Join(" ", parts.Select(Ms)));
            host.Step(); // the frame that draws them
            shown.Add(watch.Elapsed.TotalMilliseconds);
            // Outside the timing: lets leftover work finish so that it doesn't fall into the next
            // round.
            host.Step(5);
        }
        var active = content.Children.Count(c => c.ActiveSelf);
        GC.Collect();
        // The second collection frees what finalizers released after the first, so the heap figure
        // shows live objects rather than garbage.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(true) / (1024.0 * 1024.0);
        var working = Environment.WorkingSet / (1024.0 * 1024.0);
        Console.WriteLine($"pieces: {count}, rows in the pool: {content.Children.Count}, shown: {active}, filter groups: {list.uiFilter!.GetGroups().Count}, managed heap {managed:0} MB, working set {working:0} MB");
        // The first round also pays for code that has not run before, so it is printed apart and
        // kept out of the median of the other ten.
        Console.WriteLine($"(a) reply to list shown: first {Ms(shown[0])}, median of the next {shown.Count - 1}: {Ms(Median(shown.Skip(1).ToList()))}");

        if (Environment.GetEnvironmentVariable("BENCH_DETAIL") is not null)
        {
            for (var rep = 0; rep < 3; rep++)
            {
                // Splits the rebuild into its steps, with two frames after each group of calls:
                // work put off until layout or drawing shows up there and not in the call itself.
                watch.Restart(); list._clear(); var tc = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); list._build(); var tb = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); host.Step(); var t1 = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); host.Step(); var t2 = watch.Elapsed.TotalMilliseconds;
                list._display();
                watch.Restart(); host.Step(); var t3 = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); host.Step(); var t4 = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); list.runFilter(); var tf = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); list.rearrangeGroups(""); var tr = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); list.setupFilter(); var ts = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); host.Step(); var t5 = watch.Elapsed.TotalMilliseconds;
                watch.Restart(); host.Step(); var t6 = watch.Elapsed.TotalMilliseconds;
                Console.WriteLine($"    clear {Ms(tc)} build {Ms(tb)} frames {Ms(t1)} {Ms(t2)} {Ms(t3)} {Ms(t4)} runFilter {Ms(tf)} rearrange {Ms(tr)} setupFilter {Ms(ts)} then {Ms(t5)} {Ms(t6)}");
            }
        }

        // (b) A filter change as a click makes it: the radio group's callback filters, rebuilds and rearranges.
        var groups = list.uiFilter.GetGroups();
        var filterTimes = new List<double>();
        var toAll = new List<double>();
        var rng = new Random(7);
        for (var rep = 0; rep < 40; rep++)
        {
            var g = groups[rng.Next(groups.Count)].radiogroup;
            // Index 0 is "All". Every fourth round goes back to it, and the others pick from 1 to
            // ct - 1: with ct = 5, Next(4) gives 0 to 3 and so index 1 to 4. Nothing resets the
            // other groups in between, so choices in several groups can be in force together.
            var index = rep % 4 == 3 ? 0 : 1 + rng.Next(g.ct - 1);
            var toggle = g.Owner.Children[g._first + index].GetComponent<Toggle>()!;
            // Turning on a toggle that is already on changes nothing and would record a near-zero
            // time. Skipped rounds are why the counts are printed with the medians.
            if (toggle.IsOn) continue;
            watch.Restart();
            // The assignment runs the callback before it returns, so the time covers the filtering
            // and rebuilding but not the frames that follow.
            toggle.IsOn = true;
            var t = watch.Elapsed.TotalMilliseconds;
            (index == 0 ? toAll : filterTimes).Add(t);
            host.Step(3);
        }
        // Back to "All" everywhere, so that the searches below run over the whole list.
        foreach (var g in groups)
        {
            g.radiogroup.Owner.Children[g.radiogroup._first].GetComponent<Toggle>()!.IsOn = true;
            host.Step();
        }
        Console.WriteLine($"(b) one filter value chosen: median {Ms(Median(filterTimes))}, max {Ms(filterTimes.Max())} over {filterTimes.Count}; back to \"All\" (every item again): median {Ms(Median(toAll))} over {toAll.Count}");

        // (b) One search word: the debounced step (filter, rebuild, rearrange) once the delay is over.
        var searchTimes = new List<double>();
        foreach (var word in new[] { "etude 12", "composer c", "1234", "etude 9", "cello", "zzz" })
        {
            list.TextFilterHasChanged(word);
            // Cancels the delayed task that the text change has just started; otherwise it would
            // repeat the work in later frames. A fresh enumerator is stepped by hand instead,
            // which leaves the delay out of the figure.
            list.StopTask(list.__tfu);
            var step = list._textfilterupdate(false);
            step.MoveNext(); // up to its wait
            watch.Restart();
            step.MoveNext();
            searchTimes.Add(watch.Elapsed.TotalMilliseconds);
            Console.WriteLine($"    search \"{word}\": {list._activePieces.Count} pieces, {Ms(searchTimes[^1])}");
            host.Step(3);
        }
        Console.WriteLine($"(b) one search word: median {Ms(Median(searchTimes))}, max {Ms(searchTimes.Max())}");

        // (c) Frames while the whole list scrolls under the wheel.
        list.TextFilterHasChanged("");
        // Gives the delayed filter step time to run, so that the full list is back before
        // scrolling starts.
        host.Advance(0.5);
        host.Step(10);
        ui.Step();
        var center = ui.CenterOf("CanvasList/List");
        var scroll = list.GetComponent<ScrollView>()!;
        var frameTimes = new List<double>();
        for (var i = 0; i < 900; i++)
        {
            ui.UI.PointerMoved(center);
            // The wheel turns one way for 300 frames, back for 300, then the first way again, so
            // rows are recycled in both directions.
            ui.UI.Wheel(center, new Vector2(0, (i / 300) % 2 == 0 ? -3 : 3));
            host.Clock.Advance(1.0 / 30);
            watch.Restart();
            // Only the engine's step is timed; sending the input and moving the clock happen
            // before the watch starts.
            host.Engine.Step();
            frameTimes.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Sorted in place, so the median, p95 and maximum are plain lookups: indices 450, 855 and
        // 899 of 900.
        frameTimes.Sort();
        Console.WriteLine($"(c) while scrolling (offset now {scroll.Offset:0} of {scroll.MaxOffset:0}): median {Ms(frameTimes[frameTimes.Count / 2])}, p95 {Ms(frameTimes[(int)(frameTimes.Count * 0.95)])}, max {Ms(frameTimes[^1])}, mean {Ms(frameTimes.Average())}");
        Console.WriteLine($"catalogue: (a) {Ms(Median(shown.Skip(1).ToList()))} (goal 100), (b) filter {Ms(Median(filterTimes))} / search {Ms(Median(searchTimes))} (goal 10), (c) {Ms(frameTimes.Average())} per frame (goal 1), {count} pieces");
        return Task.FromResult(0);
    }
}
