using System.Globalization;
using PracticePlayer.Platform.Json;

namespace PracticePlayer;

/// <summary>
/// Texts by key from the built-in tables, English first, the key itself when no table has it.
/// </summary>
public static class Localization
{
    internal static JSONNode? languages;

    public static string StringForKey(string k, params string[]? args)
    {
        try
        {
            languages ??= JSONNode.TryParse(Config.Load("Localization"), out var n) && n.IsObject ? n : JSONNode.NewObject();
            var english = languages.HasKey("English") ? languages["English"] : null;
            if (english is null || !english.HasKey(k)) return k;
            var s = english[k].Value;
            return args is null || args.Length == 0 ? s : string.Format(CultureInfo.InvariantCulture, s, args);
        }
        catch (FormatException)
        {
            return k;
        }
    }
}
