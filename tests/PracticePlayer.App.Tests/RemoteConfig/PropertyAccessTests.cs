/*
 * Tests how RemoteConfigAccess looks up keys and how PropertyAccess fills an object from them.
 * Base and Sample declare their fields through getter and setter delegates in static constructors,
 * which run before the first instance exists. Each test parses a small JSON text, may set a
 * prefix, applies it to a new Sample and checks which fields changed and which kept their initial
 * values.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.RemoteConfig;

namespace PracticePlayer.App.Tests.RemoteConfig;

/// <summary>Typed reads under a prefix and the copy of configuration values into declared fields.</summary>
public class PropertyAccessTests
{
    private class Base
    {
        /// <summary>
        /// The initial values here and in Sample differ from those in the configurations, so an
        /// untouched field can be told from a filled one.
        /// </summary>
        private float hidden = 1;
        protected int count = 2;
        public float Hidden => hidden;

        /// <summary>
        /// The lambdas sit inside the class and so can reach its private field. Visibility is
        /// stated by hand and has to agree with the field's declaration.
        /// </summary>
        static Base() => PropertyAccess.Declare<Base>(
            PropertyAccess.Of<Base, float>("hidden", PropertyAccess.Visibility.Private, o => o.hidden, (o, v) => o.hidden = v),
            PropertyAccess.Of<Base, int>("count", PropertyAccess.Visibility.Protected, o => o.count, (o, v) => o.count = v));
    }

    private sealed class Sample : Base
    {
        private float volume = 0.1f;
        public long big = 3;
        public bool on;
        public string? name = "keep";
        public double ratio = 0.25;
        public int Count => count;
        public float Volume => volume;

        /// <summary>
        /// The order of these entries matters: a test expects getFields to list them in this order,
        /// followed by the inherited count.
        /// </summary>
        static Sample() => PropertyAccess.Declare<Sample>(
            PropertyAccess.Of<Sample, float>("volume", PropertyAccess.Visibility.Private, o => o.volume, (o, v) => o.volume = v),
            PropertyAccess.Of<Sample, long>("big", PropertyAccess.Visibility.Public, o => o.big, (o, v) => o.big = v),
            PropertyAccess.Of<Sample, bool>("on", PropertyAccess.Visibility.Public, o => o.on, (o, v) => o.on = v),
            PropertyAccess.Of<Sample, string?>("name", PropertyAccess.Visibility.Public, o => o.name, (o, v) => o.name = v),
            PropertyAccess.Of<Sample, double>("ratio", PropertyAccess.Visibility.Public, o => o.ratio, (o, v) => o.ratio = v));
    }

    private static RemoteConfigAccess Config(string json) => new(JSONNode.Parse(json));

    [Fact]
    public void Fields_under_the_prefix_take_their_values_and_the_rest_stay()
    {
        var rca = Config("""
            {"ui.volume": 0.5, "ui.big": 5000000000, "ui.on": true, "ui.count": 7, "ui.ratio": 9.5,
             "volume": 0.9, "name": "bare", "ui.hidden": 4}
            """);
        // From here "volume" is looked up as "ui.volume", giving 0.5 and not the bare key's 0.9.
        rca.SetPrefix("ui.");
        var s = new Sample();
        PropertyAccess.ApplyRemoteConfig(rca, s, nonPublics: true);

        Assert.Equal(0.5f, s.Volume);        // a non-public field, under the prefix
        // Five billion does not fit in an int, so this also shows that the value is read as a
        // long.
        Assert.Equal(5000000000L, s.big);
        Assert.True(s.on);
        Assert.Equal(7, s.Count);            // protected, from the base class
        Assert.Equal(1f, s.Hidden);          // the base's private field is not the subclass's to set
        Assert.Equal(0.25, s.ratio);         // doubles are not among the types that are filled
        Assert.Equal("keep", s.name);        // only the bare key exists, and bare keys are ignored under a prefix
        Assert.Equal("ui.", rca.Prefix);
    }

    [Fact]
    public void Without_non_publics_the_list_is_empty_and_nothing_changes()
    {
        var s = new Sample();
        PropertyAccess.ApplyRemoteConfig(Config("""{"big": 9, "on": true}"""), s);
        Assert.Equal(3, s.big);
        Assert.False(s.on);
        // Without the flag even public fields are left out, which is why big stays 3 although the
        // configuration says 9.
        Assert.Empty(new PropertyAccess(s).getFields());
        Assert.Equal(["volume", "big", "on", "name", "ratio", "count"], new PropertyAccess(s, true).getFields().Select(f => f.name));
        // typeof alone does not run a static constructor; the Sample created above has already
        // declared the fields.
        Assert.Equal(typeof(double), PropertyAccess.getFields(typeof(Sample)).Single(f => f.name == "ratio").type);
    }

    [Fact]
    public void A_text_field_takes_the_text_and_values_are_read_and_written_by_name()
    {
        var s = new Sample();
        PropertyAccess.ApplyRemoteConfig(Config("""{"name": "from the operator"}"""), s, true);
        Assert.Equal("from the operator", s.name);

        // Made without non-publics, so its field list is empty, yet the private volume can still
        // be read and written by name.
        var pa = new PropertyAccess(s);
        pa.setFieldValue("volume", 0.75f);
        Assert.Equal(0.75f, pa.getFieldValue("volume"));
        Assert.Throws<ArgumentException>(() => pa.setFieldValue("absent", 1));
        // A value of the wrong type is refused, not converted.
        Assert.Throws<InvalidCastException>(() => pa.setFieldValue("volume", "loud"));
    }

    [Fact]
    public void ApplyToObject_joins_an_added_prefix_and_restores_the_old_one()
    {
        // Each key has its own number, so the result shows which prefix was used: 11 for both
        // joined, 22 for the old one alone, 33 for the added one alone.
        var rca = Config("""{"a.b.big": 11, "a.big": 22, "b.big": 33}""");
        rca.SetPrefix("a.");
        var s = new Sample();
        rca.ApplyToObject(s, true, "b.");
        Assert.Equal(11, s.big);
        Assert.Equal("a.", rca.Prefix);
        // A null prefix adds nothing, so the key read is "a.big".
        rca.ApplyToObject(s, true, null);
        Assert.Equal(22, s.big);
    }

    /// <summary>
    /// A value may stand bare or inside an object with a type. From the wrapped 2.5 the
    /// whole-number reads give 2. The key under "q." is not found, so each read returns its
    /// default.
    /// </summary>
    [Theory]
    [InlineData("""{"p.n": 5}""", 5, 5L, 5f, "5")]
    [InlineData("""{"p.n": {"type": "float", "value": 2.5}}""", 2, 2L, 2.5f, "2.5")]
    [InlineData("""{"q.n": 5}""", -1, -1L, -1f, null)]
    public void Typed_reads_look_under_the_prefix_or_give_the_default(string json, int i, long l, float f, string? s)
    {
        var rca = Config(json);
        rca.SetPrefix("p.");
        Assert.Equal(i, rca.GetInt("n", -1));
        Assert.Equal(l, rca.GetLong("n", -1));
        Assert.Equal(f, rca.GetFloat("n", -1));
        Assert.Equal(s, rca.GetString("n", null));
        // The expected text is null only in the row where the key is missing, so it also tells
        // whether the key should exist.
        Assert.Equal(s is not null, rca.KeyExists("n"));
    }
}
