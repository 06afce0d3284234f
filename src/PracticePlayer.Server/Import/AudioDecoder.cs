/*
 * Turns an audio file into a StereoAudio, choosing the reader by the file's extension and not by
 * its content. Decode is the entry: it checks the size, hands the file to a reader and refuses a
 * result without frames. MP3 and Vorbis readers share Interleaved, which splits their mixed
 * samples into channels; WAV bytes go straight to StereoAudio.FromWav. WithFfmpeg converts other
 * kinds to a temporary WAV first, and also serves as the second try for Ogg files. The listed
 * reader failures reach the caller as an ImportException that names the file.
 */
namespace PracticePlayer.Server.Import;

/// <summary>Audio files into samples: WAV, MP3 and Ogg Vorbis in managed code, FLAC and the rest through ffmpeg.</summary>
internal static class AudioDecoder
{
    /// <summary>
    /// At 1,073,741,824 bytes the limit stays below what one byte array can hold, which matters
    /// because WAV files are read whole. A file of exactly this size is still accepted.
    /// </summary>
    public const long MaxFileBytes = 1L << 30;

    public static StereoAudio Decode(string path, ExternalTools tools)
    {
        var name = Path.GetFileName(path);
        var size = new FileInfo(path).Length;
        if (size == 0) throw new ImportException($"{name} is empty.");
        if (size > MaxFileBytes) throw new ImportException($"{name} is larger than 1 GiB.");
        var ext = Path.GetExtension(path).ToLowerInvariant();
        try
        {
            // The extension is already in lower case, so "A.WAV" counts as ".wav". A name without
            // an extension gives "" and goes to ffmpeg.
            StereoAudio audio = ext switch
            {
                ".wav" or ".wave" => StereoAudio.FromWav(File.ReadAllBytes(path), name),
                ".mp3" => Mp3(path),
                ".ogg" or ".oga" => Vorbis(path, name, tools),
                _ => WithFfmpeg(path, name, tools),
            };
            if (audio.Frames == 0) throw new ImportException($"{name} holds no audio.");
            return audio;
        }
        catch (Exception e) when (e is not ImportException && e is InvalidDataException or FormatException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or OverflowException)
        {
            throw new ImportException($"{name} is damaged or not audio of its kind ({e.Message}).", e);
        }
    }

    private static StereoAudio Mp3(string path)
    {
        using var mp3 = new NLayer.MpegFile(path);
        var audio = Interleaved((buffer, count) => mp3.ReadSamples(buffer, 0, count), mp3.Channels, mp3.SampleRate);
        // Thrown here, this message reaches the user unchanged: Decode's filter lets an
        // ImportException through, and its own check for no frames is not reached.
        if (audio.Frames == 0) throw new ImportException($"{Path.GetFileName(path)} is not an MP3 file that can be read.");
        return audio;
    }

    private static StereoAudio Vorbis(string path, string name, ExternalTools tools)
    {
        try
        {
            // The reader is disposed before the catch body runs, so the file is closed again when
            // ffmpeg opens it. Without ffmpeg the filter is false and Decode reports the error.
            using var vorbis = new NVorbis.VorbisReader(path);
            return Interleaved((buffer, count) => vorbis.ReadSamples(buffer, 0, count), vorbis.Channels, vorbis.SampleRate);
        }
        // Opus and FLAC in Ogg are Ogg files too; ffmpeg reads them where it is installed.
        catch (Exception e) when (e is ArgumentException or InvalidDataException && tools.Has(ExternalTools.Ffmpeg)) { return WithFfmpeg(path, name, tools); }
    }

    /// <summary>
    /// The read function takes the buffer and a count of floats, not frames, and returns how many
    /// it wrote; 0 ends the loop.
    /// </summary>
    private static StereoAudio Interleaved(Func<float[], int, int> read, int channels, int rate)
    {
        if (channels is < 1 or > 32) throw new InvalidDataException($"{channels} channels");
        var buffer = new float[4096 * channels];
        var chans = Enumerable.Range(0, channels).Select(_ => new List<float>()).ToArray();
        int n;
        while ((n = read(buffer, buffer.Length)) > 0)
        {
            // Only whole frames are taken: with 2 channels and n = 7, i runs over 0, 2 and 4, and
            // the seventh sample is dropped.
            for (var i = 0; i + channels <= n; i += channels)
                for (var c = 0; c < channels; c++) chans[c].Add(buffer[i + c]);
        }
        return StereoAudio.FromChannels(chans.Select(c => c.ToArray()).ToList(), rate);
    }

    private static StereoAudio WithFfmpeg(string path, string name, ExternalTools tools)
    {
        // Checked before Run, whose own message for a missing tool would not name the audio file.
        if (!tools.Has(ExternalTools.Ffmpeg))
            throw new ImportException($"{name} cannot be read here: {ExternalTools.WhatItGives(ExternalTools.Ffmpeg)}.");
        // The random name keeps imports running at the same time from writing to the same file.
        var temp = Path.Combine(Path.GetTempPath(), "pp-import-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // "-v error" leaves just errors on stderr, for FirstLine to quote; "-vn" drops video
            // streams such as cover pictures. A run over five minutes is killed, and Run throws.
            var r = tools.Run(new ToolRequest(ExternalTools.Ffmpeg,
                // "file:" keeps a name such as "http:..." or "concat:..." from being taken for one of ffmpeg's protocols.
                ["-nostdin", "-v", "error", "-i", "file:" + Path.GetFullPath(path), "-vn", "-c:a", "pcm_f32le", "-f", "wav", temp], TimeSpan.FromMinutes(5)));
            if (r.ExitCode != 0 || !File.Exists(temp))
                throw new ImportException($"{name} is damaged or not audio ({FirstLine(r.Errors)}).");
            return StereoAudio.FromWav(File.ReadAllBytes(temp), name);
        }
        finally { File.Delete(temp); }
    }

    /// <summary>
    /// Blank lines are skipped: "\n bad header \n" gives "bad header".
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "ffmpeg said nothing";
}
