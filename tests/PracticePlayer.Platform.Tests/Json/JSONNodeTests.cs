/*
 * Checks the JSON tree, its parser and its two writers, mostly by building or parsing a tree and
 * comparing exact text. Much rests on placeholders: indexing an absent member returns a node that
 * remembers where it belongs and joins the tree once it is written to or read as a typed value.
 * The later classes cover the compact writer, malformed input, large objects and very deep trees.
 */
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Platform.Tests.Json;

public class JSONNodeTests
{
    [Fact]
    public void Absent_member_is_a_placeholder_equal_to_null_that_reads_as_empty_text_without_inserting()
    {
        var o = JSONNode.NewObject();
        var p = o["missing"];
        // The node's own == treats a placeholder as null although p is a real object, which is why
        // p.Value can still be read below.
        Assert.True(p == null);
        Assert.False(p != null);
        Assert.Null((string?)p);
        Assert.Equal("", p!.Value);
        // Comparing, converting to string and reading Value have all left the object without the
        // member.
        Assert.False(o.HasKey("missing"));
    }

    [Fact]
    public void Reading_a_placeholder_as_number_bool_array_or_object_inserts_it()
    {
        var o = JSONNode.NewObject();
        // Unlike Value, AsInt stores its default in the parent, so "n" exists afterwards with the
        // text "0".
        Assert.Equal(0, o["n"].AsInt);
        Assert.False(o["b"].AsBool);
        o["a"].AsArray!.Add("x");
        o["o"].AsObject!["k"] = 1;
        // The keys stand in the order of the first typed read, since that is when they were
        // inserted.
        Assert.Equal(["n", "b", "a", "o"], o.Keys);
        Assert.Equal("0", o["n"].Value);
        Assert.Equal("false", o["b"].Value);
        Assert.Equal("x", o["a"][0].Value);
        Assert.Equal(1, o["o"]["k"].AsInt);
    }

    [Fact]
    public void Assigning_into_a_nested_placeholder_creates_the_chain()
    {
        var o = JSONNode.NewObject();
        // The two inner lookups return placeholders; only the final assignment creates "user",
        // then "auth", then "token".
        o["user"]["auth"]["token"] = "t";
        Assert.Equal("t", o["user"]["auth"]["token"].Value);
        var p = o["x"];
        // Setting Value on the placeholder itself also attaches it, so a fresh lookup through o
        // sees the text.
        p.Value = "now";
        Assert.Equal("now", o["x"].Value);
    }

    [Fact]
    public void Members_keep_insertion_order_and_replacing_keeps_the_place()
    {
        var o = JSONNode.Parse("{\"b\":1,\"a\":2,\"c\":3}");
        o["a"] = "two";
        o["d"] = true;
        Assert.Equal(["b", "a", "c", "d"], o.Keys);
        Assert.Equal("two", o["a"].Value);
    }

    [Fact]
    public void Parser_is_lenient_about_comments_and_trailing_commas_and_rejects_garbage()
    {
        var n = JSONNode.Parse("// a file\n{ \"x\": [1, 2,], /* note */ \"y\": \"z\", }");
        Assert.Equal(2, n["x"].Count);
        Assert.Equal("z", n["y"].Value);
        Assert.Throws<FormatException>(() => JSONNode.Parse("{\"x\": "));
        Assert.Throws<FormatException>(() => JSONNode.Parse(""));
        // A second complete value after the first is refused just as stray text is.
        Assert.Throws<FormatException>(() => JSONNode.Parse("{} {}"));
    }

    [Fact]
    public void Writer_layout_matches_the_file_format()
    {
        var o = JSONNode.NewObject();
        o["SelectedLanguage"] = "English";
        o["_V"] = 1.04f;
        // A closing bracket is indented as deep as the members it closes, not as its opening line,
        // and a space precedes the line breaks after an opening bracket or a comma. An empty
        // object still takes two lines.
        Assert.Equal("{ \n  \"SelectedLanguage\": \"English\", \n  \"_V\": 1.04\n  }", o.ToString());
        Assert.Equal("{ \n  }", JSONNode.NewObject().ToString());

        var nested = JSONNode.Parse("{\"a\":{\"b\":[1,\"t\"]}}");
        Assert.Equal("{ \n  \"a\": { \n    \"b\": [ \n      1, \n      \"t\"\n      ]\n    }\n  }", nested.ToString());
    }

    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("tab\tnl\ncr\rff\fbs\b", "\"tab\\tnl\\ncr\\rff\\fbs\\b\"")]
    [InlineData("ünï/€", "\"ünï/€\"")]
    public void Strings_escape_only_the_listed_characters(string value, string written)
    {
        var o = JSONNode.NewObject();
        o["k"] = value;
        // Letters outside ASCII and the slash go out unchanged; the text must then parse back to
        // the same value.
        Assert.Equal("{ \n  \"k\": " + written + "\n  }", o.ToString());
        Assert.Equal(value, JSONNode.Parse(o.ToString())["k"].Value);
    }

    [Theory]
    [InlineData("plain", "x\u0001y\u001f", "\"plain\": \"x\\u0001y\\u001f\"")]
    [InlineData("a\"b\\c\nd\u0000", "v", "\"a\\\"b\\\\c\\nd\\u0000\": \"v\"")]
    public void The_file_layout_reads_back_whatever_keys_and_texts_hold(string key, string value, string member)
    {
        var o = JSONNode.NewObject();
        o[key] = value;
        var text = o.ToString();
        Assert.Equal("{ \n  " + member + "\n  }", text);
        var back = JSONNode.Parse(text);
        Assert.Equal([key], back.Keys);
        Assert.Equal(value, back[key].Value);
    }

    [Theory]
    [InlineData(1.04f, "1.04")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(3f, "3")]
    public void Floats_use_the_shortest_single_precision_text(float v, string text) =>
        Assert.Equal(text, JSONNode.FromFloat(v).Value);

    [Theory]
    [InlineData("7", 7, 7.0)]
    [InlineData("1.5", 1, 1.5)]
    [InlineData("-2.9", -2, -2.9)]
    [InlineData("\"12\"", 12, 12.0)]
    [InlineData("\"x\"", 0, 0.0)]
    [InlineData("true", 1, 1.0)]
    public void Numbers_read_from_their_text(string json, int asInt, double asDouble)
    {
        var n = JSONNode.Parse("{\"v\":" + json + "}")["v"];
        // Fractions are cut toward zero, so -2.9 gives -2. Quoted digits count as a number, text
        // that is no number gives 0, and true gives 1.
        Assert.Equal(asInt, n.AsInt);
        Assert.Equal(asDouble, n.AsDouble, 9);
    }
}

public class JSONCompactWriterTests
{
    [Fact]
    public void Compact_form_is_valid_json_even_with_raw_control_characters()
    {
        var o = JSONNode.NewObject();
        o["pass"] = "a\u0001b\"c\\d\n";
        o["n"] = 3;
        o["list"].AsArray!.Add(true);
        var text = JSONWriter.WriteCompact(o);
        Assert.Equal("{\"pass\":\"a\\u0001b\\\"c\\\\d\\n\",\"n\":3,\"list\":[true]}", text);
        // A second, independent parser confirms that the output is standard JSON and not merely
        // something JSONNode accepts.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal("a\u0001b\"c\\d\n", doc.RootElement.GetProperty("pass").GetString());
    }
}

public class JSONHostileInputTests
{
    /// <summary>
    /// Pairs a description, used in the failure message, with raw bytes, because some of these
    /// inputs cannot be expressed as a string.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "invalid UTF-8 in a string", [.. "{\"k\": \""u8, 0xFF, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, .. "\": 1}"u8] },
        { "overlong encoding", [.. "[\""u8, 0xC0, 0x80, .. "\"]"u8] },
        { "encoded surrogate", [.. "[\""u8, 0xED, 0xA0, 0x80, .. "\"]"u8] },
        { "lone high surrogate escape", "[\"a\\ud800\"]"u8.ToArray() },
        { "lone low surrogate escape", "[\"\\udc00b\"]"u8.ToArray() },
        { "high surrogate before a letter", "[\"\\ud800\\u0041\"]"u8.ToArray() },
        { "lone surrogate escape in a key", "{\"\\udfff\": 1}"u8.ToArray() },
        { "cut in an escape", "[\"\\u00"u8.ToArray() },
        { "unknown escape", "[\"\\x41\"]"u8.ToArray() },
        { "deeper than 256", System.Text.Encoding.ASCII.GetBytes(new string('[', 257) + new string(']', 257)) },
        { "text after the value", "{} x"u8.ToArray() },
        { "only a comment", "// nothing"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Every_malformed_input_is_the_parsers_FormatException(string why, byte[] input)
    {
        // Catches whatever is thrown, so that a wrong exception type is reported by name together
        // with the case.
        var e = Record.Exception(() => JSONNode.Parse(input));
        Assert.True(e is FormatException, $"{why}: {e?.GetType().Name ?? "no exception"}");
        // Text that is itself valid UTF-8 fails the same way through the string overload.
        string text;
        // The strict decoder throws on bytes that are not UTF-8; such a case has no string form
        // and ends here.
        try { text = new System.Text.UTF8Encoding(false, true).GetString(input); }
        catch (System.Text.DecoderFallbackException) { return; }
        Assert.False(JSONNode.TryParse(text, out _), why);
    }

    [Fact]
    public void A_pair_of_surrogate_escapes_is_one_character()
    {
        // The two escapes combine into one code point, held as two UTF-16 units.
        Assert.Equal("\U0001F3BB", JSONNode.Parse("[\"\\ud83c\\udfbb\"]")[0].Value);
    }

    [Fact]
    public void A_large_object_keeps_order_and_finds_every_member_after_replacing_and_removing()
    {
        const int count = 20_000;
        var text = new System.Text.StringBuilder("{");
        for (var i = 0; i < count; i++) text.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":").Append(i);
        // A duplicate keeps the first place and takes the last value.
        text.Append(",\"k5\":\"again\"}");
        var o = JSONNode.Parse(text.ToString());
        Assert.Equal(count, o.Count);
        Assert.Equal("k5", o.Keys.ElementAt(5));
        Assert.Equal("again", o["k5"].Value);
        // Samples members across the whole object, starting at 6 because k5 no longer holds its
        // number.
        for (var i = 6; i < count; i += 997) Assert.Equal(i, o["k" + i].AsInt);

        Assert.NotNull(o.Remove("k3"));
        // k3 is already gone, but k0 is still first, so this removes k0.
        o.RemoveAt(0);
        o["k19999"] = "last";
        o["new"] = 1;
        // 20,000 less two removed plus one new gives 19,999; assigning to k19999 replaces and adds
        // nothing.
        Assert.Equal(count - 1, o.Count);
        Assert.Equal(["k1", "k2", "k4", "k5"], o.Keys.Take(4));
        Assert.Equal("new", o.Keys.Last());
        // Both removals shifted the later members, so lookups by name must still land on the right
        // entries.
        Assert.Equal(4, o["k4"].AsInt);
        Assert.Equal("last", o["k19999"].Value);
        Assert.False(o.HasKey("k3"));
        Assert.False(o.HasKey("k0"));
        Assert.Equal(12345, o["k12345"].AsInt);
    }

    /// <summary>
    /// Builds a chain of depth containers, arrays and objects in turn with an array outermost and
    /// the innermost left empty. A depth of 1 gives just an empty array.
    /// </summary>
    private static JSONNode Nested(int depth)
    {
        var root = JSONNode.NewArray();
        var at = root;
        for (var i = 1; i < depth; i++)
        {
            var next = i % 2 == 0 ? JSONNode.NewArray() : JSONNode.NewObject();
            if (at.IsArray) at.Add(next);
            else at["a"] = next;
            at = next;
        }
        return root;
    }

    [Fact]
    public void A_tree_deeper_than_the_parser_reads_is_refused_by_the_writers_and_still_copies()
    {
        // Built through the API, so the parser's depth limit never applied. Recursion this deep
        // could overflow the stack and end the process, so the writers must refuse it with an
        // exception and Clone must cope with it.
        var deep = Nested(50_000);
        Assert.Throws<FormatException>(() => JSONWriter.Write(deep));
        Assert.Throws<FormatException>(() => JSONWriter.WriteCompact(deep));
        var copy = deep.Clone();
        var depth = 0;
        // Indexing by position works on objects too, so n[0] steps down through both kinds until
        // it leaves the empty innermost container.
        for (var n = copy; n.IsArray || n.IsObject; n = n[0]) depth++;
        Assert.Equal(50_000, depth);

        // At the parser's own limit both forms write and read back.
        var limit = Nested(JSONNode.MaxDepth);
        // Trees are compared through their compact text; the inner trip goes through the indented
        // writer and the parser.
        Assert.Equal(JSONWriter.WriteCompact(limit), JSONWriter.WriteCompact(JSONNode.Parse(JSONWriter.Write(limit))));
    }
}
