/*
 * Checks BProp<T>, a string-keyed registry of shared observable values, held separately for each
 * value type. The tests get a property through Use, connect receivers, write to value and compare
 * what the receivers noted. Receivers run inside the connecting call or the write itself, so
 * nothing has to be awaited. The registries are static, so keys are made unique per test to keep
 * one test's properties out of another.
 */
using PracticePlayer.App.Bindings;

namespace PracticePlayer.App.Tests.Bindings;

public class BPropTests
{
    // Registries live for the whole run, so every test takes keys of its own.
    private static string Key(string name) => name + "." + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Notes the value at the time of each call, so the list shows both how often and with what
    /// value a receiver ran.
    /// </summary>
    private sealed class Recorder<T>
    {
        public readonly List<T> Seen = new();
        public void Receive(BProp<T> p) => Seen.Add(p.value);
    }

    /// <summary>
    /// The primary constructor leaves no parameterless one, so Create and Use have nothing to call
    /// for this type.
    /// </summary>
    public sealed class NoDefaultConstructor(int x)
    {
        public int X { get; } = x;
    }

    public sealed class Plain
    {
        public int N = 3;
    }

    public enum Mode { Zero, One }

    [Fact]
    public void Use_shares_one_object_per_key_and_per_value_type()
    {
        var key = Key("play");
        var a = BProp<bool>.Use(key);
        var b = BProp<bool>.Use(key);
        Assert.Same(a, b);
        a.value = true;
        Assert.True(b.value);
        Assert.Equal(key, a.key);
        // The same key in another type's registry is an unrelated property.
        Assert.Equal(0f, BProp<float>.Use(key).value);
    }

    [Fact]
    public void Initial_values_per_type()
    {
        Assert.False(BProp<bool>.Use(Key("b")).value);
        Assert.Equal(0, BProp<int>.Use(Key("i")).value);
        Assert.Equal(0f, BProp<float>.Use(Key("f")).value);
        Assert.Equal("", BProp<string>.Use(Key("s")).value);
        Assert.Equal(3, BProp<Plain>.Use(Key("c")).value.N);
        Assert.Equal(Mode.Zero, BProp<Mode>.Use(Key("e")).value);
    }

    [Fact]
    public void Receiver_is_called_on_connection_and_on_every_write_even_of_an_equal_value()
    {
        var r = new Recorder<float>();
        var p = BProp<float>.Use(Key("time"), r.Receive);
        Assert.Equal([0f], r.Seen);
        p.value = 2.5f;
        p.value = 2.5f;
        Assert.Equal([0f, 2.5f, 2.5f], r.Seen);

        // Connecting to an existing property sees its current value before Use returns.
        var late = new Recorder<float>();
        BProp<float>.Use(p.key, late.Receive);
        Assert.Equal([2.5f], late.Seen);
    }

    [Fact]
    public void Disconnecting_by_receiver_or_by_id_removes_only_the_first_match()
    {
        var r = new Recorder<int>();
        var p = BProp<int>.Use(Key("dup"), r.Receive);
        // The same receiver is now connected twice, and one write reaches it twice. Each r.Receive
        // expression makes a new delegate, so the removal below has to match by delegate equality
        // (same target and method) and not by reference.
        p.ConnectReceiver(r.Receive, null);
        r.Seen.Clear();
        p.value = 1;
        Assert.Equal(2, r.Seen.Count);
        p.DisconnectReceiver(r.Receive);
        r.Seen.Clear();
        p.value = 2;
        Assert.Equal([2], r.Seen);

        var first = new Recorder<int>();
        var second = new Recorder<int>();
        // Both connections carry id 5, and each receiver first hears the starting 0. Removing id 5
        // takes out only the earlier one, so 7 reaches second alone.
        var q = BProp<int>.Use(Key("ids"), first.Receive, 5);
        BProp<int>.Use(q.key, second.Receive, 5);
        q.DisconnectReceiver(5);
        q.value = 7;
        Assert.Equal([0], first.Seen);
        Assert.Equal([0, 7], second.Seen);
        q.DisconnectReceiver(99); // nothing to remove: no error
        Assert.Single(q.targetCallbacks);
        Assert.Equal(5, q.targetCallbacks[0].callbackId);
        Assert.Equal(-1, BProp<int>.Use(Key("tag"), first.Receive).targetCallbacks[0].callbackId);
    }

    [Fact]
    public void Release_gives_later_users_a_fresh_property_and_cuts_the_old_one_off()
    {
        var key = Key("t.active0");
        var oldReceiver = new Recorder<bool>();
        var old = BProp<bool>.Use(key, oldReceiver.Receive);
        old.value = true;
        BProp<bool>.Release(key);
        BProp<bool>.Release(key); // not registered any more: ignored

        var fresh = new Recorder<bool>();
        var now = BProp<bool>.Use(key, fresh.Receive);
        Assert.NotSame(old, now);
        Assert.False(now.value);
        old.value = true;
        Assert.Equal([false], fresh.Seen);
        Assert.Equal([false, true], oldReceiver.Seen); // receivers were removed by the release
        Assert.True(old.value); // the old object still works on its own
    }

    [Fact]
    public void Groups_disconnect_their_connections_and_are_forgotten()
    {
        var group = Key("g");
        var r = new Recorder<float>();
        var other = new Recorder<float>();
        var a = BProp<float>.Use(Key("a"), r.Receive, group);
        var b = BProp<float>.Use(Key("b"), r.Receive, group, 3);
        // This receiver joins property a outside the group, so the group counts 2 connections and
        // other still hears the 1 written after the group is gone.
        a.ConnectReceiver(other.Receive, "");
        Assert.Equal(2, BProp<float>.Groups[group].Count);
        BProp<float>.DisconnectGroup(group);
        Assert.False(BProp<float>.Groups.ContainsKey(group));
        BProp<float>.DisconnectGroup(group);
        r.Seen.Clear();
        a.value = 1;
        b.value = 1;
        Assert.Empty(r.Seen);
        Assert.Equal([0f, 1f], other.Seen);
        Assert.Empty(b.targetCallbacks);
    }

    [Fact]
    public void Broadcast_rereads_the_connection_count_on_every_step()
    {
        var p = BProp<int>.Use(Key("bc"));
        var calls = new List<string>();
        BProp<int>.TargetSet? c = null;
        BProp<int>.TargetSet b = _ => calls.Add("b");
        BProp<int>.TargetSet a = prop =>
        {
            calls.Add("a");
            if (prop.value == 1) prop.ConnectReceiver(c!, null); // called at connection, then again in this broadcast
            if (prop.value == 2) prop.DisconnectReceiver(prop.targetCallbacks[0].targetSet); // removes itself: b is skipped
        };
        c = _ => calls.Add("c");
        p.ConnectReceiver(a, null);
        p.ConnectReceiver(b, null);
        calls.Clear();
        // The list starts as a, b. Receiver a appends c, which is called at once and again when
        // the loop reaches the end of the longer list, giving a, c, b, c.
        p.value = 1;
        Assert.Equal(["a", "c", "b", "c"], calls);
        calls.Clear();
        // The list is now a, b, c. When a at index 0 removes itself, b moves to index 0 while the
        // loop goes on to index 1, which is c.
        p.value = 2;
        Assert.Equal(["a", "c"], calls);
    }

    [Fact]
    public void A_failing_receiver_ends_the_broadcast_and_reaches_the_writer()
    {
        var r = new Recorder<int>();
        var p = BProp<int>.Use(Key("fail"));
        // Connecting calls the receiver with 0, so the condition keeps it from throwing before the
        // write of 9.
        p.ConnectReceiver(prop => { if (prop.value == 9) throw new InvalidOperationException("boom"); }, null);
        p.ConnectReceiver(r.Receive, null);
        var e = Assert.Throws<InvalidOperationException>(() => p.value = 9);
        Assert.Equal("boom", e.Message);
        // The failing receiver stands first, so r has only the 0 from its connection. The value
        // itself is stored before the broadcast and stays 9.
        Assert.Equal([0], r.Seen);
        Assert.Equal(9, p.value);
    }

    [Fact]
    public void Create_errors_name_the_type()
    {
        var e = Assert.Throws<ArgumentException>(() => BProp<NoDefaultConstructor>.Create());
        Assert.Equal("Unable to instantiate type: " + typeof(NoDefaultConstructor).FullName + " - Constructor not found", e.Message);
        Assert.Throws<ArgumentException>(() => BProp<NoDefaultConstructor>.Use(Key("nodefault")));
        // Given int as an explicit type, Create looks for a constructor and finds none, although
        // an int property made by Use starts at 0.
        e = Assert.Throws<ArgumentException>(() => BProp<int>.Create(typeof(int)));
        Assert.Equal("Unable to instantiate type: System.Int32 - Constructor not found", e.Message);
        Assert.Equal(Mode.Zero, BProp<Mode>.Create());
        Assert.Equal("", BProp<string>.Create());
    }
}
