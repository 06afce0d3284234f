/*
 * Checks that disposing the host which built the app also takes the speed trainer's callbacks off
 * the shared switches.
 */
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Practice;

public class SpeedTrainerLifetimeTests
{
    [Fact]
    public void A_destroyed_trainer_no_longer_hears_its_switches()
    {
        int Receivers() => BProp<bool>.Use(SpeedTrainer.OnKey).targetCallbacks.Count
                           + BProp<int>.Use(SpeedTrainer.PassesKey).targetCallbacks.Count
                           + BProp<int>.Use(SpeedTrainer.TargetKey).targetCallbacks.Count;
        // Counted before the app exists, because other code may already listen on these keys. The
        // final count must return to this number, not to zero.
        var before = Receivers();
        using (var host = new HeadlessHost())
        {
            host.BuildApp();
            host.Step(2);
            Assert.NotNull(SpeedTrainer.Instance);
            Assert.True(Receivers() > before);
        }
        // A later app on the same switches must be the only one that fetches variants for them.
        Assert.Null(SpeedTrainer.Instance);
        Assert.Equal(before, Receivers());
    }
}
