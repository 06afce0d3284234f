using System.Globalization;
using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Import;

/// <summary>
/// A variant of a recorded track: the stem as it is for the original tempo and key, otherwise
/// stretched and shifted by Rubber Band's finer engine. Every stem of a piece goes through the same
/// parameters from the same length, and each result is cut or padded to the variant's frame count, so
/// the stems of a variant stay sample-exactly together.
/// </summary>
internal sealed class StemRenderer(IContentStorage storage, ExternalTools tools)
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(10);

    public (float[] Left, float[] Right) Render(PieceEntry piece, int track, int transpose, int tempoOffset, int frames)
    {
        var name = piece.Score.Tracks[track].Audio!;
        var bytes = storage.Read($"{piece.Id}/{name}") ?? throw new IOException($"the stem {name} of {piece.Id} is missing");
        var audio = StereoAudio.FromWav(bytes, name);
        if (transpose != 0 || tempoOffset != 0)
        {
            if (!tools.Has(ExternalTools.RubberBand))
                throw new IOException("cannot render a tempo or key variant of a recorded piece: " + ExternalTools.WhatItGives(ExternalTools.RubberBand));
            audio = Stretch(audio, piece.OriginalTempo / (piece.OriginalTempo + tempoOffset), transpose);
        }
        audio.PadTo(frames);
        return (audio.Left, audio.Right);
    }

    /// <summary>Runs the stretcher on one stem: <paramref name="timeRatio"/> times as long, <paramref name="semitones"/> higher.</summary>
    public StereoAudio Stretch(StereoAudio audio, double timeRatio, double semitones)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pp-stretch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var input = Path.Combine(folder, "in.wav");
            var output = Path.Combine(folder, "out.wav");
            File.WriteAllBytes(input, audio.ToWav(asFloat: true));
            var r = tools.Run(new ToolRequest(ExternalTools.RubberBand,
            [
                "--fine", "--quiet",
                "--time", timeRatio.ToString("R", CultureInfo.InvariantCulture),
                "--pitch", semitones.ToString("R", CultureInfo.InvariantCulture),
                input, output,
            ], TimeLimit));
            if (r.ExitCode != 0 || !File.Exists(output))
                throw new IOException($"rubberband failed ({r.ExitCode}): {r.Errors.Trim()}");
            return StereoAudio.FromWav(File.ReadAllBytes(output), "rubberband output");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
