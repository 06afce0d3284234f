/*
 * Checks the application state machine against a full transition table, along with its
 * notification and shared-store behaviour. WalkTo starts a real machine in a headless host, drives
 * it to a chosen state by legal actions and returns a list that records later transitions. Tests
 * then call Execute, which queues, and Step, which carries the action out at the end of the frame.
 * Since the listener list is static, WalkTo also attaches a component that unsubscribes when the
 * scene is torn down.
 */
using PracticePlayer.Platform;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;
using S = PracticePlayer.App.Shell.AppState.Status;
using A = PracticePlayer.App.Shell.AppState.Action;

namespace PracticePlayer.App.Tests.Shell;

/// <summary>
/// Table holds the expected outcomes and RouteTo the ways in; a new state needs an entry in both,
/// as AllPairs takes its states straight from the enum.
/// </summary>
public class AppStateTests
{
    // Every pair of the table; any pair absent here must be refused.
    public static readonly TheoryData<S, A, S> Table = new()
    {
        { S.Boot, A.Initialize, S.Ready },
        { S.Ready, A.ShowSelection, S.PieceSelection },
        { S.Loading, A.Load, S.Ignore },
        { S.Loading, A.ShowSelection, S.PieceSelection },
        { S.Loading, A.ShowPlayer, S.Player },
        { S.Loading, A.ShowPlayerSetup, S.PlayerSetup },
        { S.Loading, A.ShowError, S.Error },
        { S.Loading, A.ShowSettings, S.Settings },
        { S.Player, A.Load, S.Loading },
        { S.Player, A.ShowSelection, S.PieceSelection },
        { S.Player, A.ShowPlayerSetup, S.PlayerSetup },
        { S.Player, A.ShowError, S.Error },
        { S.Player, A.ShowSettings, S.Settings },
        { S.PlayerSetup, A.Load, S.Loading },
        { S.PlayerSetup, A.ShowSelection, S.PieceSelection },
        { S.PlayerSetup, A.ShowSettings, S.Settings },
        { S.PieceSelection, A.Load, S.Loading },
        { S.PieceSelection, A.ShowSelection, S.Ignore },
        { S.PieceSelection, A.ShowPlayer, S.Player },
        { S.PieceSelection, A.ShowSettings, S.Settings },
        { S.Settings, A.ShowSelection, S.PieceSelection },
        { S.Settings, A.ShowPlayer, S.Player },
        { S.Error, A.ShowSelection, S.PieceSelection },
    };

    /// <summary>A state machine walked to <paramref name="from"/> through real transitions.</summary>
    private static readonly Dictionary<S, A[]> RouteTo = new()
    {
        [S.Boot] = [],
        [S.Ready] = [A.Initialize],
        [S.PieceSelection] = [A.Initialize, A.ShowSelection],
        [S.Loading] = [A.Initialize, A.ShowSelection, A.Load],
        [S.Player] = [A.Initialize, A.ShowSelection, A.ShowPlayer],
        [S.PlayerSetup] = [A.Initialize, A.ShowSelection, A.Load, A.ShowPlayerSetup],
        [S.Settings] = [A.Initialize, A.ShowSelection, A.ShowSettings],
        [S.Error] = [A.Initialize, A.ShowSelection, A.Load, A.ShowError],
    };

    /// <summary>
    /// Runs for every state and action pair, not just the rows of the table, so a transition added
    /// without a row fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllPairs))]
    public void Each_pair_moves_ignores_or_is_refused_as_the_table_says(S from, A action)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var seen = WalkTo(host, from);
        {
            // The cast to a nullable status makes a missing row come out as null. Without it,
            // FirstOrDefault would return the enum's zero value, which could not be told from a
            // real expectation.
            var expected = Table.Where(r => (S)r[0] == from && (A)r[1] == action).Select(r => (S?)r[2]).FirstOrDefault();
            seen.Clear();
            AppState.Execute(action);
            Assert.Equal(from, AppState.GetState()); // nothing before the end of the frame
            host.Step();
            // A refused action is logged as an exception and does not escape Step; state and
            // listeners are untouched.
            if (expected is null)
            {
                Assert.Equal(from, AppState.GetState());
                Assert.Empty(seen);
                Assert.Contains(log.Lines, l => l.type == LogType.Exception &&
                    l.text.Contains($"Transition not available (from: {from} with:{action})"));
            }
            else if (expected == S.Ignore)
            {
                // Ignore marks a permitted action with no effect, such as Load while Loading. It
                // never becomes the current state and nobody is notified.
                Assert.Equal(from, AppState.GetState());
                Assert.Empty(seen);
            }
            else
            {
                Assert.Equal(expected, AppState.GetState());
                // Exactly one notification is expected, carrying the old and new state.
                Assert.Equal([(from, expected.Value)], seen);
                Assert.Contains($"AppState (from: {from} with:{action}) => {expected}", log.Texts);
            }
        }
    }

    // Boot is left at the first frame by the machine's own Initialize; the start-up tests cover it.
    public static IEnumerable<object[]> AllPairs() =>
        from s in Enum.GetValues<S>()
        where s is not (S.None or S.Ignore or S.Boot)
        from a in Enum.GetValues<A>()
        select new object[] { s, a };

    /// <summary>Starts a real state machine (its first frame runs Initialize), walks it to <paramref name="from"/> and listens.</summary>
    internal static List<(S, S)> WalkTo(HeadlessHost host, S from)
    {
        new Platform.Scene.SceneObject("state", null, host.Engine).AddComponent<AppState>();
        host.Step(); // Boot -> Ready
        // The first action of each route is Initialize, which the machine has already run by
        // itself in the frame above, so it is skipped. Loading, for example, then needs
        // ShowSelection and Load, with one frame each.
        foreach (var a in RouteTo[from].Skip(1)) { AppState.Execute(a); host.Step(); }
        Assert.Equal(from, AppState.GetState());
        var seen = new List<(S, S)>();
        AppState.Notification l = (o, n) => seen.Add((o, n));
        // Added only after the walk, so the returned list starts empty and holds nothing of the
        // route.
        AppState.onNotification.Add(l);
        // Ties the listener's life to the scene, so callers need no finally block for it.
        host.Engine.Scene.Roots[0].AddComponent<Unsubscribe>(u => u.Listener = l);
        return seen;
    }

    /// <summary>Drops the test's listener when the host tears the scene down.</summary>
    private sealed class Unsubscribe : Platform.Scene.Component
    {
        public AppState.Notification? Listener;
        /// <summary>
        /// The field may still be null if the component is destroyed before its set-up has run.
        /// </summary>
        protected override void OnDestroyed() { if (Listener is not null) AppState.onNotification.Remove(Listener); }
    }

    [Fact]
    public void Two_calls_in_one_frame_run_in_order_against_the_state_the_first_left()
    {
        using var host = new HeadlessHost();
        var seen = WalkTo(host, S.PieceSelection);
        // Both are queued before the frame ends. ShowPlayer is judged from Loading, which Load
        // left behind; judged from PieceSelection it would have recorded PieceSelection to Player
        // instead.
        AppState.Execute(A.Load);
        AppState.Execute(A.ShowPlayer);
        host.Step();
        Assert.Equal(S.Player, AppState.GetState());
        Assert.Equal([(S.PieceSelection, S.Loading), (S.Loading, S.Player)], seen);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_of_that_notification_but_the_state_stands()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var seen = WalkTo(host, S.PieceSelection);
        var after = new List<(S, S)>();
        AppState.Notification bad = (_, _) => throw new InvalidOperationException("listener broke");
        AppState.Notification late = (o, n) => after.Add((o, n));
        // Listeners run in the order they were added: the recorder first, then the one that
        // throws, then the one that must not be reached. That is why seen has one entry and after
        // has none.
        AppState.onNotification.Add(bad);
        AppState.onNotification.Add(late);
        try
        {
            AppState.Execute(A.ShowSettings);
            host.Step();
            // The state is already changed when listeners are told, so the exception does not roll
            // it back.
            Assert.Equal(S.Settings, AppState.GetState());
            Assert.Single(seen);
            Assert.Empty(after);
            // The failure shows up as one Error line with the listener's message, unlike a refused
            // transition, which is logged as an Exception.
            var errors = log.Lines.Where(l => l.type == LogType.Error && l.text.StartsWith("Error during Transition: ")).ToList();
            Assert.Single(errors);
            Assert.Contains("listener broke", errors[0].text);
        }
        finally
        {
            AppState.onNotification.Remove(bad);
            AppState.onNotification.Remove(late);
        }
    }

    [Fact]
    public void Store_holds_shared_references_and_null_reads_as_never_set()
    {
        // Reading the store before a machine exists yields null rather than throwing.
        Assert.Null(AppState.GetStore("active-piece")); // no instance yet
        using var host = new HeadlessHost();
        WalkTo(host, S.PieceSelection);
        var payload = new Payload();
        AppState.SetStore("selected-piece", payload);
        // Compares identity, not content: the store hands back the same object, so changes made by
        // one holder are seen by others.
        Assert.Same(payload, AppState.GetStore("selected-piece"));
        // Storing null is allowed and cannot be told from a key that was never set.
        AppState.SetStore("active-piece", null);
        Assert.Null(AppState.GetStore("active-piece"));
        Assert.Null(AppState.GetStore("never"));
    }

    /// <summary>
    /// Its content is an empty object, because only the reference matters to the test.
    /// </summary>
    private sealed class Payload : IStorage
    {
        public Platform.Json.JSONNode StoreContent() => Platform.Json.JSONNode.NewObject();
    }
}
