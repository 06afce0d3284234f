/*
 * Pins how signals reach the registered listeners and how a block time given with one call holds
 * back later calls of the same name. Both tests run on a headless host whose clock they move
 * forward themselves, and collect what a listener hears in a list that is compared at the end.
 */
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Shell;

/// <summary>Named signals with block times per name, and the list of known names.</summary>
public class SignalTests
{
    private sealed class Panel(string name) : ISignalPayload
    {
        public string GetName() => name;
    }

    [Fact]
    public void A_block_time_lets_one_fire_through_per_name_until_it_is_over()
    {
        using var host = new HeadlessHost();
        var heard = new List<(string, string?)>();
        Signal.Notification l = (m, p) => heard.Add((m, p?.GetName()));
        Signal.onNotification.Add(l);
        var p = new Panel("Panel_SettingsScene");

        Assert.True(Signal.Fire("panel-show", p, 2));
        Assert.False(Signal.Fire("panel-show", p, 2));
        Assert.True(Signal.Fire("panel-hide", p, 2));        // per name
        Assert.True(Signal.Fire("panel-show", p));           // no block time: through, and no longer block
        host.Advance(1.5);
        // At 1.5 s the two-second block still holds, so the call without a block time did not lift
        // it. At 2.1 s it is over, so the refused calls did not extend it.
        Assert.False(Signal.Fire("panel-show", 2));
        host.Advance(0.6);
        Assert.True(Signal.Fire("panel-show", p, 2));
        Signal.ClearBlocked();
        Assert.True(Signal.Fire("panel-show", p, 2));
        // One "panel-hide" and four "panel-show" calls returned true; the two refused ones reached
        // no listener.
        Assert.Equal(5, heard.Count);
        Assert.Equal(("panel-show", "Panel_SettingsScene"), heard[0]);

        Assert.Contains("panel-show", Signal.GetAllMessageStrings());
        Assert.Same(Signal.GetAllMessageStrings(), Signal.GetAllMessageStrings());
    }

    [Fact]
    public void The_settings_panel_names_itself_when_it_is_shown()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        host.Advance(1);
        // Listening begins after the start-up second, so signals fired while the app is built do
        // not count.
        var heard = new List<string?>();
        Signal.onNotification.Add((m, p) => { if (m == "panel-show") heard.Add(p?.GetName()); });
        AppControl.Instance!.ShowSettings();
        host.Step(2);
        Assert.Equal(["Panel_SettingsScene"], heard);
    }
}
