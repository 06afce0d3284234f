/*
 * Holds the tunes as compact text only; nothing is parsed or checked here. The parser reads each
 * melody from left to right and adds up the beats, so bar lines and spacing carry no timing.
 * Melody and chords are timed independently of each other, and what keeps them together is that
 * both texts of a tune add up to the same number of beats. An edit that lengthens one text has to
 * lengthen the other by as much, or the harmony drifts or ends early from that point on.
 */
namespace PracticePlayer.Server.Content;

/// <summary>Public-domain melodies the demo catalogue is arranged from.</summary>
internal static class TuneBook
{
    /// <summary>
    /// Tunes that begin before the first full bar are padded with a rest: "Oh! Susanna" opens with
    /// "r/3 C4/0.5 D4/0.5", which is 3 + 0.5 + 0.5 = 4 beats, so its first chord fills that bar
    /// too. A chord without a length lasts BeatsPerBar beats, so shorter ones are spelled out: "G/2
    /// C/2" shares one bar of four. Long melodies are joined from several literals, and the "| " at
    /// the end of each piece keeps its last note from running into the first note of the next. A
    /// misspelt note or chord shows up only when the text is parsed, as a FormatException.
    /// </summary>
    public static readonly Tune[] All =
    [
        new("ode-to-joy", "Ode to Joy", "Ludwig van Beethoven", "genre.classical", 4, 100,
            "E4 E4 F4 G4 | G4 F4 E4 D4 | C4 C4 D4 E4 | E4/1.5 D4/0.5 D4/2 | E4 E4 F4 G4 | G4 F4 E4 D4 | C4 C4 D4 E4 | D4/1.5 C4/0.5 C4/2 | " +
            "D4 D4 E4 C4 | D4 E4/0.5 F4/0.5 E4 C4 | D4 E4/0.5 F4/0.5 E4 D4 | C4 D4 G3/2 | E4 E4 F4 G4 | G4 F4 E4 D4 | C4 C4 D4 E4 | D4/1.5 C4/0.5 C4/2",
            "C G C G C G C G/2 C/2 G C G G7 C G C G/2 C/2"),
        new("twinkle", "Twinkle, Twinkle, Little Star", "Traditional", "genre.folk", 4, 96,
            "C4 C4 G4 G4 | A4 A4 G4/2 | F4 F4 E4 E4 | D4 D4 C4/2 | G4 G4 F4 F4 | E4 E4 D4/2 | G4 G4 F4 F4 | E4 E4 D4/2 | " +
            "C4 C4 G4 G4 | A4 A4 G4/2 | F4 F4 E4 E4 | D4 D4 C4/2",
            "C F/2 C/2 F/2 C/2 G/2 C/2 C/2 F/2 C/2 G/2 C/2 F/2 C/2 G/2 C F/2 C/2 F/2 C/2 G/2 C/2"),
        new("frere-jacques", "Frère Jacques", "Traditional (France)", "genre.folk", 4, 110,
            "C4 D4 E4 C4 | C4 D4 E4 C4 | E4 F4 G4/2 | E4 F4 G4/2 | G4/0.5 A4/0.5 G4/0.5 F4/0.5 E4 C4 | G4/0.5 A4/0.5 G4/0.5 F4/0.5 E4 C4 | C4 G3 C4/2 | C4 G3 C4/2",
            "C C C C C C C/2 G/2 C/2 G/2"),
        new("greensleeves", "Greensleeves", "Traditional (England)", "genre.folk", 3, 126,
            "r/2 A4 | C5/2 D5 | E5/1.5 F5/0.5 E5 | D5/2 B4 | G4/1.5 A4/0.5 B4 | C5/2 A4 | A4/1.5 G#4/0.5 A4 | B4/2 G#4 | E4/2 A4 | " +
            "C5/2 D5 | E5/1.5 F5/0.5 E5 | D5/2 B4 | G4/1.5 A4/0.5 B4 | C5/1.5 B4/0.5 A4 | G#4/1.5 F#4/0.5 G#4 | A4/3",
            "Am Am C G Em Am Dm E E Am C G Em Am E Am"),
        new("amazing-grace", "Amazing Grace", "Traditional (USA)", "genre.americana", 3, 84,
            "r/2 D4 | G4/2 B4/0.5 G4/0.5 | B4/2 A4 | G4/2 E4 | D4/2 D4 | G4/2 B4/0.5 G4/0.5 | B4/2 A4 | D5/3 | D5/2 B4 | " +
            "D5/2 B4/0.5 G4/0.5 | B4/2 A4 | G4/2 E4 | D4/2 D4 | G4/2 B4/0.5 G4/0.5 | B4/2 A4 | G4/3",
            "G G G C G G D D G G G C G G D G"),
        new("oh-susanna", "Oh! Susanna", "Stephen Foster", "genre.americana", 4, 112,
            "r/3 C4/0.5 D4/0.5 | E4 G4 G4/1.5 A4/0.5 | G4 E4 C4/1.5 D4/0.5 | E4 E4 D4 C4 | D4/3 C4/0.5 D4/0.5 | " +
            "E4 G4 G4/1.5 A4/0.5 | G4 E4 C4/1.5 D4/0.5 | E4 E4 D4 D4 | C4/3 r/1",
            "C C C C G C C G C"),
        new("saints", "When the Saints Go Marching In", "Traditional (USA)", "genre.americana", 4, 120,
            "r C4 E4 F4 | G4/4 | r C4 E4 F4 | G4/4 | r C4 E4 F4 | G4/2 E4/2 | C4/2 E4/2 | D4/4 | " +
            "r E4 E4 D4 | C4/3 C4 | E4/2 G4/2 | G4 F4/3 | r E4 F4 G4 | E4/2 C4/2 | D4/4 | C4/4",
            "C C C C C C C G C C7 F F C C G C"),
        new("lullaby", "Lullaby (Wiegenlied)", "Johannes Brahms", "genre.classical", 3, 84,
            "r/2 E4/0.5 E4/0.5 | G4/2 E4/0.5 E4/0.5 | G4/2 E4/0.5 G4/0.5 | C5 B4/1.5 A4/0.5 | A4 G4 D4/0.5 E4/0.5 | F4 D4 D4/0.5 E4/0.5 | " +
            "F4/2 D4/0.5 F4/0.5 | B4/0.5 A4/0.5 G4 B4 | C5/2 C4/0.5 C4/0.5 | C5/2 A4/0.5 F4/0.5 | G4/2 E4/0.5 C4/0.5 | F4 G4 A4 | " +
            "G4/2 C4/0.5 C4/0.5 | C5/2 A4/0.5 F4/0.5 | G4/2 E4/0.5 C4/0.5 | F4 E4 D4 | C4/3",
            "C C C C G G G G C F C F C F C G C"),
        new("minuet-in-g", "Minuet in G", "Christian Petzold", "genre.classical", 3, 112,
            "D5 G4/0.5 A4/0.5 B4/0.5 C5/0.5 | D5 G4 G4 | E5 C5/0.5 D5/0.5 E5/0.5 F#5/0.5 | G5 G4 G4 | C5 D5/0.5 C5/0.5 B4/0.5 A4/0.5 | " +
            "B4 C5/0.5 B4/0.5 A4/0.5 G4/0.5 | F#4 G4/0.5 A4/0.5 B4/0.5 G4/0.5 | A4/3 | D5 G4/0.5 A4/0.5 B4/0.5 C5/0.5 | D5 G4 G4 | " +
            "E5 C5/0.5 D5/0.5 E5/0.5 F#5/0.5 | G5 G4 G4 | C5 D5/0.5 C5/0.5 B4/0.5 A4/0.5 | B4 C5/0.5 B4/0.5 A4/0.5 G4/0.5 | " +
            "A4 B4/0.5 A4/0.5 G4/0.5 F#4/0.5 | G4/3",
            "G G C G C G D D G G C G C G D G"),
        new("canon-in-d", "Canon in D", "Johann Pachelbel", "genre.classical", 4, 72,
            "F#5/2 E5/2 | D5/2 C#5/2 | B4/2 A4/2 | B4/2 C#5/2 | D5 C#5 B4 A4 | G4 F#4 G4 E4 | D4 F#4 A4 G4 | F#4 D4 F#4 E4 | " +
            "D4/0.5 C#4/0.5 D4/0.5 D5/0.5 C#5/0.5 A4/0.5 E4/0.5 F#4/0.5 | D4/0.5 D5/0.5 C#5/0.5 B4/0.5 C#5/0.5 F#5/0.5 A5/0.5 B5/0.5 | " +
            "G5/0.5 F#5/0.5 E5/0.5 G5/0.5 F#5/0.5 E5/0.5 D5/0.5 C#5/0.5 | B4/0.5 A4/0.5 G4/0.5 F#4/0.5 E4/0.5 G4/0.5 F#4/0.5 E4/0.5",
            "D/2 A/2 Bm/2 F#m/2 G/2 D/2 G/2 A/2 D/2 A/2 Bm/2 F#m/2 G/2 D/2 G/2 A/2 D/2 A/2 Bm/2 F#m/2 G/2 D/2 G/2 A/2"),
        new("jingle-bells", "Jingle Bells", "James Lord Pierpont", "genre.christmas", 4, 120,
            "E4 E4 E4/2 | E4 E4 E4/2 | E4 G4 C4/1.5 D4/0.5 | E4/4 | F4 F4 F4/1.5 F4/0.5 | F4 E4 E4 E4/0.5 E4/0.5 | E4 D4 D4 E4 | D4/2 G4/2 | " +
            "E4 E4 E4/2 | E4 E4 E4/2 | E4 G4 C4/1.5 D4/0.5 | E4/4 | F4 F4 F4/1.5 F4/0.5 | F4 E4 E4 E4/0.5 E4/0.5 | G4 G4 F4 D4 | C4/4",
            "C C C C F C D G C C C C F C G C"),
        new("silent-night", "Silent Night", "Franz Xaver Gruber", "genre.christmas", 3, 84,
            "G4/1.5 A4/0.5 G4 | E4/3 | G4/1.5 A4/0.5 G4 | E4/3 | D5/2 D5 | B4/3 | C5/2 C5 | G4/3 | A4/2 A4 | C5/1.5 B4/0.5 A4 | " +
            "G4/1.5 A4/0.5 G4 | E4/3 | A4/2 A4 | C5/1.5 B4/0.5 A4 | G4/1.5 A4/0.5 G4 | E4/3 | D5/2 D5 | F5/1.5 D5/0.5 B4 | C5/3 | E5/3 | " +
            "C5/1.5 G4/0.5 E4 | G4/1.5 F4/0.5 D4 | C4/3",
            "C C C C G G C C F F C C F F C C G G C C C G C"),
        new("drunken-sailor", "Drunken Sailor", "Traditional (Ireland)", "genre.folk", 4, 120,
            "A4 A4/0.5 A4/0.5 A4 A4/0.5 A4/0.5 | A4 D4 F4 A4 | G4 G4/0.5 G4/0.5 G4 G4/0.5 G4/0.5 | G4 C4 E4 G4 | " +
            "A4 A4/0.5 A4/0.5 A4 A4/0.5 A4/0.5 | A4 B4 C5 D5 | C5 A4 G4 E4 | D4/2 D4/2",
            "Dm Dm C C Dm Dm C Dm"),
    ];
}
