/*
 * Loads Ogg Vorbis files through the audio engine and checks the clips that result: their format
 * and sound, how damaged or dishonest files fail, and what is left after their data is released. A
 * test encodes a sine, in most cases spoils its bytes, writes it out and loads it. A decode's
 * result arrives through the rig's queue, so a test has to drain that queue before the clip can
 * leave its loading state. Waits have a 20 second deadline, so that a decode that never ends shows
 * up as a failure.
 */
using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>
/// xUnit builds a new instance for each test case, so no queue, engine or file folder is shared
/// between cases.
/// </summary>
public class AudioClipTests : IDisposable
{
    private readonly OggFixture _files = new();
    private readonly AudioRig _rig = new();

    /// <summary>
    /// The rig goes first, so that the files outlast the engine that reads them.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Pumps the queue on the test's own thread until the load's callback has run. It returns
    /// failed clips as well as loaded ones, so the caller must check the state.
    /// </summary>
    private AudioClip LoadAndWait(string path)
    {
        // A count rather than a flag: 0 at the end means the deadline passed, and 2 would mean the
        // callback ran twice.
        var done = 0;
        var clip = _rig.Engine.LoadClip(path, _ => done++);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (done == 0 && DateTime.UtcNow < deadline)
        {
            _rig.Queue.Drain();
            Thread.Sleep(2);
        }
        Assert.Equal(1, done);
        return clip;
    }

    [Fact]
    public void An_ogg_file_decodes_to_a_clip_with_its_length_channels_rate_and_sound()
    {
        const int rate = 44100;
        // The odd 123 frames make a length that is no whole number of seconds, 88323 frames, so a
        // rounded length would be noticed.
        var frames = rate * 2 + 123;
        var path = _files.Write("sine.ogg", OggFixture.Encode(OggFixture.Sine(frames, 2, 441, 0.5f, rate), rate));
        var clip = _rig.Engine.LoadClip(path);
        // Still loading whatever the decoder's speed, as nothing has drained the queue yet.
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        Assert.Equal("sine", clip.Name);

        var loaded = LoadAndWait(path);
        Assert.Equal(AudioDataLoadState.Loaded, loaded.LoadState);
        Assert.Equal(frames, loaded.Samples);
        Assert.Equal(2, loaded.Channels);
        Assert.Equal(rate, loaded.Frequency);
        Assert.Equal(frames / (float)rate, loaded.Length, 5);
        // Samples are held as 16-bit values: 88323 frames of 2 channels take 353292 bytes.
        Assert.Equal((long)frames * 2 * sizeof(short), loaded.DataBytes);

        // It plays as encoded: a 441 Hz sine on the left, 882 Hz on the right, amplitude 0.5.
        var s = _rig.Source(loaded);
        s.Play();
        var output = _rig.Render(rate);
        double peakL = 0, risesL = 0, risesR = 0;
        // Output is interleaved, left at 2i and right at 2i + 1. The loop starts at 1 because each
        // frame is compared with the one before, so a rise at the very start goes uncounted and
        // one less than the frequency is accepted.
        for (var i = 1; i < rate; i++)
        {
            peakL = Math.Max(peakL, Math.Abs(output[2 * i]));
            if (output[2 * i - 2] < 0 && output[2 * i] >= 0) risesL++;
            if (output[2 * i - 1] < 0 && output[2 * i + 1] >= 0) risesR++;
        }
        Assert.InRange(peakL, 0.48, 0.52);
        Assert.InRange(risesL, 440, 441);
        Assert.InRange(risesR, 881, 882);
    }

    [Fact]
    public async Task LoadClipAsync_completes_on_the_main_thread_queue()
    {
        var path = _files.Write("short.ogg", OggFixture.Encode(OggFixture.Sine(22050, 2, 300, 0.3f, 44100), 44100));
        var task = _rig.Engine.LoadClipAsync(path);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Assert.False(task.IsCompleted);
            _rig.Queue.Drain();
            await Task.Delay(2);
        }
        var clip = await task;
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal((2, 44100, 22050), (clip.Channels, clip.Frequency, clip.Samples));
    }

    /// <summary>
    /// Each name selects a case below and also names the file. "missing" has no case, so nothing is
    /// written and the load meets a path that does not exist.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "garbage", "truncated", "cut near the end", "empty", "missing", "headers only", "a damaged byte late in the file" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_ends_failed_with_a_log_line_and_no_exception(string kind)
    {
        var good = OggFixture.Encode(OggFixture.Sine(44100, 2, 440, 0.5f, 44100), 44100);
        var path = Path.Combine(_files.Folder, kind + ".ogg");
        switch (kind)
        {
            // The fixed seed gives the same garbage on each run.
            case "garbage": new Random(1).NextBytes(good); File.WriteAllBytes(path, good); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "cut near the end": File.WriteAllBytes(path, good[..(good.Length * 9 / 10)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "headers only": File.WriteAllBytes(path, good[..Math.Min(good.Length, 4000)]); break;
            // Found by the pages' checksums before the clip is ready, not when the stream reaches it.
            case "a damaged byte late in the file": good[good.Length - 200] ^= 0x5A; File.WriteAllBytes(path, good); break;
        }
        using var log = new LogCapture();
        var clip = LoadAndWait(path);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Null(clip.Data);
        Assert.Contains(log.OfType(LogType.Warning), l => l.Contains(kind + ".ogg"));
    }

    public static TheoryData<string> LyingFiles => new()
    {
        "last page claims 1e9 frames", "last page claims 3.9e9 frames", "a middle page claims far ahead",
        "a position goes back", "a header page claims a position", "a page is missing", "the comment header claims a 3 GB text",
    };

    /// <summary>Files whose pages pass their checksums but whose positions cannot be true: refused before any audio is sized.</summary>
    [Theory]
    [MemberData(nameof(LyingFiles))]
    public void A_file_that_lies_about_its_length_fails_clearly_without_sizing_for_it(string kind)
    {
        var data = OggFixture.Encode(OggFixture.Sine(4 * 44100, 2, 440, 0.5f, 44100), 44100);
        var pages = OggPages.Find(data);
        // With five pages the edits below hit different ones: 0 and 1 at the front, 2 in the
        // middle, 3 before the last, 4 last.
        Assert.True(pages.Count >= 5, $"{pages.Count} pages");
        switch (kind)
        {
            case "last page claims 1e9 frames": OggPages.SetGranule(data, pages[^1].Start, 1_000_000_000); break;
            // Above the largest signed 32-bit number, 2147483647, but still within an unsigned
            // one.
            case "last page claims 3.9e9 frames": OggPages.SetGranule(data, pages[^1].Start, 3_900_000_000); break;
            // The whole file holds only 176400 frames.
            case "a middle page claims far ahead": OggPages.SetGranule(data, pages[pages.Count / 2].Start, 40_000_000); break;
            case "a position goes back": OggPages.SetGranule(data, pages[^2].Start, 10); break;
            case "a header page claims a position": OggPages.SetGranule(data, pages[0].Start, 5000); break;
            case "the comment header claims a 3 GB text":
                // A page's header is 27 bytes plus a segment table whose size is in byte 26. The
                // packet then opens with a type byte and "vorbis", 7 bytes in all, and the next
                // four give the length of the vendor text.
                BitConverter.GetBytes(3_000_000_000u).CopyTo(data, pages[1].Start + 27 + data[pages[1].Start + 26] + 7);
                break;
            case "a page is missing":
                var gone = pages[pages.Count / 2];
                // Cuts the page out whole, so the pages on either side stay intact.
                data = [.. data[..gone.Start], .. data[(gone.Start + gone.Length)..]];
                break;
        }
        // Without new checksums the edited pages would be refused as damaged, and the false claims
        // would never be tested.
        OggPages.FixChecksums(data);
        var path = _files.Write(kind + ".ogg", data);
        using var log = new LogCapture();
        var clip = LoadAndWait(path);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Equal(0, clip.DataBytes);
        Assert.Contains(log.OfType(LogType.Warning), l => l.Contains(kind + ".ogg") && l.Contains("cannot decode"));
    }

    /// <summary>
    /// Streams on which the decoder's own cut to the final position never returned: a damaged audio
    /// packet (found by fuzzing) and a last page that ends before its own packets. Each load ends, and
    /// a clip that loads is no longer than its final position.
    /// </summary>
    [Theory]
    [InlineData("damaged audio packet")]
    [InlineData("last page ends where the one before does")]
    public void A_decode_that_would_run_forever_ends_and_keeps_to_the_final_position(string kind)
    {
        byte[] data;
        if (kind == "damaged audio packet")
        {
            data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "damaged-audio-packet.ogg"));
        }
        else
        {
            data = OggFixture.Encode(OggFixture.Sine(44100, 2, 440, 0.5f, 44100), 44100);
            var pages = OggPages.Find(data);
            // The last page now claims to end where the page before it ended, though it still
            // carries packets of its own.
            OggPages.SetGranule(data, pages[^1].Start, Granule(data, pages[^2].Start));
            OggPages.FixChecksums(data);
        }
        var last = OggPages.Find(data)[^1];
        var clip = LoadAndWait(_files.Write(kind + ".ogg", data));
        Assert.NotEqual(AudioDataLoadState.Loading, clip.LoadState);
        // The damaged file may either fail or load; only a loaded clip is held to the final
        // position.
        if (clip.LoadState == AudioDataLoadState.Loaded) Assert.InRange(clip.Samples, 1, Granule(data, last.Start));
        if (kind != "damaged audio packet") Assert.Equal(Granule(data, last.Start), clip.Samples);
    }

    /// <summary>
    /// An Ogg page stores its position as a 64-bit number 6 bytes in, after the 4-byte mark, the
    /// version and the flags. The start must be that of a page.
    /// </summary>
    private static long Granule(byte[] data, int pageStart) => BitConverter.ToInt64(data, pageStart + 6);

    [Fact]
    public void Releasing_the_data_keeps_the_facts_and_the_clip_can_load_again()
    {
        var path = _files.Write("again.ogg", OggFixture.Encode(OggFixture.Sine(44100, 2, 300, 0.3f, 44100), 44100));
        var clip = LoadAndWait(path);
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Equal(0, clip.DataBytes);
        // The length, 44100 frames at 44100 Hz, outlives the samples.
        Assert.Equal(1f, clip.Length, 4);

        var done = false;
        Assert.True(clip.LoadAudioData(_ => done = true));
        // Released again while decoding: the late result is dropped, and the caller hears of it at once.
        Assert.True(clip.UnloadAudioData());
        Assert.True(done);
        // Nothing else posts to this queue: the first work to arrive is the stale decode's result.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_rig.Queue.Drain() == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(DateTime.UtcNow < deadline, "the released decode never finished");
        // The stale result has been drained by now and must not bring the clip back to loaded.
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Null(clip.Data);
    }
}
