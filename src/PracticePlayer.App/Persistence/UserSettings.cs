using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Persistence;

/// <summary>
/// The user's settings per scope (a piece id), one JSON file per scope in "user-settings". One scope
/// is held at a time: switching writes the current one and reads the next. A scope that cannot be a
/// file name lives in memory only.
/// </summary>
public sealed class UserSettings : Component
{
    public const string Folder = "user-settings";

    /// <summary>Longest file name, in UTF-8 bytes, that common file systems take.</summary>
    private const int MaxFileNameBytes = 255;

    /// <summary>Appended to a scope file that could not be read, when it is set aside.</summary>
    public const string BadSuffix = ".bad";

    internal static JSONNode _data = JSONNode.NewObject();
    internal static string _scope = "";

    public static string Scope => _scope;

    public static void SetScope(string scope)
    {
        scope ??= "";
        if (scope == _scope) return;
        _save();
        _scope = scope;
        _load();
    }

    /// <summary>Memory only; written when the scope changes or at <see cref="Save"/>.</summary>
    public static void SetKeyValue(string k, JSONNode v) => _data[k] = v;

    /// <summary>The member, or a placeholder equal to null that is not added to the data.</summary>
    public static JSONNode GetKey(string k) => _data.HasKey(k) ? _data[k] : JSONNode.NewNull();

    /// <summary>Writes the current scope now, so that it survives the app being paused or quit.</summary>
    public static void Save() => _save();

    internal static void _save()
    {
        var path = _proppath();
        if (path is null) return;
        AtomicFile.WriteAllText(path, JSONWriter.Write(_data) + "\n");
    }

    internal static void _load()
    {
        _data = JSONNode.NewObject();
        var path = _proppath();
        if (path is null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (string.IsNullOrWhiteSpace(text)) return;
            var parsed = JSONNode.Parse(text);
            if (parsed.IsNull) return;
            if (!parsed.IsObject) throw new FormatException("the settings are not a JSON object");
            _data = parsed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // A damaged file must not stop the piece from loading, nor be overwritten unseen.
            _setAside(path, ex);
        }
    }

    private static void _setAside(string path, Exception error)
    {
        var aside = path + BadSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"user settings of \"{_scope}\" cannot be read ({error.Message}); kept as {aside}, starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"user settings of \"{_scope}\" cannot be read ({error.Message}) nor set aside ({ex.Message}); starting empty");
        }
    }

    /// <summary>The file of the current scope, or null when the scope has none.</summary>
    internal static string? _proppath() =>
        HasFile(_scope) ? DataFolder.Path(Folder) + _scope + ".json" : null;

    /// <summary>
    /// Whether a scope can be a file name on every system the app runs on: not empty, no path parts,
    /// no leading dot, no characters a file system refuses or reads specially, not over-long.
    /// </summary>
    public static bool HasFile(string scope)
    {
        if (string.IsNullOrEmpty(scope) || scope.Contains("..") || scope[0] == '.') return false;
        if (scope[^1] is ' ' or '.') return false;
        foreach (var c in scope)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        }
        return Encoding.UTF8.GetByteCount(scope + ".json" + BadSuffix) <= MaxFileNameBytes;
    }

    /// <summary>Back to no scope and no data, without writing; for a new run in the same process.</summary>
    internal static void ResetState()
    {
        _data = JSONNode.NewObject();
        _scope = "";
    }
}
