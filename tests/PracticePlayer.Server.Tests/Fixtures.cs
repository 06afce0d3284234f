/*
 * Builds the pieces that the tests play: each writer method puts a description and a score
 * together as JSON and hands both to the catalogue under a piece id. The tracks of the two
 * documents belong together by position, so a track that is added or moved has to change in both.
 * The track constants are positions in the tone piece and must follow its order.
 */
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Tests;

internal static class Fixtures
{
    public const int ToneTrack = 0;
    public const int DrumsTrack = 2;
    public const int CountInTrack = 3;
    /// <summary>
    /// Note 57 is twelve semitones below the 440 Hz of note 69, which halves the frequency to 220;
    /// the constant has to change with the note in the score.
    /// </summary>
    public const double ToneHz = 220;

    /// <summary>A short piece whose first track is one held A3, so pitch and length are easy to measure.</summary>
    public static void WriteTonePiece(PieceCatalogue catalogue)
    {
        var doc = new JsonObject
        {
            ["title"] = "Test Tone",
            ["part"] = "Piano",
            ["composer"] = "Nobody",
            ["collection"] = "Tests",
            ["number"] = 1,
            ["originalTempo"] = 100,
            ["tracks"] = new JsonArray(
                Track("Tone", true), Track("Bass", true), Track("Drums", false), Track("Count-in", false, countIn: true)),
            ["tempi"] = new JsonArray(-20, 0, 10),
            ["transpose"] = new JsonObject { ["0"] = "transpose.original", ["12"] = "transpose.up-12" },
            ["access"] = new JsonObject { ["groups"] = new JsonArray("testers") },
        };
        // A note begins with pitch, start beat and length in beats, so the held tone sounds from
        // beat 1 to beat 7 of 8.
        var score = new JsonObject
        {
            ["lengthBeats"] = 8,
            ["tracks"] = new JsonArray(
                new JsonObject { ["instrument"] = "keys", ["notes"] = new JsonArray(new JsonArray(57, 1, 6, 100)) },
                new JsonObject { ["instrument"] = "bass", ["notes"] = new JsonArray(new JsonArray(40, 1, 2, 100), new JsonArray(47, 3, 2, 100)) },
                new JsonObject { ["instrument"] = "drums", ["notes"] = new JsonArray(new JsonArray(36, 1, 0.5, 110), new JsonArray(38, 2, 0.5, 100)) },
                new JsonObject { ["instrument"] = "click", ["notes"] = new JsonArray(new JsonArray(81, 0, 0.25, 120)) }),
        };
        catalogue.Write(TestServer.FixturePiece, doc, score);
    }

    /// <summary>A piece open to everyone with one track of held notes over <paramref name="beats"/> beats, whose render takes a while.</summary>
    public static void WriteLongPiece(PieceCatalogue catalogue, string id, int beats)
    {
        var notes = new JsonArray();
        // One note for every four beats, each starting where the last ends. The pitch climbs a
        // step at a time and wraps after 24: b = 4 gives 49, b = 92 gives 71 and b = 96 gives 48
        // again. Unless beats is a multiple of 4, the last note runs past the end.
        for (var b = 0; b < beats; b += 4) notes.Add(new JsonArray(48 + b / 4 % 24, b, 4, 90));
        catalogue.Write(id, new JsonObject
        {
            ["title"] = "Long Tones " + id,
            ["part"] = "Piano",
            ["composer"] = "Nobody",
            ["collection"] = "Tests",
            ["number"] = 2,
            ["originalTempo"] = 100,
            ["tracks"] = new JsonArray(Track("Tones", true)),
            ["tempi"] = new JsonArray(-20, 0, 10),
            ["transpose"] = new JsonObject { ["0"] = "transpose.original" },
        }, new JsonObject
        {
            ["lengthBeats"] = beats,
            ["tracks"] = new JsonArray(new JsonObject { ["instrument"] = "keys", ["notes"] = notes }),
        });
    }

    private static JsonObject Track(string name, bool pitchable, bool countIn = false) => new()
    {
        ["name"] = name,
        ["active"] = true,
        ["pitchable"] = pitchable,
        ["reverb"] = 20,
        ["volume"] = 1,
        ["isCountIn"] = countIn,
    };
}
