/*
 * Checks how a SharedSetup is written to a link and read back against a piece. Link builds the
 * text, Split separates the piece's id from the query, Parse reads the parameters and CheckAgainst
 * drops what the piece cannot take. Read runs the last two in that order on a fixed three-track
 * piece, so a parameter may fail on its form or on the piece. Either way it sets nothing and
 * leaves a warning, while the others stand.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Pieces;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Memory;

/// <summary>The setup a link carries: its forms, what a piece can take, and nothing half applied.</summary>
public class SharedSetupTests
{
    /// <summary>Three tracks; transpose −2, 0, 2; tempi −10, 0, 10; tunings 440, 442; 120 beats a minute in 4/4.</summary>
    private static Piece Trio()
    {
        var piece = MakePiece("trio", 440, new TrackSpec(PulseClip(0, 2)), new TrackSpec(PulseClip(1, 2)), new TrackSpec(PulseClip(2, 2)));
        // These lists are the only values a link may choose from, so 442 passes as a tuning and
        // 441 does not.
        piece._data!["transpose"] = JSONNode.Parse("[-2, 0, 2]");
        piece._data!["tempi"] = JSONNode.Parse("[-10, 0, 10]");
        piece._data!["tuning"] = JSONNode.Parse("[440, 442]");
        piece._data!["originalTempo"] = 120;
        piece._data!["meter"] = 4;
        return piece;
    }

    private static SharedSetup Read(string query, float length = 60)
    {
        // The default length of 60 s is what makes a loop ending at 70 s fail; parsing alone does
        // not know how long the piece is.
        var s = SharedSetup.Parse("trio", query);
        s.CheckAgainst(Trio(), length);
        return s;
    }

    [Fact]
    public void A_link_it_made_reads_back_as_the_same_setup()
    {
        // The arrays go by track, in order. The second track is off yet keeps its level, as the
        // two travel separately, and a level of minus infinity is written as a number.
        var link = SharedSetup.Link("trio", 2, -10, 442, (12.5f, 20.25f), [true, false, true], [0, -6.5f, float.NegativeInfinity]);
        Assert.StartsWith(SharedSetup.Prefix + "trio&", link);
        var (id, query) = SharedSetup.Split(link[SharedSetup.Prefix.Length..]);
        Assert.Equal("trio", id);
        var s = Read(query);
        Assert.Empty(s.Warnings);
        Assert.Equal((2, -10, 442), (s.Transpose, s.Tempo, s.Tuning));
        Assert.Equal((12.5f, 20.25f), s.Loop);
        // Tracks count from 1 in the link, so the false at index 1 becomes track 2.
        Assert.Equal(new[] { 2 }, s.Off);
        // Silence comes back as −96, a finite level.
        Assert.Equal(new[] { (1, 0f), (2, -6.5f), (3, -96f) }, s.Levels);
        // At 120 beats a minute 12.5 s is beat 25, six bars of four and one over: bar 7, beat 2.
        // 20.25 s falls in beat 40, the first of bar 11. The clock times drop the fraction.
        Assert.Contains("Loop 0:12 – 0:20 (bar 7.2 – 11.1)", s.Describe(Trio()));
    }

    [Theory]
    [InlineData("transpose=3", "not in the piece's list")]
    [InlineData("transpose=1e1", "an exponent")]
    [InlineData("transpose= 2", "a space")]
    [InlineData("transpose=--2", "two signs")]
    [InlineData("transpose", "no value")]
    [InlineData("tempo=10&tempo=-10", "given twice")]
    [InlineData("tempo=99999999999", "past any integer")]
    [InlineData("tuning=NaN", "not a number")]
    [InlineData("tuning=441", "not in the piece's list")]
    [InlineData("loop=20-10", "backwards")]
    [InlineData("loop=5-5", "no length")]
    [InlineData("loop=-5-10", "negative")]
    [InlineData("loop=10-Infinity", "endless")]
    [InlineData("loop=50-70", "past the end")]
    [InlineData("loop=1-2-3", "three points")]
    [InlineData("off=1,x", "one bad track spoils the list")]
    [InlineData("off=0", "tracks count from 1")]
    [InlineData("off=4", "a track the piece lacks")]
    [InlineData("off=1,1", "a track twice")]
    [InlineData("solo=", "alone with nothing")]
    [InlineData("level=1:-6,2:99", "one level too loud spoils the list")]
    [InlineData("level=1:-6,1:-3", "a track twice")]
    [InlineData("level=1", "no level")]
    [InlineData("level=4:-6", "a track the piece lacks")]
    [InlineData("transpose=%32%30", "escaped to twenty")]
    [InlineData("volume=1:-6", "a name not known")]
    [InlineData("<script>=1", "markup for a name")]
    public void A_malformed_parameter_sets_nothing_and_says_so(string query, string what)
    {
        var s = Read(query);
        // Nothing may be kept from a faulty parameter, not even the good entries of a list such as
        // "off=1,x".
        Assert.True(s.IsEmpty, what);
        Assert.Single(s.Warnings);
        // Warnings may quote what the link said, so markup from a parameter name must not come
        // through in them.
        Assert.DoesNotContain("<", s.Warnings[0]);
    }

    [Fact]
    public void The_good_parameters_beside_a_bad_one_still_hold_and_oversized_links_are_not_read()
    {
        // Only the tempo is malformed, which accounts for the single warning below.
        var s = Read("transpose=-2&tempo=fast&off=3&level=2:-3");
        Assert.Equal(-2, s.Transpose);
        Assert.Null(s.Tempo);
        Assert.Equal(new[] { 3 }, s.Off);
        Assert.Equal(new[] { (2, -3f) }, s.Levels);
        Assert.Single(s.Warnings);

        // "transpose=2" would be valid by itself, so an empty setup shows that the overlong query
        // is rejected as a whole and not just for its unknown "x".
        Assert.True(Read("transpose=2&x=" + new string('a', SharedSetup.MaxLength)).IsEmpty);
        Assert.True(Read(string.Join("&", Enumerable.Repeat("transpose=2", SharedSetup.MaxParameters + 1))).IsEmpty);
        // An unknown length (the tracks not yet in) lets a loop pass on its form.
        Assert.Equal((50f, 70f), Read("loop=50-70", length: 0).Loop);
    }
}
