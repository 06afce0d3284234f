namespace PracticePlayer.Server.Content;

/// <summary>
/// A melody with its chords, written compactly: notes as "E4", "F#4/2", "r/1" (pitch or rest, "/" beats,
/// one beat when left out), chords as "C", "Am/2", "G7" (symbol, "/" beats, a whole bar when left out);
/// "|" only helps the eye.
/// </summary>
internal sealed record Tune(
    string Slug,
    string Title,
    string Composer,
    string Genre,
    int BeatsPerBar,
    double Tempo,
    string Melody,
    string Chords);
