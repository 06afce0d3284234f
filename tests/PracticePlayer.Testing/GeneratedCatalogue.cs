using System.Globalization;
using System.Text;

namespace PracticePlayer.Testing;

/// <summary>
/// A catalogue of any size over four filter keys (instrument, level, genre, composer), as the
/// "piece/many" payload or as a server content folder. Piece i is "g" followed by i in five
/// digits, titled "Etude" and i, so tests can name any piece.
/// </summary>
public static class GeneratedCatalogue
{
    public static readonly string[] Instruments = ["piano", "violin", "cello", "guitar", "flute", "keyboard"];
    public static readonly string[] Levels = ["beginner", "intermediate", "advanced"];
    public static readonly string[] Genres = ["classical", "folk", "jazz", "pop", "film"];
    public static readonly string[] Composers = Enumerable.Range(0, 24).Select(i => "Composer " + (char)('A' + i)).ToArray();
    public static readonly string[] Collections = ["Book One", "Book Two", "Book Three", "Book Four"];

    public static string Id(int i) => "g" + i.ToString("D5", CultureInfo.InvariantCulture);

    public static string Title(int i) => "Etude " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The members the catalogue lists of piece i, as JSON members without braces.</summary>
    private static string Members(int i)
    {
        var inst = Instruments[i % Instruments.Length];
        var second = Instruments[(i / Instruments.Length + 1) % Instruments.Length];
        var instruments = i % 3 == 0 && second != inst ? $"[\"{inst}\",\"{second}\"]" : $"\"{inst}\"";
        return string.Create(CultureInfo.InvariantCulture,
            $"\"title\":\"{Title(i)}\",\"part\":\"{char.ToUpperInvariant(inst[0]) + inst[1..]}\",\"composer\":\"{Composers[i % Composers.Length]}\"," +
            $"\"collection\":\"{Collections[i % Collections.Length]}\",\"number\":{i / Collections.Length + 1}," +
            $"\"instrument\":{instruments},\"level\":\"{Levels[i % Levels.Length]}\",\"genre\":\"{Genres[i / 7 % Genres.Length]}\"");
    }

    private static string List(IEnumerable<string> values) => "[" + string.Join(",", values.Select(v => "\"" + v + "\"")) + "]";

    /// <summary>The "payload" of a catalogue reply with <paramref name="count"/> pieces.</summary>
    public static string PayloadJson(int count)
    {
        var sb = new StringBuilder(count * 260);
        sb.Append("{\"pieces\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":\"").Append(Id(i)).Append("\",").Append(Members(i)).Append('}');
        }
        sb.Append("],\"filters\":{");
        sb.Append("\"instrument\":").Append(List(Instruments)).Append(',');
        sb.Append("\"level\":").Append(List(Levels)).Append(',');
        sb.Append("\"genre\":").Append(List(Genres)).Append(',');
        sb.Append("\"composer\":").Append(List(Composers));
        sb.Append("}}");
        return sb.ToString();
    }

    /// <summary>
    /// Writes <paramref name="count"/> pieces, each a short one-track score, into a server content folder,
    /// with a "filters.json" naming the four keys.
    /// </summary>
    public static void WriteContentFolder(string contentFolder, int count)
    {
        Directory.CreateDirectory(contentFolder);
        File.WriteAllText(Path.Combine(contentFolder, "filters.json"), "{\"keys\":[\"instrument\",\"level\",\"genre\",\"composer\"]}");
        const string score = "{\"lengthBeats\":4,\"tracks\":[{\"instrument\":\"keys\",\"notes\":[[60,0,2,100]]}]}";
        for (var i = 0; i < count; i++)
        {
            var dir = Path.Combine(contentFolder, Id(i));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "piece.json"),
                "{" + Members(i) + ",\"originalTempo\":100,\"tracks\":[{\"name\":\"Keys\",\"active\":true,\"pitchable\":true,\"reverb\":10,\"volume\":1,\"isCountIn\":false}]," +
                "\"tempi\":[-10,0,10],\"transpose\":[0],\"tuning\":[440],\"marker\":[0]}");
            File.WriteAllText(Path.Combine(dir, "score.json"), score);
        }
    }
}
