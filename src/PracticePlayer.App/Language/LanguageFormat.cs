using System.Globalization;

namespace PracticePlayer.App.Language;

/// <summary>
/// Numbers and key names as the user's language writes them: the decimal mark ("3,5 ms" in German
/// and French) and the names of keys ("Strg+F"), both taken from the text tables.
/// </summary>
public static class LanguageFormat
{
    /// <summary>The key names the tables translate, as they appear in a key combination ("Ctrl+F", "Left / Right").</summary>
    private static readonly string[] KeyNames = ["Ctrl", "Shift", "Alt", "Space", "Enter", "Esc", "Home", "End", "PageUp", "PageDown", "Left", "Right", "Up", "Down", "Tab"];

    public static string DecimalMark => Localization.StringForKey("format.decimal-mark") is { Length: 1 } m ? m : ".";

    /// <summary>A number in the given .NET format, with the language's decimal mark.</summary>
    public static string Number(double value, string format)
    {
        var text = value.ToString(format, CultureInfo.InvariantCulture);
        var mark = DecimalMark;
        return mark == "." ? text : text.Replace(".", mark, StringComparison.Ordinal);
    }

    /// <summary>Puts the language's decimal mark into a number already written with a point.</summary>
    public static string Decimal(string invariantText)
    {
        var mark = DecimalMark;
        return mark == "." ? invariantText : invariantText.Replace(".", mark, StringComparison.Ordinal);
    }

    /// <summary>A key combination with its key names in the user's language: "Ctrl+F" is "Strg+F" in German.</summary>
    public static string Keys(string combination)
    {
        var sb = new System.Text.StringBuilder(combination.Length + 8);
        var i = 0;
        while (i < combination.Length)
        {
            if (char.IsLetter(combination[i]))
            {
                var start = i;
                while (i < combination.Length && char.IsLetterOrDigit(combination[i])) i++;
                var word = combination[start..i];
                sb.Append(Array.IndexOf(KeyNames, word) >= 0 && Localization.HasKey("key." + word) ? Localization.StringForKey("key." + word) : word);
            }
            else sb.Append(combination[i++]);
        }
        return sb.ToString();
    }
}
