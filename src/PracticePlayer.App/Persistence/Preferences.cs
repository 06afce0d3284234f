using System.Globalization;
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Persistence;

/// <summary>
/// The app's small key/value memory, one JSON object in "prefs.json". Booleans are kept as the
/// numbers 1 and 0; nothing is written until <see cref="Save"/>.
/// </summary>
public static class Preferences
{
    public enum Message { Changed = 0 }

    public delegate void Notification(Message msg);

    public static JSONNode N = JSONNode.NewObject();
    public const string file = "prefs.json";
    internal static string _path = "";
    public static readonly NotificationList<Notification> onNotification = new();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string basepath()
    {
        if (_path == "") _path = AppServices.Current.DataPath.TrimEnd('/', '\\');
        return _path;
    }

    private static string FilePath => basepath() + "/" + file;

    public static void Load()
    {
        var path = FilePath;
        Log.Info("Loading " + path);
        try
        {
            if (File.Exists(path))
            {
                var parsed = JSONNode.Parse(File.ReadAllText(path, Encoding.UTF8));
                N = parsed;
            }
        }
        catch (Exception)
        {
            // An unreadable or malformed file is ignored; the next save overwrites it.
        }
        if (N is null || N.IsNull || !N.IsObject) Reset();
    }

    /// <summary>
    /// Writes the store beside the old file and renames it over it, so an interrupted save never
    /// leaves a truncated file behind. A failing write reaches the caller.
    /// </summary>
    public static void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(basepath());
        AtomicFile.WriteAllText(path, JSONWriter.Write(N) + "\n");
        if (onNotification.Count == 0) return;
        try
        {
            foreach (var l in onNotification.Snapshot) l(Message.Changed);
        }
        catch (Exception)
        {
            // The file is written; a failing listener changes nothing about that.
        }
    }

    /// <summary>
    /// <see cref="Save"/> for callers that go on whatever happens to the file (a full disk, a folder
    /// in its place): a failure is logged as one error and reported as false.
    /// </summary>
    public static bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot save the preferences (" + file + "): " + e.Message);
            return false;
        }
    }

    public static void Reset() => N = JSONNode.NewObject();

    public static void ClearAll()
    {
        var path = FilePath;
        if (File.Exists(path)) File.Delete(path);
        Reset();
    }

    public static bool Exists(string key) => N.HasKey(key);

    public static bool GetBool(string key, bool preset) =>
        Exists(key) ? ParseInt(N[key].Value) != 0 : preset;

    public static int GetInt(string key, int preset) =>
        Exists(key) ? ParseInt(N[key].Value) : preset;

    public static float GetFloat(string key, float preset)
    {
        if (!Exists(key)) return preset;
        return float.TryParse(N[key].Value, NumberStyles.Float, Inv, out var f) ? f : 0f;
    }

    public static string GetString(string key, string preset) =>
        Exists(key) ? N[key].Value : preset;

    public static JSONNode Get(string key) => N[key];

    public static void SetBool(string key, bool v) => N[key] = JSONNode.FromInt(v ? 1 : 0);

    public static void SetInt(string key, int v) => N[key] = JSONNode.FromInt(v);

    public static void SetFloat(string key, float v) => N[key] = JSONNode.FromFloat(v);

    public static void SetString(string key, string v) => N[key] = JSONNode.FromString(v);

    public static void Set(string key, JSONNode n) => N[key] = n;

    public static JSONNode GetJSONNode()
    {
        var current = Exists("Version") && float.TryParse(N["Version"].Value, NumberStyles.Float, Inv, out var v) ? v : 0f;
        if (current < 0.1f && float.TryParse(AppServices.Current.Version, NumberStyles.Float, Inv, out var version))
            N["Version"] = JSONNode.FromFloat(version);
        return N;
    }

    public static string GetJSON() => JSONWriter.Write(GetJSONNode());

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var i) ? i : 0;
}
