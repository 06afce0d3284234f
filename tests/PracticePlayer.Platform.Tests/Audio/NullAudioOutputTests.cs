/*
 * Runs an AudioEngine on a NullAudioOutput that takes its time from a VirtualTimeSource, so ten
 * seconds pass without waiting for them. Each test moves that clock in small steps, waits until
 * the engine's DspTime has caught up on the output's thread, and only then compares. The wait
 * gives up after five seconds of wall time, so a stalled thread ends in a failed assert and not in
 * a hang.
 */
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

public class NullAudioOutputTests
{
    [Fact]
    public void The_null_output_keeps_the_dsp_clock_within_a_few_milliseconds_of_the_clock_over_ten_seconds()
    {
        var clock = new VirtualTimeSource();
        var queue = new MainThreadQueue();
        using var engine = new AudioEngine(queue, new NullAudioOutput(44100, clock));
        var worst = 0.0;
        for (var step = 0; step < 1000; step++)
        {
            clock.Advance(0.01);
            // Let the output's thread catch up with the moved clock, then compare.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (engine.DspTime < clock.Seconds && DateTime.UtcNow < deadline) Thread.Sleep(0);
            // Every hundredth step lingers for 5 ms, so that a DSP clock that runs on past the
            // virtual one also shows in the absolute difference.
            Thread.Sleep(step % 100 == 0 ? 5 : 0);
            worst = Math.Max(worst, Math.Abs(engine.DspTime - clock.Seconds));
        }
        Assert.InRange(clock.Seconds, 9.999, 10.001);
        Assert.True(worst < 0.004, $"the DSP clock was {worst * 1000:F2} ms off");
    }

    [Fact]
    public void A_source_scheduled_on_the_null_output_starts_and_ends_in_real_time()
    {
        var clock = new VirtualTimeSource();
        var queue = new MainThreadQueue();
        using var engine = new AudioEngine(queue, new NullAudioOutput(44100, clock));
        var s = engine.CreateSource();
        s.Clip = AudioClip.Create("half a second", new float[22050], 1, 44100);
        s.PlayScheduled(engine.DspTime + 0.1);
        queue.Drain();
        Assert.True(s.IsPlaying);
        void AdvanceTo(double t)
        {
            while (clock.Seconds < t - 1e-9) clock.Advance(0.005);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (engine.DspTime < clock.Seconds && DateTime.UtcNow < deadline) Thread.Sleep(1);
        }
        // The clip lasts 22050 / 44100 = 0.5 s from 0.1 s on: at 0.35 s it is 0.25 s in, and by
        // 0.7 s it has ended.
        AdvanceTo(0.35);
        Assert.InRange(s.Position, 0.24, 0.26);
        AdvanceTo(0.7);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.0, s.Position);
    }
}
