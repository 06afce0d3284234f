/*
 * Turns JSON text or UTF-8 bytes into a tree of nodes. The string overload encodes to bytes and
 * hands them to the byte overload, which walks one forward-only reader, passed by reference
 * through the recursive ReadValue. Reader errors surface as FormatException, which TryParse turns
 * into false.
 */
using System.Text;
using System.Text.Json;

namespace PracticePlayer.Platform.Json;

public sealed partial class JSONNode
{
    /// <summary>Deepest nesting the parser reads and the writers write.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Parses JSON text (comments and trailing commas allowed). Every malformed input, invalid UTF-8
    /// and lone surrogate escapes included, throws <see cref="FormatException"/>.
    /// </summary>
    public static JSONNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text ?? ""));

    public static JSONNode Parse(ReadOnlySpan<byte> utf8)
    {
        // A byte-order mark is common in hand-edited files.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read()) throw new FormatException("empty JSON text");
            var node = ReadValue(ref reader);
            // ReadValue stops on the last token of its value, so one more Read must find the end
            // of the input.
            if (reader.Read()) throw new FormatException("text after the JSON value");
            return node;
        }
        catch (JsonException ex)
        {
            throw new FormatException("malformed JSON: " + ex.Message, ex);
        }
    }

    public static bool TryParse(string text, out JSONNode node)
    {
        // On failure node is a JSON null, the same as for the valid text "null"; only the result
        // tells them apart.
        try { node = Parse(text); return true; }
        catch (FormatException) { node = NewNull(); return false; }
    }

    /// <summary>
    /// Expects the reader on the value's first token. Recursion is bounded because the reader
    /// throws beyond MaxDepth.
    /// </summary>
    private static JSONNode ReadValue(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var o = NewObject();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = Text(ref r);
                    r.Read();
                    // A repeated key keeps its first position but takes the last value:
                    // {"a":1,"b":2,"a":3} gives a=3, then b=2.
                    o.SetMember(key, ReadValue(ref r));
                }
                return o;
            }
            case JsonTokenType.StartArray:
            {
                var a = NewArray();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) a._items!.Add(ReadValue(ref r));
                return a;
            }
            case JsonTokenType.String: return FromString(Text(ref r));
            case JsonTokenType.Number:
                // The number's text is kept as written, so 1.50 stays "1.50" and long numbers lose
                // no digits here.
                return FromNumberText(Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.True: return FromBool(true);
            case JsonTokenType.False: return FromBool(false);
            case JsonTokenType.Null: return NewNull();
            default: throw new FormatException("unexpected JSON token " + r.TokenType);
        }
    }

    /// <summary>A string or key; the reader checks its UTF-8 and escapes only when asked for the text.</summary>
    private static string Text(ref Utf8JsonReader r)
    {
        // Parse catches only JsonException, so GetString's InvalidOperationException has to be
        // converted here.
        try { return r.GetString()!; }
        catch (InvalidOperationException ex) { throw new FormatException("malformed JSON: " + ex.Message, ex); }
    }
}
