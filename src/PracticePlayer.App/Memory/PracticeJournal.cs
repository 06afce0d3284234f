using System.Globalization;
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Memory;

/// <summary>
/// The record of practice: seconds played per day and piece, the highest tempo the speed trainer
/// reached per day and piece, and loop passes per piece and loop. One file of the data folder,
/// written whole and atomically; a file that cannot be read is set aside and a new record begun.
/// </summary>
public sealed class PracticeJournal
{
    public const string FileName = "practice-journal.json";

    /// <summary>day ("yyyy-MM-dd") → piece → seconds</summary>
    public SortedDictionary<string, Dictionary<string, double>> Days { get; } = new(StringComparer.Ordinal);
    /// <summary>piece → day → beats per minute</summary>
    public Dictionary<string, SortedDictionary<string, double>> Tempi { get; } = new();
    /// <summary>piece → loop → passes</summary>
    public Dictionary<string, Dictionary<string, int>> Loops { get; } = new();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Day(DateTime local) => local.ToString("yyyy-MM-dd", Inv);

    public void AddTime(string day, string piece, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        if (!Days.TryGetValue(day, out var d)) Days[day] = d = new();
        d[piece] = d.GetValueOrDefault(piece) + seconds;
    }

    public void ReachTempo(string day, string piece, double bpm)
    {
        if (!(bpm > 0) || !double.IsFinite(bpm)) return;
        if (!Tempi.TryGetValue(piece, out var t)) Tempi[piece] = t = new(StringComparer.Ordinal);
        if (!t.TryGetValue(day, out var old) || bpm > old) t[day] = bpm;
    }

    public void LoopPass(string piece, string loop)
    {
        if (!Loops.TryGetValue(piece, out var l)) Loops[piece] = l = new();
        l[loop] = l.GetValueOrDefault(loop) + 1;
    }

    /// <summary>Minutes practised on each of the <paramref name="days"/> days up to and including <paramref name="today"/>, oldest first.</summary>
    public double[] MinutesPerDay(DateTime today, int days) =>
        Enumerable.Range(0, days).Select(i => Days.TryGetValue(Day(today.Date.AddDays(i - days + 1)), out var d) ? d.Values.Sum() / 60 : 0).ToArray();

    /// <summary>Pieces by the time spent on them, most first.</summary>
    public List<(string piece, double seconds)> PieceTotals()
    {
        var totals = new Dictionary<string, double>();
        foreach (var d in Days.Values)
            foreach (var (p, s) in d) totals[p] = totals.GetValueOrDefault(p) + s;
        return totals.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).ToList();
    }

    public List<(string loop, int passes)> MostPractisedLoops(string piece) =>
        Loops.TryGetValue(piece, out var l) ? l.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).ToList() : [];

    /// <summary>One row per day and piece: date, piece, minutes, the speed trainer's highest tempo that day (empty when it was not used).</summary>
    public string Csv()
    {
        var sb = new StringBuilder("date,piece,minutes,trainer_bpm\r\n");
        var rows = Days.SelectMany(d => d.Value.Select(p => (day: d.Key, piece: p.Key))).ToList();
        foreach (var (piece, t) in Tempi)
            foreach (var day in t.Keys)
                if (!rows.Contains((day, piece))) rows.Add((day, piece));
        foreach (var (day, piece) in rows.OrderBy(r => r.day, StringComparer.Ordinal).ThenBy(r => r.piece, StringComparer.Ordinal))
        {
            var minutes = Days.TryGetValue(day, out var d) && d.TryGetValue(piece, out var s) ? s / 60 : 0;
            var bpm = Tempi.TryGetValue(piece, out var t) && t.TryGetValue(day, out var b) ? b.ToString("0.#", Inv) : "";
            sb.Append(day).Append(',').Append(Field(piece)).Append(',').Append(minutes.ToString("0.0", Inv)).Append(',').Append(bpm).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>A CSV field that a spreadsheet neither splits nor runs as a formula.</summary>
    private static string Field(string s)
    {
        if (s.Length > 0 && s[0] is '=' or '+' or '-' or '@' or '\t' or '\r') s = "'" + s;
        return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }

    // ---------- file ----------

    public JSONNode ToJson()
    {
        var o = JSONNode.NewObject();
        o["version"] = 1;
        var days = JSONNode.NewObject();
        foreach (var (day, pieces) in Days)
        {
            var d = JSONNode.NewObject();
            foreach (var (p, s) in pieces.OrderBy(x => x.Key, StringComparer.Ordinal)) d[p] = Math.Round(s, 1);
            days[day] = d;
        }
        o["days"] = days;
        var tempi = JSONNode.NewObject();
        foreach (var (p, t) in Tempi.OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            var d = JSONNode.NewObject();
            foreach (var (day, bpm) in t) d[day] = bpm;
            tempi[p] = d;
        }
        o["tempi"] = tempi;
        var loops = JSONNode.NewObject();
        foreach (var (p, l) in Loops.OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            var d = JSONNode.NewObject();
            foreach (var (name, n) in l) d[name] = n;
            loops[p] = d;
        }
        o["loops"] = loops;
        return o;
    }

    public static PracticeJournal FromJson(JSONNode n)
    {
        var j = new PracticeJournal();
        if (!n.IsObject) return j;
        foreach (var (day, pieces) in n["days"].Members)
        {
            if (!IsDay(day) || !pieces.IsObject) continue;
            foreach (var (p, s) in pieces.Members) if (s.IsNumber) j.AddTime(day, p, s.AsDouble);
        }
        foreach (var (p, t) in n["tempi"].Members)
            foreach (var (day, bpm) in t.Members) if (IsDay(day) && bpm.IsNumber) j.ReachTempo(day, p, bpm.AsDouble);
        foreach (var (p, l) in n["loops"].Members)
            foreach (var (name, c) in l.Members)
                if (c.IsNumber && c.AsDouble is >= 1 and <= int.MaxValue)
                {
                    if (!j.Loops.TryGetValue(p, out var d)) j.Loops[p] = d = new();
                    d[name] = (int)c.AsDouble;
                }
        return j;
    }

    private static bool IsDay(string s) => DateTime.TryParseExact(s, "yyyy-MM-dd", Inv, DateTimeStyles.None, out _);

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The record in the file; a new one when there is none, and when it cannot be read (kept beside it).</summary>
    public static PracticeJournal Load(string path)
    {
        if (!File.Exists(path)) return new PracticeJournal();
        try
        {
            var parsed = JSONNode.Parse(File.ReadAllText(path, Encoding.UTF8));
            if (!parsed.IsObject) throw new FormatException("not a JSON object");
            return FromJson(parsed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            try
            {
                File.Move(path, path + UserSettings.BadSuffix, overwrite: true);
                Log.Warning("practice journal cannot be read (" + ex.Message + "); kept as " + path + UserSettings.BadSuffix + ", starting a new one");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("practice journal cannot be read (" + ex.Message + ") nor set aside (" + e.Message + ")");
            }
            return new PracticeJournal();
        }
    }

    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, JSONWriter.Write(ToJson()) + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("practice journal cannot be saved: " + ex.Message);
            return false;
        }
    }
}
