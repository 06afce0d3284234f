/*
 * Names a language from the culture's two-letter code alone, so region and script make no
 * difference: zh-CN and zh-TW both give "Chinese". SystemAppServices uses it for SystemLanguage.
 */
using System.Globalization;

namespace PracticePlayer.Platform.Services;

/// <summary>The English name of a culture's language ("German" for de-AT), as the app's tables name them.</summary>
public static class SystemLanguageNames
{
    /// <summary>
    /// Several codes may share a name, as nb, nn and no do. Code that looks up or compares these
    /// names depends on their exact spelling, such as "SerboCroatian" in one word.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    public static string For(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        // Tested before the lookup, since "iv" is not in the table and would come out as
        // "Unknown".
        if (string.IsNullOrEmpty(code) || code == "iv") return "English"; // the invariant culture (LANG=C)
        // An unlisted language, such as Hindi ("hi"), gives "Unknown" instead of throwing.
        return Names.TryGetValue(code, out var name) ? name : "Unknown";
    }
}
