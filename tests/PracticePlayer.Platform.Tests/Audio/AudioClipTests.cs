using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.Audio;

public class AudioClipTests : IDisposable
{
    private readonly OggFixture _files = new();
    private readonly AudioRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _files.Dispose();
    }

    private AudioClip LoadAndWait(string path)
    {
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
    public void AnOggFileDecodesToAClipWithItsLengthChannelsRateAndSound()
    {
        const int rate = 44100;
        var frames = rate * 2 + 123;
        var path = _files.Write("sine.ogg", OggFixture.Encode(OggFixture.Sine(frames, 2, 441, 0.5f, rate), rate));
        var clip = _rig.Engine.LoadClip(path);
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        Assert.Equal("sine", clip.Name);

        var loaded = LoadAndWait(path);
        Assert.Equal(AudioDataLoadState.Loaded, loaded.LoadState);
        Assert.Equal(frames, loaded.Samples);
        Assert.Equal(2, loaded.Channels);
        Assert.Equal(rate, loaded.Frequency);
        Assert.Equal(frames / (float)rate, loaded.Length, 5);
        Assert.Equal((long)frames * 2 * sizeof(short), loaded.DataBytes);

        // It plays as encoded: a 441 Hz sine on the left, 882 Hz on the right, amplitude 0.5.
        var s = _rig.Source(loaded);
        s.Play();
        var output = _rig.Render(rate);
        double peakL = 0, risesL = 0, risesR = 0;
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
    public async Task LoadClipAsyncCompletesOnTheMainThreadQueue()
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

    public static TheoryData<string> BadFiles => new() { "garbage", "truncated", "cut near the end", "empty", "missing", "headers only" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileEndsFailedWithALogLineAndNoException(string kind)
    {
        var good = OggFixture.Encode(OggFixture.Sine(44100, 2, 440, 0.5f, 44100), 44100);
        var path = Path.Combine(_files.Folder, kind + ".ogg");
        switch (kind)
        {
            case "garbage": new Random(1).NextBytes(good); File.WriteAllBytes(path, good); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "cut near the end": File.WriteAllBytes(path, good[..(good.Length * 9 / 10)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "headers only": File.WriteAllBytes(path, good[..Math.Min(good.Length, 4000)]); break;
        }
        using var log = new LogCapture();
        var clip = LoadAndWait(path);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Null(clip.Data);
        Assert.Contains(log.OfType(LogType.Warning), l => l.Contains(kind + ".ogg"));
    }

    [Fact]
    public void ReleasingTheDataKeepsTheFactsAndTheClipCanLoadAgain()
    {
        var path = _files.Write("again.ogg", OggFixture.Encode(OggFixture.Sine(44100, 2, 300, 0.3f, 44100), 44100));
        var clip = LoadAndWait(path);
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Equal(0, clip.DataBytes);
        Assert.Equal(1f, clip.Length, 4);

        var done = false;
        Assert.True(clip.LoadAudioData(_ => done = true));
        // Released again while decoding: the late result is dropped, and the caller hears of it at once.
        Assert.True(clip.UnloadAudioData());
        Assert.True(done);
        Thread.Sleep(200);
        _rig.Queue.Drain();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
    }
}
