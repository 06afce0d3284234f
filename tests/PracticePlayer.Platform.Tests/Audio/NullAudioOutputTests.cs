/*
 * Runs the audio engine on the null output against a virtual clock, checking the DSP clock's
 * accuracy, a source's start and end, and the output's sleeping and waking. A test advances the
 * clock by hand, while the output follows on its own thread in real time. So each advance is
 * normally followed by a wait with a real-time deadline before values are compared. Calls on a
 * source are followed by a drain of the queue, which stands in for the frame loop.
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
            // Every hundredth step leaves the thread 5 ms of real time after it has caught up, so
            // that running on past a standing clock would also count in the worst difference.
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
        // The steps of 0.005 add up with rounding errors; without the 1e-9 a sum just short of t
        // would cost one step more.
        void AdvanceTo(double t)
        {
            while (clock.Seconds < t - 1e-9) clock.Advance(0.005);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (engine.DspTime < clock.Seconds && DateTime.UtcNow < deadline) Thread.Sleep(1);
        }
        AdvanceTo(0.35);
        // Started at about 0.1 s, the source has played 0.25 s by 0.35; its half second is over at
        // about 0.6, before the next check at 0.7.
        Assert.InRange(s.Position, 0.24, 0.26);
        AdvanceTo(0.7);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.0, s.Position);
    }

    /// <summary>Waits (real time) until <paramref name="done"/> holds; false after five seconds.</summary>
    private static bool WaitUntil(Func<bool> done)
    {
        // Wall time, because the virtual clock stands still during the wait and would never reach
        // a deadline.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void An_idle_null_output_sleeps_with_its_clock_on_the_wall_time_and_wakes_for_a_play_and_a_scheduled_start()
    {
        var clock = new VirtualTimeSource();
        var queue = new MainThreadQueue();
        var output = new NullAudioOutput(44100, clock);
        using var engine = new AudioEngine(queue, output);
        var s = engine.CreateSource();
        s.Clip = AudioClip.Create("a minute", new float[44100 * 60], 1, 44100);
        queue.Drain();
        // Woken by the new source, it sleeps again once the source's silence has been rendered.
        var slept = output.Sleeps;
        clock.Advance(0.1);
        Assert.True(WaitUntil(() => output.Sleeps > slept), "the output never went to sleep with nothing to play");

        // Asleep: ten seconds pass on the clock and the engine's clock keeps up, but nothing is rendered.
        var blocks = output.Blocks;
        clock.Advance(10);
        // Read without a wait: asleep, the engine's time must follow the clock at once, never
        // behind it and at most 1 ms ahead.
        Assert.InRange(engine.DspTime - clock.Seconds, 0, 0.001);
        Thread.Sleep(300);
        Assert.Equal(blocks, output.Blocks);
        Assert.InRange(output.Sleeps - slept, 1, 3);

        // A play starts at once, from where the clock stands.
        var pressed = engine.DspFrames;
        s.Play();
        queue.Drain();
        Assert.True(WaitUntil(() => output.Blocks > blocks), "the play did not wake the output");
        clock.Advance(0.5);
        Assert.True(WaitUntil(() => engine.DspTime > clock.Seconds));
        Assert.True(s.IsPlaying);
        // Frames now less frames played give the frame the source started on; it may lie up to two
        // blocks after the press.
        Assert.InRange(engine.DspFrames - s.PositionFrames - pressed, 0, 2 * NullAudioOutput.BlockFrames);

        // Stopped, it goes back to sleep; a scheduled start made then lands on its frame.
        s.Stop();
        queue.Drain();
        clock.Advance(0.5);
        var sleeps = output.Sleeps;
        Assert.True(WaitUntil(() => output.Sleeps > sleeps), "the output did not sleep again after the stop");
        clock.Advance(3);
        // 4410 frames are 0.1 s, so the half second advanced below carries the clock well past the
        // start.
        var at = engine.DspFrames + 4410;
        s.PlayScheduled(at / 44100.0);
        queue.Drain();
        clock.Advance(0.5);
        Assert.True(WaitUntil(() => engine.DspTime > clock.Seconds));
        Assert.True(s.IsPlaying);
        Assert.Equal(engine.DspFrames - at, s.PositionFrames, 6);
    }
}
