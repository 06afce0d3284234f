using System.Globalization;
using PracticePlayer.Platform.Json;

namespace PracticePlayer;

/// <summary>Texts of the interface by key, from the built-in tables: English, else the key itself.</summary>
public static class Localization
{
    private static JSONNode? _english;

    public static string StringForKey(string k, string[]? args = null)
    {
        try
        {
            _english ??= JSONNode.TryParse(Config.Load("Localization"), out var n) && n.IsObject ? n["English"] : JSONNode.NewObject();
            var s = _english[k];
            var text = s.IsNull ? k : s.Value;
            return args is null ? text : string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return k;
        }
    }
}
