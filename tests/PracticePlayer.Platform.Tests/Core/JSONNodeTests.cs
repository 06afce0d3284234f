/*
 * Pins down how JSONNode reads, changes, parses and writes a tree, and how JSONWriter writes the
 * compact form. Looking up an absent member gives a placeholder that knows its place in the
 * parent: some reads leave the parent alone, others insert a value there, and an assignment
 * creates the whole chain. The text tests compare exact strings, so a change of a single space in
 * the layout fails them.
 */
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Platform.Tests.Core;

public class JSONNodeTests
{
    [Fact]
    public void Absent_member_is_a_placeholder_equal_to_null_that_reads_as_empty_text_without_inserting()
    {
        var o = JSONNode.NewObject();
        var p = o["missing"];
        // The node's own == operator answers here: p is a real object, which is why Value can be
        // read from it below. The string conversion gives null where Value gives empty text.
        Assert.True(p == null);
        Assert.False(p != null);
        Assert.Null((string?)p);
        Assert.Equal("", p!.Value);
        Assert.False(o.HasKey("missing"));
    }

    [Fact]
    public void Reading_a_placeholder_as_number_bool_array_or_object_inserts_it()
    {
        var o = JSONNode.NewObject();
        // The typed getters write their default into the parent, so these reads alone change the
        // object, and the keys below stand in the order of the reads.
        Assert.Equal(0, o["n"].AsInt);
        Assert.False(o["b"].AsBool);
        o["a"].AsArray!.Add("x");
        o["o"].AsObject!["k"] = 1;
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
        o["user"]["auth"]["token"] = "t";
        Assert.Equal("t", o["user"]["auth"]["token"].Value);
        // The placeholder is held in a variable first: setting its Value later must still reach o.
        var p = o["x"];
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
        // Input cut short, empty input and a second root value after the first all throw the same
        // exception type.
        Assert.Throws<FormatException>(() => JSONNode.Parse("{\"x\": "));
        Assert.Throws<FormatException>(() => JSONNode.Parse(""));
        Assert.Throws<FormatException>(() => JSONNode.Parse("{} {}"));
    }

    [Fact]
    public void Writer_layout_matches_the_file_format()
    {
        var o = JSONNode.NewObject();
        o["SelectedLanguage"] = "English";
        o["_V"] = 1.04f;
        // An opening brace and a comma are each followed by a space before the line break, and a
        // closing bracket is indented like its contents, not like its opener. An empty object
        // still takes two lines.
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
        Assert.Equal("{ \n  \"k\": " + written + "\n  }", o.ToString());
        Assert.Equal(value, JSONNode.Parse(o.ToString())["k"].Value);
    }

    /// <summary>
    /// The text must come from the float itself: widened to double, 1.04f would print as
    /// 1.0399999618530273.
    /// </summary>
    [Theory]
    [InlineData(1.04f, "1.04")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(3f, "3")]
    public void Floats_use_the_shortest_single_precision_text(float v, string text) =>
        Assert.Equal(text, JSONNode.FromFloat(v).Value);

    /// <summary>
    /// AsInt cuts towards zero, so -2.9 gives -2 and not -3. Quoted numbers are read as numbers,
    /// other text as 0 and true as 1.
    /// </summary>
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
        Assert.Equal(asInt, n.AsInt);
        Assert.Equal(asDouble, n.AsDouble, 9);
    }
}

/// <summary>
/// Compares the compact text exactly, then has System.Text.Json, a strict parser, read it back:
/// JSON forbids raw control characters inside strings, so U+0001 has to be written as an escape.
/// </summary>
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
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal("a\u0001b\"c\\d\n", doc.RootElement.GetProperty("pass").GetString());
    }
}
