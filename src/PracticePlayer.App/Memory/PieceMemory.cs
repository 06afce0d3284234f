using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Memory;

/// <summary>A loop the user named, in the piece's own time base so that it holds in every tempo.</summary>
public sealed record SavedLoop(string Name, float In, float Out);

/// <summary>A mark of the user's own, in the piece's own time base, with a short note.</summary>
public sealed record OwnMark(string Name, string Note, float At);

/// <summary>
/// What the user keeps of one piece: named loops, the loop used last, own marks. It lives in the
/// piece's scope of the user settings under one member of its own, beside the track and reverb
/// settings, which it never touches. Reading is lenient: an entry that is not what it should be is
/// skipped with a warning, and a member that is no object reads as nothing kept.
/// </summary>
public sealed class PieceMemory
{
    public const string Key = "practice";
    public const int MaxName = 60;
    public const int MaxNote = 280;

    public string PieceId { get; }
    public List<SavedLoop> Loops { get; } = new();
    public List<OwnMark> Marks { get; } = new();
    /// <summary>The name of the loop picked or saved last; null when none.</summary>
    public string? LastLoop { get; set; }

    public PieceMemory(string pieceId) => PieceId = pieceId;

    public SavedLoop? Last => LastLoop is null ? null : Loops.Find(l => l.Name == LastLoop);

    /// <summary>The piece's memory from its settings scope (which becomes the current scope).</summary>
    public static PieceMemory Load(string pieceId)
    {
        UserSettings.SetScope(pieceId);
        return FromJson(pieceId, UserSettings.GetKey(Key));
    }

    /// <summary>
    /// Writes the memory into the piece's scope and the scope's file at once, so that a crash loses
    /// nothing; false, with a warning, when the file cannot be written.
    /// </summary>
    public bool Save()
    {
        try
        {
            UserSettings.SetScope(PieceId);
            UserSettings.SetKeyValue(Key, ToJson());
            UserSettings.Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("practice memory of \"" + PieceId + "\" cannot be saved: " + ex.Message);
            return false;
        }
    }

    public static PieceMemory FromJson(string pieceId, JSONNode? n)
    {
        var m = new PieceMemory(pieceId);
        if (n is null || n.IsNull) return m;
        if (!n.IsObject)
        {
            Warn(pieceId, "is not an object");
            return m;
        }
        if (n["loops"] is { IsArray: true } loops)
        {
            foreach (var e in loops.Children)
            {
                var name = e.IsObject && e["name"].IsString ? Clean(e["name"].Value, MaxName) : "";
                if (name.Length == 0 || !Time(e, "in", out var a) || !Time(e, "out", out var b) || b <= a || m.Loops.Exists(l => l.Name == name))
                {
                    Warn(pieceId, "holds a loop that is not one: " + Short(e));
                    continue;
                }
                m.Loops.Add(new SavedLoop(name, a, b));
            }
        }
        if (n["last-loop"] is { IsString: true } last && m.Loops.Exists(l => l.Name == last.Value)) m.LastLoop = last.Value;
        if (n["marks"] is { IsArray: true } marks)
        {
            foreach (var e in marks.Children)
            {
                var name = e.IsObject && e["name"].IsString ? Clean(e["name"].Value, MaxName) : "";
                if (name.Length == 0 || !Time(e, "at", out var at))
                {
                    Warn(pieceId, "holds a mark that is not one: " + Short(e));
                    continue;
                }
                var note = e["note"].IsString ? Clean(e["note"].Value, MaxNote) : "";
                m.Marks.Add(new OwnMark(name, note, at));
            }
            m.Marks.Sort((x, y) => x.At.CompareTo(y.At));
        }
        return m;
    }

    public JSONNode ToJson()
    {
        var o = JSONNode.NewObject();
        var loops = JSONNode.NewArray();
        foreach (var l in Loops)
        {
            var e = JSONNode.NewObject();
            e["name"] = l.Name;
            e["in"] = l.In;
            e["out"] = l.Out;
            loops.Add(e);
        }
        o["loops"] = loops;
        if (LastLoop is not null) o["last-loop"] = LastLoop;
        var marks = JSONNode.NewArray();
        foreach (var k in Marks)
        {
            var e = JSONNode.NewObject();
            e["name"] = k.Name;
            e["note"] = k.Note;
            e["at"] = k.At;
            marks.Add(e);
        }
        o["marks"] = marks;
        return o;
    }

    // ---------- loops ----------

    /// <summary>
    /// Keeps a loop under a name; one of the same name gets the new points. False when the name is
    /// empty or the loop is none (its end not after its start).
    /// </summary>
    public bool SaveLoop(string name, float loopIn, float loopOut)
    {
        name = Clean(name, MaxName);
        if (name.Length == 0 || !float.IsFinite(loopIn) || !float.IsFinite(loopOut) || loopIn < 0 || loopOut <= loopIn) return false;
        var loop = new SavedLoop(name, loopIn, loopOut);
        var i = Loops.FindIndex(l => l.Name == name);
        if (i >= 0) Loops[i] = loop;
        else Loops.Add(loop);
        LastLoop = name;
        return true;
    }

    /// <summary>False when the index is out of range, the name empty or taken by another loop.</summary>
    public bool RenameLoop(int index, string name)
    {
        name = Clean(name, MaxName);
        if (index < 0 || index >= Loops.Count || name.Length == 0) return false;
        if (Loops.FindIndex(l => l.Name == name) is var other && other >= 0 && other != index) return false;
        var old = Loops[index];
        Loops[index] = old with { Name = name };
        if (LastLoop == old.Name) LastLoop = name;
        return true;
    }

    public bool DeleteLoop(int index)
    {
        if (index < 0 || index >= Loops.Count) return false;
        if (LastLoop == Loops[index].Name) LastLoop = null;
        Loops.RemoveAt(index);
        return true;
    }

    // ---------- marks ----------

    /// <summary>Adds a mark in time order; returns its index, or −1 for a time that is none.</summary>
    public int AddMark(float at, string name, string note = "")
    {
        name = Clean(name, MaxName);
        if (!float.IsFinite(at) || at < 0) return -1;
        if (name.Length == 0) name = "Mark " + (Marks.Count + 1);
        var mark = new OwnMark(name, Clean(note, MaxNote), at);
        var i = Marks.FindIndex(k => k.At > at);
        if (i < 0) i = Marks.Count;
        Marks.Insert(i, mark);
        return i;
    }

    public bool EditMark(int index, string name, string note)
    {
        name = Clean(name, MaxName);
        if (index < 0 || index >= Marks.Count || name.Length == 0) return false;
        Marks[index] = Marks[index] with { Name = name, Note = Clean(note, MaxNote) };
        return true;
    }

    public bool DeleteMark(int index)
    {
        if (index < 0 || index >= Marks.Count) return false;
        Marks.RemoveAt(index);
        return true;
    }

    // ---------- helpers ----------

    /// <summary>One line of text without control characters, trimmed and cut to a length.</summary>
    public static string Clean(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        var t = sb.ToString().Trim();
        if (t.Length > max) t = t[..max].TrimEnd();
        // A cut through a surrogate pair would leave half a character.
        if (t.Length > 0 && char.IsHighSurrogate(t[^1])) t = t[..^1];
        return t;
    }

    private static bool Time(JSONNode e, string key, out float t)
    {
        t = 0;
        if (!e[key].IsNumber) return false;
        t = e[key].AsFloat;
        return float.IsFinite(t) && t >= 0;
    }

    private static string Short(JSONNode n)
    {
        var s = JSONWriter.Write(n);
        return s.Length > 80 ? s[..80] + "…" : s;
    }

    private static void Warn(string pieceId, string what) => Log.Warning("practice memory of \"" + pieceId + "\" " + what + "; left out");
}
