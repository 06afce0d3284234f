/*
 * Checks that a mix exported to WAV or Ogg holds the same sound as live playback. Mixed builds a
 * rig with varied settings, MixExport.Capture takes an offline mix of the player's state, and
 * Export writes it and waits for the end. The file is then read back and compared with the mix's
 * own render, and for WAV also with what Heard records from the player. Further tests cover
 * failure, cancelling, an empty player and the default file name.
 */
using System.Buffers.Binary;
using PracticePlayer.Platform.Audio;
using NVorbis;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Practice;

public class MixExportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and Dispose
    /// removes it with whatever was exported.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mixexport").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A mix with something of everything: the tuning's rate, a track off, a level, sends and the reverb.</summary>
    private static PlaybackHost Mixed(double seconds = 6)
    {
        var rig = new PlaybackHost();
        // Track i lasts seconds - i * 0.5, so six seconds gives 6, 5.5, 5 and 4.5. Track 0 is the
        // longest, and the expected export length rests on it.
        rig.Open(MakePiece("mixed", 442, Enumerable.Range(0, 4).Select(i => new TrackSpec(PulseClip(i, seconds - i * 0.5), Reverb: 30)).ToArray()));
        BProp<bool>.Use("t.active1").value = false;
        BProp<float>.Use("t.vol2").value = -6f;
        BProp<float>.Use("t.rev3").value = -96f;
        BProp<float>.Use("reverb-decay").value = 1.2f;
        BProp<float>.Use("reverb-hf").value = 60f;
        BProp<float>.Use("reverb-volume").value = -6f;
        rig.Run(0.2);
        return rig;
    }

    /// <summary>Plays from <paramref name="from"/> and returns the left channel heard from the common start on.</summary>
    private static float[] Heard(PlaybackHost rig, float from, long frames)
    {
        rig.Time.value = from;
        // Read before play is switched on, because the common start is counted from this frame: a
        // tenth of a second, or 4410 frames at 44100.
        var pressed = rig.Audio.DspFrames;
        rig.Play.value = true;
        // Two seconds more than asked for cover the delay before the start. Take would otherwise
        // return a short array without complaint.
        rig.Run((frames + 2 * Rate) / (double)Rate);
        var start = pressed + (long)Math.Round(0.1000000015 * Rate);
        return rig.Mix(start).Take((int)frames).ToArray();
    }

    private static float[] ReadWav(string path, out int rate)
    {
        // Reads at fixed offsets instead of walking the chunks: "data" at byte 50, its size at 54
        // and samples from 58. A header of another length breaks this reader. The RIFF size leaves
        // out the first 8 bytes.
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(3, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20))); // IEEE float
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(54));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 50, 4));
        Assert.Equal(b.Length - 58, data);
        var s = new float[data / 4];
        for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(58 + 4 * i));
        return s;
    }

    /// <summary>
    /// What was heard and what was exported, frame for frame: the same mix, its blocks cut elsewhere
    /// in the music, so that only the last bit of a float sum may differ.
    /// </summary>
    private static void SameMix(float[] heard, float[] exported)
    {
        // Lengths are compared first because Zip stops at the shorter array and would hide a
        // missing tail.
        Assert.Equal(heard.Length, exported.Length);
        var worst = heard.Zip(exported, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst < 1e-6f, $"differs by up to {worst}");
    }

    /// <summary>
    /// Samples alternate left and right, so the even indices are the left channel, the one Heard
    /// returns.
    /// </summary>
    private static float[] Left(float[] interleaved) => Enumerable.Range(0, interleaved.Length / 2).Select(i => interleaved[2 * i]).ToArray();

    private static MixExport Export(OfflineMix mix, string path)
    {
        // Start returns while the export still runs, so the result counts only once IsDone is
        // true. Progress must then be exactly 1.
        var export = MixExport.Start(mix, path);
        Assert.True(SpinWait.SpinUntil(() => export.IsDone, TimeSpan.FromSeconds(60)));
        Assert.True(export.IsDone);
        Assert.Null(export.Error);
        Assert.Equal(1.0, export.Progress);
        return export;
    }

    [Fact]
    public void A_wav_export_of_the_piece_is_what_is_heard_to_the_bit_and_as_long_as_the_piece()
    {
        using var rig = Mixed();
        var mix = MixExport.Capture(loop: false)!;
        // The pitch must differ from 1, or the length check below would pass even if the export
        // ignored the tuning.
        var pitch = rig.Sources[0].Pitch;
        Assert.NotEqual(1f, pitch);
        // The longest track at the tuning's rate.
        Assert.Equal((long)Math.Round(6 / pitch * Rate), mix.Frames);

        // The folder "sub" does not exist yet, so the export has to create it. The ".part" file
        // must be gone once the export is done.
        var path = Path.Combine(_dir, "sub", "piece.wav");
        Export(mix, path);
        var file = ReadWav(path, out var rate);
        Assert.Equal(Rate, rate);
        // Two floats per frame, one for each channel.
        Assert.Equal(2 * mix.Frames, file.Length);
        Assert.False(File.Exists(path + ".part"));

        // The file holds the offline render itself, both channels, to the bit.
        Assert.Equal(mix.RenderToArray(), file);
        var heard = Heard(rig, 0, mix.Frames);
        var left = Left(file);
        // Guards against two silent mixes passing as equal.
        Assert.True(left.Max(Math.Abs) > 0.05f);
        SameMix(heard, left);
    }

    [Fact]
    public void A_loop_export_runs_from_loop_in_to_loop_out_as_heard()
    {
        using var rig = Mixed();
        // The loop spans 3.5 - 1.25 = 2.25 seconds of the clip. Dividing by the pitch gives its
        // length in output time.
        BProp<float>.Use("loop-in").value = 1.25f;
        BProp<float>.Use("loop-out").value = 3.5f;
        var mix = MixExport.Capture(loop: true)!;
        var pitch = rig.Sources[0].Pitch;
        Assert.Equal((long)Math.Round(2.25 / pitch * Rate), mix.Frames);
        var path = Path.Combine(_dir, "loop.wav");
        Export(mix, path);
        var left = Left(ReadWav(path, out _));
        SameMix(Heard(rig, 1.25f, mix.Frames), left);
    }

    [Fact]
    public void An_ogg_export_decodes_to_the_render_within_the_codecs_tolerance_and_its_length()
    {
        using var rig = Mixed(4);
        var mix = MixExport.Capture(loop: false)!;
        var path = Path.Combine(_dir, "piece.ogg");
        Export(mix, path);
        var render = mix.RenderToArray();

        using var reader = new VorbisReader(path);
        Assert.Equal(2, reader.Channels);
        Assert.Equal(Rate, reader.SampleRate);
        // The spare 4096 floats let a decode that is too long show up in n instead of being cut
        // off at the expected length.
        var decoded = new float[render.Length + 4096];
        var n = 0;
        // ReadSamples counts floats, not frames, and returns 0 at the end, so n can be compared
        // with the interleaved render's length.
        int got;
        while ((got = reader.ReadSamples(decoded, n, decoded.Length - n)) > 0) n += got;
        Assert.Equal(render.Length, n);
        double err = 0, sig = 0;
        // Sums the energy of the error and of the signal. More than 20 dB between them means the
        // error holds less than a hundredth of the signal's energy.
        for (var i = 0; i < n; i++)
        {
            err += Math.Pow(decoded[i] - render[i], 2);
            sig += Math.Pow(render[i], 2);
        }
        // A lossy codec: the difference stays some 20 dB under the music, and it is in time with it.
        Assert.True(10 * Math.Log10(sig / err) > 20, $"signal to error {10 * Math.Log10(sig / err):0.0} dB");
    }

    [Fact]
    public void A_failed_export_says_why_and_leaves_no_file()
    {
        using var rig = Mixed(2);
        var mix = MixExport.Capture(loop: false)!;
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var export = MixExport.Start(mix, Path.Combine(blocker, "mix.wav")); // a folder that is a file
        // The failure arrives through Error once the export is done, not as an exception from
        // Start.
        Assert.True(SpinWait.SpinUntil(() => export.IsDone, TimeSpan.FromSeconds(30)));
        Assert.True(export.IsDone);
        Assert.NotNull(export.Error);
        // Only the blocking file may remain, so a partial file left in the folder would fail here.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));

        var cancelled = MixExport.Start(mix, Path.Combine(_dir, "cancelled.wav"));
        // The export may finish before the cancel reaches it, so a complete file without an error
        // is accepted. The ".part" file must be gone either way.
        cancelled.Cancel();
        Assert.True(SpinWait.SpinUntil(() => cancelled.IsDone, TimeSpan.FromSeconds(30)));
        Assert.False(File.Exists(Path.Combine(_dir, "cancelled.wav")) && cancelled.Error is not null);
        Assert.False(File.Exists(Path.Combine(_dir, "cancelled.wav.part")));
    }

    [Fact]
    public void Without_a_loaded_piece_there_is_nothing_to_export()
    {
        // No piece is opened, so Capture returns null. The other tests open one first and can use
        // its result directly.
        using var rig = new PlaybackHost();
        Assert.Null(MixExport.Capture(loop: false));
    }

    /// <summary>
    /// The first title loses its tags, then ':' and '?' each become '_'. A blank title falls back
    /// to "mix", and a loop adds its suffix before the extension.
    /// </summary>
    [Theory]
    [InlineData("<b>Ode</b> to: Joy?", false, "Ode to_ Joy_.wav")]
    [InlineData("a/b", true, "a_b (loop).wav")]
    [InlineData("  ", false, "mix.wav")]
    public void The_default_file_name_is_the_title_made_safe_in_the_music_folder(string title, bool loop, string name)
    {
        var path = MixExport.DefaultPath(title, loop);
        Assert.Equal(name, Path.GetFileName(path));
        // Only the last folder's name is checked, since the path above it depends on the machine.
        Assert.Equal("PracticePlayer", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
