using PracticePlayer.Desktop.Audio;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Testing;

namespace PracticePlayer.Desktop.Tests.Audio;

/// <summary>SDL's driver is process-wide, so these run one after another.</summary>
[Collection("sdl audio")]
public class AudioOutputsTests
{
    [Fact]
    public void TheDeviceOutputPullsTheRenderInRealTime()
    {
        // SDL's dummy driver stands in for a sound card and keeps the device's timing.
        using var output = SdlAudioOutput.TryOpen(44100, out var error, "dummy");
        Assert.True(output is not null, error);
        Assert.InRange(output.LatencySeconds, 0.0001, 0.03);
        var queue = new MainThreadQueue();
        using var engine = new AudioEngine(queue, output);
        var s = engine.CreateSource();
        s.Clip = AudioClip.Create("tone", new float[44100], 1, 44100);
        s.PlayScheduled(engine.DspTime + 0.1);
        queue.Drain();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(600);
        var clock = engine.DspTime;
        Assert.InRange(clock, watch.Elapsed.TotalSeconds - 0.15, watch.Elapsed.TotalSeconds + 0.1);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Position, 0.3, 0.6);
    }

    [Fact]
    public void WithoutADeviceTheDefaultFallsBackToTheNullOutputWithOneWarning()
    {
        Assert.Null(SdlAudioOutput.TryOpen(44100, out var error, "no-such-driver"));
        Assert.NotEqual("", error);
        using var log = new LogCapture();
        using var fallback = AudioOutputs.Create(null);
        Assert.IsType<NullAudioOutput>(fallback);
        Assert.Single(log.OfType(LogType.Warning), l => l.StartsWith("audio: no sound device"));
        Assert.Throws<InvalidOperationException>(() => AudioOutputs.Create("device"));
        SdlAudioOutput.TryOpen(44100, out _, "dummy")?.Dispose();
    }

    [Theory]
    [InlineData("none", typeof(NullAudioOutput))]
    public void NoneIsTheNullOutput(string choice, Type type)
    {
        using var output = AudioOutputs.Create(choice);
        Assert.IsType(type, output);
        Assert.Throws<ArgumentException>(() => AudioOutputs.Create("speakers"));
    }
}
