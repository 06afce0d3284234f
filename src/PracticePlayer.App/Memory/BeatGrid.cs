using System.Globalization;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Memory;

/// <summary>
/// The beats of a piece in its own time base: one beat every 60 / "originalTempo" seconds, "meter"
/// beats to the bar, bar 1 beginning at <see cref="Origin"/>, the end of the piece's count-in (as
/// the player's clock counts). Only a piece that names both has a grid.
/// </summary>
public readonly record struct BeatGrid(double SecondsPerBeat, int BeatsPerBar, double Origin = 0)
{
    public static BeatGrid? Of(Piece? piece)
    {
        var doc = piece?.StoreContent();
        if (doc is null || !doc.HasKey("meter") || !doc.HasKey("originalTempo")) return null;
        if (!double.TryParse(doc["originalTempo"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var bpm)
            || !double.IsFinite(bpm) || bpm < 20 || bpm > 400) return null;
        var meter = PracticeCountIn.BeatsPerBar(piece);
        var origin = 0.0;
        if (piece!.GetTracks().FirstOrDefault(t => t.isCountIn) is { } countIn)
            origin = countIn.audioClip is { } clip ? piece.TransformRealTimeIntoPieceTime(clip.Length) : meter * 60 / bpm;
        return new BeatGrid(60 / bpm, meter, origin);
    }

    /// <summary>The beat nearest to a time of the piece, counted from the origin (the count-in's beats are below 0).</summary>
    public long NearestBeat(double pieceTime) =>
        (long)Math.Max(Math.Ceiling(-Origin / SecondsPerBeat - 1e-9), Math.Round((Math.Max(0, pieceTime) - Origin) / SecondsPerBeat, MidpointRounding.AwayFromZero));

    public double TimeOf(long beat) => Math.Max(0, Origin + beat * SecondsPerBeat);

    /// <summary>"bar.beat", both from 1, as the player's clock counts them; "count-in" before bar 1.</summary>
    public string BarBeat(double pieceTime)
    {
        var beat = (long)Math.Floor((Math.Max(0, pieceTime) - Origin) / SecondsPerBeat + 1e-6);
        if (beat < 0) return "count-in";
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", beat / BeatsPerBar + 1, beat % BeatsPerBar + 1);
    }

    /// <summary>
    /// Loop points on the beats nearest to them, in the piece's time; an end that would fall on or
    /// before its start goes to the beat after the start, so a snapped loop never collapses.
    /// </summary>
    public (double loopIn, double loopOut) Snap(double loopIn, double loopOut)
    {
        var a = NearestBeat(loopIn);
        if (loopOut <= 0) return (TimeOf(a), 0);
        var b = NearestBeat(loopOut);
        if (b <= a) b = a + 1;
        return (TimeOf(a), TimeOf(b));
    }
}
