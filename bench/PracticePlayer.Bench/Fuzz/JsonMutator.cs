/*
 * Builds one broken or extreme JSON document per call of Next, as UTF-8 bytes with the name of the
 * mutation. Next draws a seed text and one of ten cases; eight edit the seed, while deep nesting
 * and many members build a document from nothing. Every choice comes from the caller's Random, so
 * the same seed and call order give the same inputs. Cases that need a brace or a digit fall back
 * to random bytes when the text has none.
 */
using System.Text;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>Mutations of JSON documents aimed at what parsers get wrong: encodings, escapes, depth, size, duplicates.</summary>
internal static class JsonMutator
{
    /// <summary>
    /// The order matters: the cache target takes the first two and the preferences target the one
    /// at index 2.
    /// </summary>
    public static readonly string[] Seeds =
    [
        """{ "payload": { "pieces": [ { "id": "a1", "title": "Canon", "tags": ["violin", "level.advanced"], "tempo": 120 } ], "filters": {} } }""",
        """{ "payload": { "id": "b2", "tracks": [ { "name": "Violin", "pitchable": true } ], "markers": [ { "value": 12, "label": "<b>A</b>" } ], "reverb": { "decay": 1.5 } } }""",
        "{\n  \"SelectedLanguage\": \"german\", \n  \"_V\": 1.04, \n  \"NetworkAccessSuccess\": 1, \n  \"user\": { \"_id\": \"0123456789abcdef0123456789abcdef\" }\n}",
        """[1, -2.5e3, "x\n\"y\"\\", true, false, null, {"k": [[], {}]}, "üñí ✓ 🎻"]""",
        """{"payload": null} // a comment""",
    ];

    private static readonly byte[][] BadBytes =
    [
        [0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80], [0xF0, 0x9F], [0xC3],
    ];

    private static readonly string[] BadEscapes = [@"\ud800", @"\udfff", @"\ud800\u0041", @"\udc00\ud800", @"\uD834", @"\u00", @"\x41", @"\u0000"];

    private static readonly string[] Numbers = ["1e999", "-1e999", "00", "-", "1.5e-400", "123456789012345678901234567890", "0x10", "NaN", "-0", "1e"];

    public static (byte[] Input, string Mutation) Next(Random random, string[] seeds)
    {
        var text = seeds[random.Next(seeds.Length)];
        var data = Encoding.UTF8.GetBytes(text);
        switch (random.Next(10))
        {
            case 0:
                // GetBytes made a fresh array, so writing in place leaves the seeds alone; the one
                // to four writes may hit the same position twice.
                for (var n = 1 + random.Next(4); n > 0; n--) data[random.Next(data.Length)] = (byte)random.Next(256);
                return (data, "random bytes");
            case 1: return (Insert(data, InString(data, random), BadBytes[random.Next(BadBytes.Length)]), "invalid UTF-8 in a string");
            case 2: return (Insert(data, InString(data, random), Encoding.ASCII.GetBytes(BadEscapes[random.Next(BadEscapes.Length)])), "bad escape in a string");
            // Keeps 0 to Length - 1 bytes, so the result can be empty but is never whole.
            case 3: return (data[..random.Next(data.Length)], "cut");
            case 4:
            {
                var i = text.IndexOf('{', StringComparison.Ordinal);
                if (i < 0) goto case 0;
                var dup = random.Next(2) == 0 ? "\"id\": 1, \"id\": 2, " : "\"a\": {\"b\": 1}, \"a\": [], ";
                return (Encoding.UTF8.GetBytes(text.Insert(i + 1, dup)), "duplicate members");
            }
            case 5:
            {
                // Half the draws nest 200 to 299 levels, the rest 1,000 to 99,999.
                var depth = random.Next(2) == 0 ? random.Next(200, 300) : random.Next(1000, 100_000);
                var open = random.Next(2) == 0 ? "[" : "{\"a\":";
                var sb = new StringBuilder();
                for (var k = 0; k < depth; k++) sb.Append(open);
                sb.Append('1');
                if (random.Next(2) == 0)
                    for (var k = 0; k < depth; k++) sb.Append(open == "[" ? ']' : '}');
                return (Encoding.UTF8.GetBytes(sb.ToString()), "deep nesting");
            }
            case 6:
            {
                var a = random.Next(data.Length);
                var len = random.Next(1, Math.Min(64, data.Length - a) + 1);
                return (Insert(data, random.Next(data.Length), data.AsSpan(a, len).ToArray()), "spliced");
            }
            case 7:
            {
                var digit = Array.FindIndex(data, b => b is >= (byte)'0' and <= (byte)'9');
                if (digit < 0) goto case 0;
                // Goes in front of the digit, which stays: "0x10" before the 1 of "[1, -2.5e3"
                // gives "[0x101, -2.5e3".
                return (Insert(data, digit, Encoding.ASCII.GetBytes(Numbers[random.Next(Numbers.Length)])), "odd number");
            }
            case 8:
            {
                var sb = new StringBuilder("{");
                var members = random.Next(1, 20_000);
                // Keys are drawn from as many numbers as there are members, so large documents
                // repeat keys with different values.
                for (var k = 0; k < members; k++) sb.Append(k == 0 ? "" : ",").Append("\"k").Append(random.Next(members)).Append("\":").Append(k);
                return (Encoding.UTF8.GetBytes(sb.Append('}').ToString()), "many members");
            }
            default:
            {
                var at = random.Next(data.Length);
                var removed = random.Next(1, 8);
                // Min stops the removal at the end: at 98 of 100 bytes, removing 7 drops only the
                // last two.
                return ([.. data[..at], .. data[Math.Min(data.Length, at + removed)..]], "bytes removed");
            }
        }
    }

    /// <summary>A position just after an opening quote, or anywhere when there is none.</summary>
    private static int InString(byte[] data, Random random)
    {
        var quotes = Enumerable.Range(0, data.Length).Where(i => data[i] == '"').ToArray();
        // A quote in the last byte gives data.Length, which Insert takes as an append.
        return quotes.Length == 0 ? random.Next(data.Length) : quotes[random.Next(quotes.Length)] + 1;
    }

    private static byte[] Insert(byte[] data, int at, byte[] what) => [.. data[..at], .. what, .. data[at..]];
}
