using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Desktop.Audio;
using PracticePlayer.Testing;

namespace PracticePlayer.Desktop.Tests.Audio;

/// <summary>SDL's driver is process-wide, so these run one after another.</summary>
[Collection("sdl audio")]
public class AudioOutputsTests
{
    [Fact]
    public void The_device_output_pulls_the_render_in_real_time()
    {
        // SDL's dummy driver stands in for a sound card and keeps the device's timing.
        using var output = SdlAudioOutput.TryOpen(44100, out var error, "dummy");
        Assert.True(output is not null, error);
        Assert.InRange(output.LatencySeconds, 0.0001, 0.03);
        var queue = new MainThreadQueue();
        // The clock starts at zero when the engine starts the device: the watch, started first, spans
        // at least as long as the clock has run, however late the device thread is woken.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var engine = new AudioEngine(queue, output);
        var s = engine.CreateSource();
        s.Clip = AudioClip.Create("tone", new float[44100], 1, 44100);
        var first = engine.DspTime;
        var start = first + 0.1;
        s.PlayScheduled(start);
        queue.Drain();
        // The device pulls on its own: the clock gets past the start without anyone rendering.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (engine.DspTime < start + 0.4 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        var before = engine.DspTime;
        var position = s.Position;
        var after = engine.DspTime;
        var elapsed = watch.Elapsed.TotalSeconds;
        Assert.True(before >= start + 0.4, $"the clock stands at {before} s");
        // Paced by the device, never ahead of real time by more than what it has taken at once; a loaded machine only makes it later.
        Assert.True(before <= elapsed + output.MeasuredLatencySeconds + 0.05, $"{before} s rendered in {elapsed} s");
        Assert.True(s.IsPlaying);
        // The source started on its frame and has moved with the clock.
        Assert.InRange(position, before - start - 0.02, after - start + 0.02);
    }

    [Fact]
    public void Without_a_device_the_default_falls_back_to_the_null_output_with_one_warning()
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
    public void None_is_the_null_output(string choice, Type type)
    {
        using var output = AudioOutputs.Create(choice);
        Assert.IsType(type, output);
        Assert.Throws<ArgumentException>(() => AudioOutputs.Create("speakers"));
    }
}
