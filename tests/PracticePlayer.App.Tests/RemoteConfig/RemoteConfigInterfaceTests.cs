/*
 * Exercises remote configuration end to end: a RemoteConfigInterface component fetches from the
 * fixture's loopback server, publishes an access object or null on failure, and links or receivers
 * copy values into components. Time moves only as the tests drive the host, so interval, time-out
 * and delayed re-apply are checked from just before to just after their limits. Waits that depend
 * on real network traffic go through Until on a condition, while Advance covers simulated seconds.
 * Knob and Dial are the targets the values land in.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.RemoteConfig;

/// <summary>Fetching the operator's values, the fetch interval, the time-out and the links that apply them.</summary>
public class RemoteConfigInterfaceTests
{
    /// <summary>A component whose "gain" and "label" the operator sets; it records every time it is told.</summary>
    private class Knob : Component, IRemoteConfigDatasource
    {
        /// <summary>
        /// Private on purpose: it shows which targets have non-public members filled, and that a
        /// subclass does not get its base's private field.
        /// </summary>
        private float gain;
        public string label = "";
        public readonly List<float> Told = new();
        public float Gain => gain;
        public bool Throws;

        /// <summary>
        /// Ties the parameter names to accessors. A static constructor runs before the first
        /// instance exists, and creating a Dial triggers it too, so the declarations are in place
        /// before any value is applied.
        /// </summary>
        static Knob() => PropertyAccess.Declare<Knob>(
            PropertyAccess.Of<Knob, float>("gain", PropertyAccess.Visibility.Private, o => o.gain, (o, v) => o.gain = v),
            PropertyAccess.Of<Knob, string>("label", PropertyAccess.Visibility.Public, o => o.label, (o, v) => o.label = v));

        public void PropertiesHaveChanged(RemoteConfigAccess rca)
        {
            // Recorded before the throw, so a failing Knob still shows what it was told.
            Told.Add(gain);
            if (Throws) throw new InvalidOperationException("knob broke");
        }
    }

    private sealed class Dial : Knob;

    [Theory]
    [InlineData("{}", 1)]
    [InlineData("""{"cfg.fetch-interval": {"type": "float", "value": 1}}""", 1)]
    [InlineData("""{"cfg.fetch-interval": {"type": "float", "value": 300}}""", 3)]
    public async Task The_interval_of_the_configuration_sets_how_often_it_is_fetched_again(string values, int fetchesIn650s)
    {
        // The rows cover no interval, an interval of 1 that causes no further fetch, and 300,
        // which does.
        await using var fx = await RemoteConfigFixture.StartAsync();
        fx.Values = values;
        Assert.Null(RemoteConfigInterface.Access("network."));
        var rci = fx.CreateInterface();
        fx.Until(() => fx.Notes.Count == 1);
        Assert.NotNull(RemoteConfigInterface.Access("network."));
        Assert.Contains("CFG: fetching data for ''", fx.Log.Texts);
        Assert.Contains("CFG: Remote Config loaded: Success", fx.Log.Texts);

        // For 300 the explicit advances run 299, 301, 599, 601, 899: the second fetch falls due
        // between 299 and 301, the third between 599 and 601, and a fourth is not yet due, giving
        // 3.
        fx.Host.Advance(299);
        Assert.Equal(1, fx.Fetches);
        for (var i = 0; i < 2; i++)
        {
            fx.Host.Advance(2);
            // The answer arrives over a real socket, so the test waits for its notification before
            // moving the clock on. Rows expecting one fetch would wait in vain.
            if (fetchesIn650s > 1) fx.Until(() => fx.Notes.Count == i + 2);
            fx.Host.Advance(298);
        }
        fx.Host.Step(10);
        Assert.Equal(fetchesIn650s, fx.Fetches);
        // The interval is reported as sent, even the 1 that led to no repeat, and as 0 when the
        // operator sends none.
        Assert.Equal(values.Contains("300") ? 300f : values.Contains("1}") ? 1f : 0f, rci.FetchInterval);
    }

    [Fact]
    public async Task A_fetch_that_does_not_answer_in_time_counts_as_failed_and_a_late_answer_still_counts()
    {
        await using var fx = await RemoteConfigFixture.StartAsync();
        var release = new TaskCompletionSource();
        fx.Values = """{"network.timeout-request": {"type": "int", "value": 5}}""";
        // Every answer is held back until release completes, so the request arrives but stays
        // open.
        fx.Server.Respond = _ => Reply.Payload("""{"status":"Success","values":""" + fx.Values + "}") with { HoldAfter = 0, HoldUntil = release.Task };
        var rci = fx.CreateInterface();
        var t0 = fx.Host.Engine.Time.RealTime;
        fx.Until(() => fx.Fetches == 1);

        // Until may already have used up some simulated time, so that is subtracted to land at 9.9
        // seconds after creation. The next 0.2 crosses the 10 second limit.
        fx.Host.Advance(9.9 - (fx.Host.Engine.Time.RealTime - t0));
        Assert.Empty(fx.Notes);
        rci.Fetch(); // one at a time
        fx.Host.Advance(0.2);
        Assert.Equal([null], fx.Notes);
        Assert.Single(fx.Log.OfType(LogType.Warning), "CFG: Remote Config failed to load (timeout)!");
        Assert.Null(RemoteConfigInterface.Access());

        rci.Fetch(); // possible again after the time-out
        fx.Until(() => fx.Fetches == 2);
        release.SetResult();
        // Releasing frees both held answers, so either two or three notifications may have come by
        // now.
        fx.Until(() => fx.Notes.Count >= 2);
        Assert.Equal(5, RemoteConfigInterface.Access("network.")!.GetInt("timeout-request", 20));
        // Goes past another 10 seconds to show that the answered second request leaves no time-out
        // running.
        fx.Host.Advance(11);
        Assert.Single(fx.Log.OfType(LogType.Warning), "CFG: Remote Config failed to load (timeout)!");
    }

    [Fact]
    public async Task Links_made_at_start_share_one_re_apply_that_reaches_every_datasource()
    {
        await using var fx = await RemoteConfigFixture.StartAsync();
        // The unprefixed gain of 9 is a decoy: links with the prefix "mix." must take 0.5 instead.
        fx.Values = """{"mix.gain": {"type": "float", "value": 0.5}, "mix.label": {"type": "text", "value": "warm"}, "gain": {"type": "float", "value": 9}}""";
        fx.CreateInterface();
        fx.Until(() => fx.Notes.Count == 1);

        var a = new SceneObject("A", null, fx.Host.Engine);
        var first = a.AddComponent<Knob>(k => k.Throws = true);
        var second = a.AddComponent<Dial>();
        a.AddComponent<RemoteConfigLink>(l => l.ParameterPrefix = "mix.");
        var b = new SceneObject("B", null, fx.Host.Engine);
        var other = b.AddComponent<Knob>();
        b.AddComponent<RemoteConfigLink>(l => l.ParameterPrefix = "mix.");

        // The re-apply comes between 1.9 and 2.1 seconds after the links are added. Nothing is
        // told before it, although the values were loaded earlier.
        fx.Host.Advance(1.9);
        Assert.Empty(other.Told);
        fx.Host.Advance(0.2);
        Assert.Equal([0.5f], first.Told);
        Assert.Equal([0f], second.Told);     // told after the first datasource threw; its base's private field is not its own
        Assert.Equal("warm", second.label);
        Assert.Equal([0.5f], other.Told);
        Assert.Equal("warm", other.label);
        Assert.Equal(2, fx.Notes.Count);     // one re-apply for both links
        Assert.Contains(fx.Log.OfType(LogType.Warning), l => l.Contains("knob broke"));
        fx.Host.Advance(3);
        Assert.Single(other.Told);

        // A removed link hears nothing more.
        fx.Host.Engine.DestroyImmediate(b);
        RemoteConfigInterface.NeedUpdate();
        fx.Host.Advance(2.1);
        Assert.Equal(2, first.Told.Count);
        Assert.Single(other.Told);
    }

    [Fact]
    public async Task A_receiver_takes_values_under_its_prefix_and_a_link_without_datasources_stays_inert()
    {
        await using var fx = await RemoteConfigFixture.StartAsync();
        fx.Values = """{"k.label": {"type": "text", "value": "from the operator"}}""";
        var target = new SceneObject("T", null, fx.Host.Engine).AddComponent<Knob>();
        // Registered before any interface exists, so the values can only come from the later
        // fetch. nonPublics is on, though the member under test is public.
        var receiver = RemoteConfigInterface.RegisterReceiver(target, "k.", nonPublics: true);
        try
        {
            fx.CreateInterface();
            fx.Until(() => target.label != "");
            Assert.Equal("from the operator", target.label);
            // Access without an argument yields the unprefixed view, unaffected by the receiver's
            // "k.".
            Assert.Equal("", RemoteConfigInterface.Access()!.Prefix);

            new SceneObject("Lonely", null, fx.Host.Engine).AddComponent<RemoteConfigLink>();
            Assert.Contains(fx.Log.OfType(LogType.Error), l => l == "missing a component with implementation of IRemoteConfigDatasource on gameobject Lonely");
        }
        finally { RemoteConfigInterface.onNotification.Remove(receiver); }
    }
}
