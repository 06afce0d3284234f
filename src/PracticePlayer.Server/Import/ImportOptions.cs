/*
 * Holds what the user says about a piece and reads most of it from a list of arguments. Take moves
 * the options it knows, with their values, out of the caller's list, and passes meters and marks
 * to ParseMeter and ParseMark, which return a value or throw an ImportException quoting the text.
 * Numbers are read in the invariant culture, so a decimal point means the same on any machine.
 * Group is not among the options Take reads; the caller has to set it.
 */
using System.Globalization;

namespace PracticePlayer.Server.Import;

/// <summary>What the user says about a piece where the file does not: title, tempo, meter, marks, collection.</summary>
internal sealed class ImportOptions
{
    public string? Title { get; set; }
    public string? Composer { get; set; }
    public string? Collection { get; set; }
    public double? Bpm { get; set; }
    public (int Numerator, int Denominator)? Meter { get; set; }
    public List<ImportedMark> Marks { get; } = [];

    /// <summary>The group the piece is for; null: everyone who sees the catalogue.</summary>
    public string? Group { get; set; }

    /// <summary>Takes the options it knows out of <paramref name="args"/>, leaving the rest.</summary>
    public static ImportOptions Take(List<string> args)
    {
        var o = new ImportOptions();
        for (var i = 0; i < args.Count;)
        {
            var name = args[i];
            if (name is not ("--title" or "--composer" or "--collection" or "--bpm" or "--meter" or "--mark"))
            {
                i++;
                continue;
            }
            // The next argument is taken as the value whatever it looks like, even another
            // option's name; only a missing one fails here.
            if (i + 1 >= args.Count) throw new ImportException($"{name} needs a value.");
            var value = args[i + 1];
            // With the pair gone the next argument sits at index i, so i must not advance here. A
            // repeated option overwrites the earlier value, except marks, which add up.
            args.RemoveRange(i, 2);
            switch (name)
            {
                case "--title": o.Title = value.Trim(); break;
                case "--composer": o.Composer = value.Trim(); break;
                case "--collection": o.Collection = value.Trim(); break;
                case "--bpm":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var bpm) || bpm is < 20 or > 400)
                        throw new ImportException("--bpm needs a tempo between 20 and 400 beats a minute.");
                    o.Bpm = bpm;
                    break;
                case "--meter": o.Meter = ParseMeter(value); break;
                case "--mark": o.Marks.Add(ParseMark(value)); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Takes digits only on both sides, without signs or spaces: "6/8" gives (6, 8), while "3/4/4",
    /// "0/4" and "4/3" are refused.
    /// </summary>
    public static (int, int) ParseMeter(string text)
    {
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && n is >= 1 and <= 32 && d is 1 or 2 or 4 or 8 or 16 or 32)
            return (n, d);
        throw new ImportException($"--meter '{text}' is not a time signature such as 3/4 or 6/8.");
    }

    /// <summary>"0:12=Verse", "1:02.5=Bridge" or "75=Coda": a time in minutes and seconds, or seconds, and a label.</summary>
    public static ImportedMark ParseMark(string text)
    {
        // The first '=' splits time from label, so a label may itself contain '='. Without one, or
        // with nothing before it, the label stays empty and the mark is refused below.
        var eq = text.IndexOf('=');
        var label = eq > 0 ? text[(eq + 1)..].Trim() : "";
        var time = eq > 0 ? text[..eq].Trim() : text;
        double seconds;
        var colon = time.LastIndexOf(':');
        // The single & runs both parses even when the first fails, so that seconds is assigned on
        // every path. "1:02.5" gives 2.5 + 1 * 60 = 62.5; "1:02:03" fails because "1:02" is no
        // whole number.
        var ok = colon < 0
            ? double.TryParse(time, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
            : int.TryParse(time[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var min) &
              double.TryParse(time[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && (seconds += min * 60) >= 0;
        if (!ok || seconds < 0 || label.Length == 0 || !double.IsFinite(seconds))
            throw new ImportException($"--mark '{text}' is not a mark such as 0:12=Verse.");
        return new ImportedMark(seconds, label);
    }
}
