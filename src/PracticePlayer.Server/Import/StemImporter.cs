/*
 * Turns recorded audio, one file per track, into a piece document, a score and WAV bytes.
 * AudioFiles picks and orders a folder's files; Import then decodes them, brings them to one rate
 * and length, settles the tempo and builds one track per stem. A stem's index in the list ties
 * everything together: its WAV name, its entry in the document's tracks and its score track.
 * Import writes nothing to disk itself but hands the WAV bytes back in the ImportResult. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Import;

/// <summary>
/// Recorded stems, one audio file per track: decoded, brought to the piece's rate, started together at
/// sample 0 and padded to the longest, kept beside the piece as 16-bit WAV. The tempo is given or
/// estimated from the audio; tempo and key variants are stretched from them when the piece is played.
/// </summary>
internal static class StemImporter
{
    /// <summary>
    /// Entries must be lower case with the dot, since IsAudioFile lowers the extension before an
    /// exact comparison.
    /// </summary>
    public static readonly string[] AudioExtensions = [".wav", ".wave", ".flac", ".ogg", ".oga", ".mp3", ".aif", ".aiff", ".m4a", ".opus"];
    public const int MaxStems = 24;
    public const double MaxSeconds = 20 * 60;

    /// <summary>Peak below which a stem counts as silent (about −80 dBFS).</summary>
    private const float SilentPeak = 1e-4f;

    public static bool IsAudioFile(string path) => AudioExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public static string StemName(int track) => $"stem-{track}.wav";

    /// <summary>
    /// Accepts the form StemName makes: the slice drops the 5 characters before the number and the
    /// 4 after it, so "stem-12.wav" leaves "12". NumberStyles.None refuses signs and spaces, and
    /// "stem-.wav" fails on its empty number.
    /// </summary>
    public static bool IsStemName(string name) =>
        name.StartsWith("stem-", StringComparison.Ordinal) && name.EndsWith(".wav", StringComparison.Ordinal) &&
        int.TryParse(name.AsSpan(5, name.Length - 9), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public static IReadOnlyList<string> AudioFiles(string folder)
    {
        // This order fixes the stem numbers, and the first file also gives the piece its "part"
        // name. Subfolders are not searched.
        var files = Directory.EnumerateFiles(folder).Where(IsAudioFile).Order(StringComparer.OrdinalIgnoreCase).ToList();
        if (files.Count == 0)
            throw new ImportException($"{Path.GetFileName(folder)} holds no audio files (WAV, FLAC, Ogg Vorbis or MP3), nor a MIDI or MusicXML file.");
        if (files.Count > MaxStems) throw new ImportException($"{Path.GetFileName(folder)} holds {files.Count} audio files; at most {MaxStems} stems make a piece.");
        return files;
    }

    /// <summary>
    /// Needs at least one file. Progress reaches 0.6 when the last stem is decoded and 0.75 once
    /// the tempo is known; the caller reports the rest.
    /// </summary>
    public static ImportResult Import(IReadOnlyList<string> files, ImportOptions options, string fallbackTitle, int number, ExternalTools tools, IProgress<double>? progress)
    {
        var warnings = new List<string>();
        var stems = new List<(string Name, StereoAudio Audio)>();
        for (var i = 0; i < files.Count; i++)
        {
            var audio = AudioDecoder.Decode(files[i], tools);
            // Measured at the decoded rate, so an overlong file is refused before it is resampled.
            if (audio.Frames / (double)audio.Rate > MaxSeconds) throw new ImportException($"{Path.GetFileName(files[i])} is longer than {MaxSeconds / 60:0} minutes.");
            // Everything below compares frame counts across stems and divides them by
            // Voice.SampleRate, which holds only once the rates agree.
            audio.ResampleTo(Voice.SampleRate);
            stems.Add((Path.GetFileNameWithoutExtension(files[i]), audio));
            progress?.Report(0.6 * (i + 1) / files.Count);
        }
        // Silent stems are only named in a warning and still become tracks; the import fails only
        // when there is no other stem.
        var silent = stems.Where(s => s.Audio.Peak() < SilentPeak).Select(s => s.Name).ToList();
        if (silent.Count == stems.Count) throw new ImportException(stems.Count == 1 ? "the audio is silent." : "every stem is silent.");
        if (silent.Count > 0) warnings.Add("silent: " + string.Join(", ", silent));

        var longest = stems.Max(s => s.Audio.Frames);
        var shortest = stems.Min(s => s.Audio.Frames);
        // Both tests must hold: more than a second apart, and the shortest under 90 % of the
        // longest. With a longest of 200 s, 185 s passes quietly and 170 s warns.
        if (longest - shortest > Voice.SampleRate && shortest < longest * 0.9)
            warnings.Add($"the stems differ in length ({Seconds(shortest)} to {Seconds(longest)}); all start together and the shorter end in silence");
        foreach (var (_, audio) in stems) audio.PadTo(longest);

        double tempo;
        if (options.Bpm is { } bpm) tempo = Math.Round(bpm, 2);
        else
        {
            // Runs after padding, so the stems it gets are equally long and start together. The
            // rounded estimate then sets the length in beats and the tempo offsets too.
            var (estimate, confidence) = TempoEstimator.Estimate(stems.Select(s => s.Audio).ToList());
            tempo = Math.Round(estimate, 1);
            warnings.Add($"tempo estimated from the audio: {tempo.ToString(CultureInfo.InvariantCulture)} bpm, confidence {confidence.ToString("0.00", CultureInfo.InvariantCulture)}" +
                         (confidence < 0.5 ? " (low: give the tempo with --bpm)" : ""));
        }
        progress?.Report(0.75);

        // Without this tool the transpose and tempo lists shrink to a single 0 and no track is
        // pitchable.
        var stretch = tools.Has(ExternalTools.RubberBand);
        if (!stretch) warnings.Add("plays in its original tempo and key only: " + ExternalTools.WhatItGives(ExternalTools.RubberBand));
        var (num, den) = options.Meter ?? (4, 4);
        // Seconds times beats per second: 180 s at 120 bpm gives 360 beats. No count-in is added.
        var lengthBeats = longest / (double)Voice.SampleRate * tempo / 60;
        var files2 = new List<(string, byte[])>();
        var trackDocs = new JsonArray();
        var scoreTracks = new List<ScoreTrack>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < stems.Count; i++)
        {
            var wav = stems[i].Audio.ToWav();
            files2.Add((StemName(i), wav));
            var name = stems[i].Name.Replace('_', ' ').Trim();
            // Names are unique regardless of case: bass.flac and bass.wav become "bass" and "bass
            // 2".
            for (var k = 2; !names.Add(name); k++) name = $"{stems[i].Name} {k}";
            var doc = PieceBuilder.TrackDoc(name, 20, 0.8);
            // A kit or a click keeps its pitch in every key.
            doc["pitchable"] = stretch && !IsUnpitched(name);
            trackDocs.Add((JsonNode)doc);
            // The note list is empty because the sound comes from the named WAV. The first 16 hex
            // digits of its SHA-256 go along, so changed audio gives a different value.
            scoreTracks.Add(new ScoreTrack("audio", 0, 0, 1, [], null, StemName(i), Convert.ToHexStringLower(SHA256.HashData(wav))[..16]));
        }
        // Keys are whole seconds, so a later mark in the same second replaces the earlier one:
        // 12.2 and 12.7 both land on "12", and the second label stays. A mark at 0.4 likewise
        // replaces the start marker.
        var marks = new JsonObject { ["0"] = "marker.start" };
        foreach (var m in options.Marks.OrderBy(m => m.Seconds)) marks[((int)Math.Floor(m.Seconds)).ToString(CultureInfo.InvariantCulture)] = m.Label;
        var document = new JsonObject
        {
            ["title"] = string.IsNullOrWhiteSpace(options.Title) ? fallbackTitle.Replace('_', ' ').Trim() : options.Title.Trim(),
            ["part"] = trackDocs[0]!["name"]!.GetValue<string>(),
            ["collection"] = string.IsNullOrWhiteSpace(options.Collection) ? PieceBuilder.DefaultCollection : options.Collection.Trim(),
            ["number"] = number,
            ["originalTempo"] = tempo,
            ["meter"] = den == 4 ? num : $"{num}/{den}",
            ["tracks"] = trackDocs,
            ["transpose"] = PieceBuilder.Numbers(stretch ? PieceBuilder.Transpositions : [0]),
            ["tempi"] = PieceBuilder.Numbers(stretch ? PieceBuilder.TempoOffsets(tempo) : [0]),
            ["tuning"] = PieceBuilder.Numbers(PieceBuilder.Tunings),
            ["marker"] = marks,
            ["reverb"] = new JsonObject { ["decay"] = 1.2, ["hf"] = 0.5, ["volume"] = -20 },
            ["score"] = "",
            ["imported"] = true,
            ["recorded"] = true,
        };
        if (!string.IsNullOrWhiteSpace(options.Composer)) document["composer"] = options.Composer.Trim();
        if (!stretch) document["notice"] = "Only the original tempo and key: " + ExternalTools.WhatItGives(ExternalTools.RubberBand) + ".";
        return new ImportResult(document, new Score(lengthBeats, scoreTracks), files2, warnings);
    }

    private static bool IsUnpitched(string name)
    {
        // Matches anywhere in the name, so "Drums 2" and "Percussion" both count.
        var n = name.ToLowerInvariant();
        return n.Contains("drum") || n.Contains("perc") || n.Contains("click") || n.Contains("kit") || n.Contains("cajon");
    }

    private static string Seconds(int frames) => (frames / (double)Voice.SampleRate).ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
