using System.Globalization;
using System.Text;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Memory;

/// <summary>
/// A setup of a piece handed on as a link: practiceplayer://open?PIECE-ID&amp;transpose=2&amp;tempo=-10
/// &amp;tuning=442&amp;loop=12.5-20&amp;off=2,4&amp;solo=1&amp;level=1:-6,3:-2.5. The loop is in the piece's own
/// seconds, tracks are numbered from 1 as the player shows them, levels are decibels. Every
/// parameter is checked on its own, first for its form and then against the piece; one that fails
/// is dropped whole with a warning and the others still hold.
/// </summary>
public sealed class SharedSetup
{
    public const string Prefix = "practiceplayer://open?";
    /// <summary>Longer links are not read at all: no one shares a setup that long.</summary>
    public const int MaxLength = 4096;
    public const int MaxParameters = 32;
    public const float MinDb = -96f;
    public const float MaxDb = 10f;
    public const float MaxSeconds = 36000f;

    public string PieceId { get; }
    public int? Transpose { get; private set; }
    public int? Tempo { get; private set; }
    public int? Tuning { get; private set; }
    /// <summary>In the piece's own seconds.</summary>
    public (float In, float Out)? Loop { get; private set; }
    /// <summary>Tracks (from 1) switched off; every other track is on. Null: the switches stay as they are.</summary>
    public int[]? Off { get; private set; }
    /// <summary>Tracks (from 1) heard alone, the count-in aside.</summary>
    public int[]? Solo { get; private set; }
    public (int Track, float Db)[]? Levels { get; private set; }
    public List<string> Warnings { get; } = new();

    public SharedSetup(string pieceId) => PieceId = pieceId;

    public bool IsEmpty => Transpose is null && Tempo is null && Tuning is null && Loop is null && Off is null && Solo is null && Levels is null;

    /// <summary>Splits what follows the "?" of a deep link into the piece id and its parameters.</summary>
    public static (string id, string query) Split(string linkArgument)
    {
        var amp = linkArgument.IndexOf('&');
        return amp < 0 ? (linkArgument, "") : (linkArgument[..amp], linkArgument[(amp + 1)..]);
    }

    /// <summary>The parameters of a link, each checked for its form only.</summary>
    public static SharedSetup Parse(string pieceId, string query)
    {
        var s = new SharedSetup(pieceId);
        if (string.IsNullOrEmpty(query)) return s;
        if (query.Length > MaxLength)
        {
            s.Warnings.Add("the link is too long; none of its settings are used");
            return s;
        }
        var pairs = query.Split('&', StringSplitOptions.RemoveEmptyEntries);
        if (pairs.Length > MaxParameters)
        {
            s.Warnings.Add("the link has too many parameters; none of its settings are used");
            return s;
        }
        var seen = new Dictionary<string, int>();
        var parsed = new List<(string name, string value)>();
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]).ToLowerInvariant();
            var value = eq < 0 ? null : Decode(pair[(eq + 1)..]);
            seen[name] = seen.GetValueOrDefault(name) + 1;
            parsed.Add((name, value ?? "\0"));
        }
        var warned = new HashSet<string>();
        foreach (var (name, value) in parsed)
        {
            // Given twice, neither is used: which one the sender meant cannot be known.
            if (seen[name] > 1)
            {
                if (warned.Add(name)) s.Warn(name, "is given more than once");
                continue;
            }
            if (!s.Take(name, value)) s.Warn(name, value == "\0" ? "has no value" : "has a value that is not one");
        }
        return s;
    }

    private bool Take(string name, string v)
    {
        switch (name)
        {
            case "transpose": return Int(v, -24, 24, out var t) && Set(() => Transpose = t);
            case "tempo": return Int(v, -300, 300, out var b) && Set(() => Tempo = b);
            case "tuning": return Int(v, 300, 600, out var h) && Set(() => Tuning = h);
            case "loop":
            {
                var parts = v.Split('-');
                if (parts.Length != 2 || !Number(parts[0], 0, MaxSeconds, out var a) || !Number(parts[1], 0, MaxSeconds, out var z) || z <= a) return false;
                Loop = (a, z);
                return true;
            }
            case "off": return Tracks(v, allowEmpty: true, out var off) && Set(() => Off = off);
            case "solo": return Tracks(v, allowEmpty: false, out var solo) && Set(() => Solo = solo);
            case "level":
            {
                if (v.Length == 0 || v == "\0") return false;
                var list = new List<(int, float)>();
                foreach (var item in v.Split(','))
                {
                    var c = item.Split(':');
                    if (c.Length != 2 || !Int(c[0], 1, 999, out var track) || !Number(c[1], MinDb, MaxDb, out var db) || list.Exists(l => l.Item1 == track)) return false;
                    list.Add((track, db));
                }
                Levels = list.ToArray();
                return true;
            }
            default:
                Warn(name, "is not known");
                return true;
        }
    }

    private static bool Set(Action a)
    {
        a();
        return true;
    }

    /// <summary>
    /// Drops what this piece cannot take: a variant its lists do not offer, tracks it does not have,
    /// a loop past its end (<paramref name="pieceLength"/> in its own seconds; 0 when not known).
    /// </summary>
    public void CheckAgainst(Piece piece, float pieceLength = 0)
    {
        if (Transpose is { } t && !Array.Exists(piece.GetTransposes(), m => m.value == t)) { Transpose = null; Warn("transpose", "is not offered for this piece"); }
        if (Tempo is { } b && !Array.Exists(piece.GetTempos(), m => m.value == b)) { Tempo = null; Warn("tempo", "is not offered for this piece"); }
        if (Tuning is { } h && !Array.Exists(piece.GetTuning(), m => m.value == h)) { Tuning = null; Warn("tuning", "is not offered for this piece"); }
        if (Loop is { } l && pieceLength > 0 && l.Out > pieceLength + 0.5f) { Loop = null; Warn("loop", "ends after the piece"); }
        var count = piece.GetTracks().Length;
        if (Off is { } off && Array.Exists(off, n => n > count)) { Off = null; Warn("off", "names a track the piece does not have"); }
        if (Solo is { } solo && Array.Exists(solo, n => n > count)) { Solo = null; Warn("solo", "names a track the piece does not have"); }
        if (Levels is { } levels && Array.Exists(levels, x => x.Track > count)) { Levels = null; Warn("level", "names a track the piece does not have"); }
    }

    /// <summary>The link to the piece as it is set up now.</summary>
    public static string Link(string pieceId, int transpose, int tempo, int tuning, (float In, float Out)? loop, bool[] on, float[] levels)
    {
        var sb = new StringBuilder(Prefix).Append(pieceId);
        sb.Append("&transpose=").Append(transpose.ToString(Inv));
        sb.Append("&tempo=").Append(tempo.ToString(Inv));
        if (tuning > 0) sb.Append("&tuning=").Append(tuning.ToString(Inv));
        if (loop is { } l && l.Out > l.In) sb.Append("&loop=").Append(Seconds(l.In)).Append('-').Append(Seconds(l.Out));
        sb.Append("&off=").Append(string.Join(",", on.Select((o, i) => (o, i)).Where(x => !x.o).Select(x => (x.i + 1).ToString(Inv))));
        if (levels.Length > 0)
            sb.Append("&level=").Append(string.Join(",", levels.Select((d, i) => (i + 1).ToString(Inv) + ":" + Level(d))));
        return sb.ToString();
    }

    /// <summary>What applying would set, one line each, in words; tracks named from the piece.</summary>
    public List<string> Describe(Piece piece)
    {
        var lines = new List<string>();
        var tracks = piece.GetTracks();
        string Name(int n) => n >= 1 && n <= tracks.Length ? Clean(tracks[n - 1].name) : "#" + n;
        if (Transpose is { } t) lines.Add("Transposition " + (t > 0 ? "+" : "") + t.ToString(Inv) + " semitones");
        if (Tempo is { } b) lines.Add("Tempo " + (b > 0 ? "+" : "") + b.ToString(Inv));
        if (Tuning is { } h) lines.Add("Tuning " + h.ToString(Inv) + " Hz");
        if (Loop is { } l) lines.Add("Loop " + Clock(l.In) + " – " + Clock(l.Out) + (BeatGrid.Of(piece) is { } g ? " (bar " + g.BarBeat(l.In) + " – " + g.BarBeat(l.Out) + ")" : ""));
        if (Solo is { Length: > 0 } solo) lines.Add("Alone: " + string.Join(", ", solo.Select(Name)));
        if (Off is { } off) lines.Add(off.Length == 0 ? "Every track on" : "Off: " + string.Join(", ", off.Select(Name)));
        if (Levels is { Length: > 0 } levels) lines.Add("Levels: " + string.Join(", ", levels.Select(x => Name(x.Track) + " " + x.Db.ToString("0.#", Inv) + " dB")));
        return lines;
    }

    // ---------- forms ----------

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private void Warn(string name, string what) => Warnings.Add("\"" + Clean(name) + "\" " + what + "; ignored");

    /// <summary>A parameter name as shown in a warning: letters, digits and dashes, short.</summary>
    private static string Clean(string? s)
    {
        var sb = new StringBuilder();
        foreach (var c in s ?? "")
        {
            if (sb.Length >= 24) { sb.Append('…'); break; }
            sb.Append(char.IsLetterOrDigit(c) || c is '-' or '.' or ' ' ? c : '?');
        }
        return sb.ToString();
    }

    private static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>Plain digits with an optional sign; no spaces, no exponent, no thousands.</summary>
    private static bool Int(string s, int min, int max, out int v)
    {
        v = 0;
        if (s.Length is 0 or > 6 || !s.TrimStart('-', '+').All(char.IsAsciiDigit) || s.TrimStart('-', '+').Length == 0 || s.Length - s.TrimStart('-', '+').Length > 1) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v) && v >= min && v <= max;
    }

    /// <summary>A decimal with an optional sign and point; no exponent, and so no infinity or NaN.</summary>
    private static bool Number(string s, float min, float max, out float v)
    {
        v = 0;
        var body = s.Length > 0 && s[0] is '-' or '+' ? s[1..] : s;
        if (body.Length is 0 or > 12 || !body.All(c => char.IsAsciiDigit(c) || c == '.') || body.Count(c => c == '.') > 1 || body == ".") return false;
        return float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Inv, out v) && float.IsFinite(v) && v >= min && v <= max;
    }

    private static bool Tracks(string s, bool allowEmpty, out int[] tracks)
    {
        tracks = [];
        if (s == "\0") return false;
        if (s.Length == 0) return allowEmpty;
        var list = new List<int>();
        foreach (var item in s.Split(','))
        {
            if (!Int(item, 1, 999, out var n) || list.Contains(n)) return false;
            list.Add(n);
        }
        tracks = list.ToArray();
        return true;
    }

    private static string Seconds(float t) => t.ToString("0.###", Inv);

    /// <summary>A level exactly as set (the shortest text that reads back the same), never with an exponent.</summary>
    private static string Level(float db)
    {
        var d = Math.Clamp(NotNaN(db), MinDb, MaxDb);
        return Math.Abs(d) < 1e-4f ? "0" : d.ToString("R", Inv);
    }

    private static float NotNaN(float db) => float.IsNaN(db) ? 0 : db;

    private static string Clock(float seconds)
    {
        var t = (int)Math.Max(0, seconds);
        return (t / 60).ToString(Inv) + ":" + (t % 60).ToString("00", Inv);
    }
}
