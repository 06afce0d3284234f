/*
 * Turns the text of a tune into timed notes and chords. Melody and Chords both cut the text with
 * Tokens, take each token apart with Split and keep a running time in beats, so a start time is
 * the sum of all lengths before it plus the caller's offset. Note and chord names both end in
 * PitchClass, which maps a letter and accidental to 0 to 11. Nothing is kept between calls, and a
 * name or number that cannot be read throws instead of being skipped.
 */
using System.Globalization;

namespace PracticePlayer.Server.Content;

/// <summary>Reads the compact note and chord texts of a <see cref="Tune"/>.</summary>
internal static class TuneParser
{
    /// <summary>
    /// RootClass runs from 0 (C) to 11 (B) and carries no octave; Intervals are semitones above
    /// that root. Start and Length are in beats, and Start already includes the offset.
    /// </summary>
    public readonly record struct Chord(int RootClass, int[] Intervals, double Start, double Length);

    public static List<ScoreNote> Melody(string text, double offset)
    {
        var notes = new List<ScoreNote>();
        var t = 0.0;
        foreach (var token in Tokens(text))
        {
            var (symbol, beats) = Split(token, 1);
            // A rest adds no note but still moves the time on, so "r/2 A4" puts A4 at beat 2.
            if (symbol != "r") notes.Add(new ScoreNote(Pitch(symbol), offset + t, beats, 100));
            t += beats;
        }
        return notes;
    }

    /// <summary>
    /// Counts rests as well, and a token without a length as one beat. That suits melody texts; a
    /// chord text would need the bar length as its default.
    /// </summary>
    public static double Beats(string text) => Tokens(text).Sum(t => Split(t, 1).Beats);

    public static List<Chord> Chords(string text, int beatsPerBar, double offset)
    {
        var chords = new List<Chord>();
        var t = 0.0;
        foreach (var token in Tokens(text))
        {
            var (symbol, beats) = Split(token, beatsPerBar);
            // The root takes two characters when an accidental follows the letter: "F#m" splits
            // into "F#" and "m", "Am" into "A" and "m".
            var rootLength = symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1;
            var quality = symbol[rootLength..];
            int[] intervals = quality switch
            {
                "" => [0, 4, 7],
                "m" => [0, 3, 7],
                "7" => [0, 4, 7, 10],
                "m7" => [0, 3, 7, 10],
                "maj7" => [0, 4, 7, 11],
                "dim" => [0, 3, 6],
                _ => throw new FormatException($"unknown chord quality in {symbol}"),
            };
            // "F#m/2" becomes root class 6 with intervals 0, 3, 7 and a length of 2 beats.
            chords.Add(new Chord(PitchClass(symbol[..rootLength]), intervals, offset + t, beats));
            t += beats;
        }
        return chords;
    }

    /// <summary>MIDI pitch of a name such as "C4" (middle C, 60), "F#5" or "Bb3".</summary>
    public static int Pitch(string name)
    {
        var octaveAt = name.Length > 1 && name[1] is '#' or 'b' ? 2 : 1;
        var octave = int.Parse(name[octaveAt..], CultureInfo.InvariantCulture);
        // "F#5" gives 12 * (5 + 1) + 6 = 78.
        return 12 * (octave + 1) + PitchClass(name[..octaveAt]);
    }

    private static int PitchClass(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note name: {name}"),
        };
        if (name.Length > 1) pc += name[1] == '#' ? 1 : -1;
        // Wraps the accidental around the octave: "Cb" is 0 - 1 and becomes 11, "B#" is 11 + 1 and
        // becomes 0.
        return (pc + 12) % 12;
    }

    /// <summary>
    /// Empty entries are dropped because " | " would otherwise yield blank tokens between the
    /// separators.
    /// </summary>
    private static IEnumerable<string> Tokens(string text) =>
        text.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The invariant culture keeps "1.5" one and a half on a system that writes decimals with a
    /// comma.
    /// </summary>
    private static (string Symbol, double Beats) Split(string token, double defaultBeats)
    {
        var slash = token.IndexOf('/');
        return slash < 0
            ? (token, defaultBeats)
            : (token[..slash], double.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture));
    }
}
