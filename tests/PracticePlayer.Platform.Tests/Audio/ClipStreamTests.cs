using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Audio.Kernels;
using PracticePlayer.Platform.Audio.Vorbis;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>
/// Streamed clips against a decode of the whole file from its start, on both decoders: every
/// block read in any order, a play through a seek, the window that bounds memory, and a live read
/// that never waits.
/// </summary>
public class ClipStreamTests : IDisposable
{
    private const int Rate = 44100;
    // Longer than the managed decoder's seek floor and than the window, with a sweep so that any
    // frame read from the wrong place shows.
    private static readonly int Frames = 12 * Rate + 777;
    private static readonly Lazy<byte[]> File12s = new(() =>
    {
        var ch = new float[2][];
        for (var c = 0; c < 2; c++)
        {
            ch[c] = new float[Frames];
            for (var i = 0; i < Frames; i++)
            {
                var t = i / (double)Rate;
                ch[c][i] = 0.4f * (float)Math.Sin(2 * Math.PI * (200 + 40 * t) * t * (c + 1));
            }
        }
        return OggFixture.Encode(ch, Rate);
    });

    private readonly OggFixture _files = new();
    private readonly string _path;

    public ClipStreamTests() => _path = _files.Write("sweep.ogg", File12s.Value);

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Decoders => new() { "native", "managed" };

    private static Func<string, IVorbisReader> Opener(string kind)
    {
        if (kind == "native") Assert.True(NativeVorbis.Available, "libvorbisfile3 is not installed");
        return kind == "native" ? p => new NativeVorbisReader(p) : p => new ManagedVorbisReader(p);
    }

    /// <summary>The whole file decoded from its start in one pass, cut to the stream's length, as 16-bit.</summary>
    private static short[] Whole(string path, Func<string, IVorbisReader> open, int frames)
    {
        using var r = open(path);
        var all = new short[frames * 2];
        var done = 0;
        while (done < frames)
        {
            var n = r.ReadInto(all, done, Math.Min(4096, frames - done), 2);
            if (n == 0) break;
            done += n;
        }
        return all;
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void Every_block_read_in_any_order_is_what_a_decode_from_the_start_gives(string kind)
    {
        var open = Opener(kind);
        var data = ClipStream.Open(_path, out var channels, open);
        Assert.Equal((Frames, 2, 2, Rate), (data.Frames, channels, data.Channels, data.Frequency));
        var whole = Whole(_path, open, data.Frames);
        // The download cache cleared meanwhile: the clip and its copies still read their file.
        File.Delete(_path);
        var fork = data.Stream!.Fork();
        var order = Enumerable.Range(0, fork.BlockCount).OrderBy(b => (b * 7919) % 13).ToArray();
        Assert.NotEqual(Enumerable.Range(0, fork.BlockCount), order);
        foreach (var b in order)
        {
            var block = fork.Block(b)!;
            Assert.Equal(fork.BlockLength(b) * 2, block.Length);
            var expected = whole.AsSpan(b * ClipData.BlockFrames * 2, block.Length);
            Assert.True(expected.SequenceEqual(block), $"block {b} of {fork.BlockCount} differs ({kind})");
        }
        data.Stream.Dispose();
    }

    [Fact]
    public void The_two_decoders_agree_to_the_last_bit_or_so()
    {
        var native = Whole(_path, Opener("native"), Frames);
        var managed = Whole(_path, Opener("managed"), Frames);
        var worst = native.Zip(managed, (a, b) => Math.Abs(a - b)).Max();
        Assert.InRange(worst, 0, 2);
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_play_through_a_seek_sounds_as_decoded_and_holds_a_window_not_the_clip(string kind)
    {
        var open = Opener(kind);
        var whole = Whole(_path, open, Frames);
        using var rig = new AudioRig();
        // The clip as the engine loads it, over the chosen decoder.
        var data = ClipStream.Open(_path, out _, open);
        var clip = AudioClip.FromData("sweep", data, 2);
        var s = rig.Engine.CreateSource();
        s.Clip = clip;
        s.Play();
        var first = rig.Render(Rate * 2);
        for (var i = 0; i < first.Length; i++) Assert.Equal(whole[i] / 32768f, first[i], 1e-6f);

        // A seek far ahead: after its short fade the output is the clip from there, frame for frame.
        var target = 9 * Rate + 123;
        s.Pause();
        rig.Render(1024);
        s.Position = target / (double)Rate;
        s.Play();
        var after = rig.Render(Rate);
        var fade = (int)(AudioEngine.FadeSeconds * Rate) + 1;
        for (var f = fade; f < after.Length / 2; f++)
            Assert.Equal(whole[2 * (target + f)] / 32768f, after[2 * f], 1e-6f);

        // The worker lets go of what lies behind in its own time: the start, the seek's target and what is ahead stay.
        Until(() => data.Bytes < (long)Frames * 2 * sizeof(short) * 3 / 4, "the blocks behind the head let go");
        var window = (ClipStream.StartBlocks + ClipStream.AheadBlocks + 2 + ClipStream.HintBlocks) * (long)ClipData.BlockFrames * 2 * sizeof(short);
        Assert.InRange(data.Bytes, 1, window);
        Assert.True(data.Has(0) && data.Has(target >> ClipData.BlockShift), "the start or the seek's target was let go");
        data.Stream!.Dispose();
    }

    [Fact]
    public void A_live_read_of_a_block_not_decoded_is_silence_and_the_worker_fetches_it()
    {
        var data = ClipStream.Open(_path, out _, Opener("managed"));
        var far = data.BlockCount - 1;
        Assert.False(data.WaitForData);
        Assert.False(data.Has(far));
        var l = new float[256];
        var r = new float[256];
        var frame = (long)far * ClipData.BlockFrames + 100;
        SampleConversion.CopyWhole(data, frame, l, r);
        Assert.All(l, v => Assert.Equal(0f, v));
        Assert.True(data.Misses > 0);

        data.Touch(frame);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!data.Has(far) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(data.Has(far), "the worker never decoded the block at the head");
        SampleConversion.CopyWhole(data, frame, l, r);
        Assert.Contains(l, v => v != 0);
        data.Stream!.Dispose();
    }

    [Fact]
    public void A_place_named_ahead_of_time_is_decoded_and_kept_while_the_head_plays_elsewhere()
    {
        var data = ClipStream.Open(_path, out _, Opener("managed"));
        var clip = AudioClip.FromData("sweep", data, 2);
        var loop = (int)((10.5 * Rate) / ClipData.BlockFrames);
        Assert.False(data.Has(loop));
        clip.Prefetch(10.5);
        Until(() => data.Has(loop), "the loop's start decoded");
        data.Touch(0);
        data.Touch(ClipData.BlockFrames * 2L);
        Until(() => data.Has(2 + ClipStream.AheadBlocks), "the window ahead of the head");
        Assert.True(data.Has(loop));
        data.Stream!.Dispose();
    }

    private static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>
    /// A file made by the fuzzer whose pages all pass their checks, on which the system's library
    /// reports a hole and stops the process at its next read: the clip fails to load instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_file_on_which_the_library_would_stop_the_process_fails_to_load(string kind)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "library-hole.ogg");
        var e = Record.Exception(() => ClipStream.Open(path, out _, Opener(kind)).Stream!.Dispose());
        if (e is not null) Assert.IsType<InvalidDataException>(e);
        else Assert.Equal("managed", kind);
    }
}
