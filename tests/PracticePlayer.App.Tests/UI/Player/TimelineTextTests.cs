using PracticePlayer.App.UI.Player;
using PracticePlayer.App.Tests.Pieces;

namespace PracticePlayer.App.Tests.UI.Player;

/// <summary>What the timeline writes: the clock's times, bars and beats, and the marks' names.</summary>
public class TimelineTextTests
{
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(5f, "0:05")]
    [InlineData(59.9f, "0:59")]   // truncated, not rounded
    [InlineData(65f, "1:05")]     // not "1:5"
    [InlineData(75.4f, "1:15")]
    [InlineData(600f, "10:00")]
    [InlineData(3725f, "62:05")]  // minutes are not wrapped into hours
    [InlineData(-2f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    public void Times_read_as_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, UITimeLine.FormatTime(seconds));

    // Three beats a bar at 60 BPM, after a count-in track whose audio is not in yet (one bar long).
    [Theory]
    [InlineData(0f, 0, 1)]        // the count-in is bar 0
    [InlineData(2.5f, 0, 3)]
    [InlineData(3f, 1, 1)]        // the music starts on bar 1, beat 1
    [InlineData(4.2f, 1, 2)]
    [InlineData(6f, 2, 1)]
    [InlineData(65f, 21, 3)]
    public async Task Bars_and_beats_count_from_the_end_of_the_count_in(float pieceTime, int bar, int beat)
    {
        await using var rig = await PieceRig.StartAsync();
        var p = rig.Open("""{ "tracks": """ + PieceRig.Tracks(2) + """, "meter": 3, "originalTempo": 60 }""");
        Assert.Equal((bar, beat), UITimeLine.BarAndBeat(p, pieceTime));
    }

    [Theory]
    [InlineData("""  "originalTempo": 60  """)]
    [InlineData("""  "meter": 0, "originalTempo": 60  """)]
    [InlineData("""  "meter": 4  """)]
    public async Task A_piece_without_a_meter_or_a_tempo_has_no_bars(string members)
    {
        await using var rig = await PieceRig.StartAsync();
        var p = rig.Open("""{ "tracks": """ + PieceRig.Tracks(2) + ", " + members + " }");
        Assert.Null(UITimeLine.BarAndBeat(p, 10));
    }

    [Theory]
    [InlineData("""[2, 19, 36]""", "A,B,C")]
    [InlineData("""{ "2": "Intro", "19": "Chorus", "36": "" }""", "Intro,Chorus,C")]
    public async Task Marks_take_the_documents_names_or_else_letters(string marks, string names)
    {
        await using var rig = await PieceRig.StartAsync();
        var p = rig.Open("""{ "tracks": """ + PieceRig.Tracks(2) + """, "marker": """ + marks + " }");
        Assert.Equal(names, string.Join(",", UITimeLine.MarkerNames(p)));
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(25, "Z")]
    [InlineData(26, "AA")]
    [InlineData(27, "AB")]
    public void Letters_go_on_past_Z(int i, string text) => Assert.Equal(text, UITimeLine.Letters(i));

    // Four beats a bar at 120 BPM: a beat each half second.
    [Theory]
    [InlineData(0.0, 1, 1)]
    [InlineData(0.49, 1, 1)]
    [InlineData(0.5, 2, 1)]
    [InlineData(1.99, 4, 1)]
    [InlineData(2.0, 1, 2)]     // the second bar starts again at 1
    [InlineData(3.75, 4, 2)]
    [InlineData(-0.1, 1, 1)]    // waiting for the first click
    public void The_count_in_shows_the_beat_in_its_bar(double position, int beat, int bar) =>
        Assert.Equal((beat, bar), UICountInBeat.BeatAt(position, 120, 4));
}
