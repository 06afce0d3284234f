/*
 * Holds the current screen status and moves it by looking up the pair of status and requested
 * action in a table. A request starts a frame task that reads the status only when it resumes,
 * stores the new one and then calls the listeners, which show or hide panels and may request
 * further actions. Beside the status sits a keyed store through which one screen hands a payload,
 * such as the selected piece, to another. The component must have been created before actions are
 * requested or payloads stored, while listeners live in a static list that outlasts it.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.App.Shell;

/// <summary>
/// The screen state of the app. Every change goes through <see cref="Execute"/>, takes effect at
/// the end of the frame by a fixed table, and is announced to every listener.
/// </summary>
public sealed class AppState : Component
{
    public enum Status
    {
        None = 0,
        /// <summary>
        /// Only a table result, never the current status: the action is accepted but changes
        /// nothing and notifies nobody.
        /// </summary>
        Ignore = 1,
        Boot = 2,
        Ready = 3,
        Loading = 4,
        Player = 5,
        PlayerSetup = 6,
        PieceSelection = 7,
        Settings = 8,
        Error = 9,
    }

    public enum Action
    {
        Initialize = 0,
        Load = 1,
        ShowSelection = 2,
        ShowPlayer = 3,
        ShowPlayerSetup = 4,
        ShowError = 5,
        ShowSettings = 6,
    }

    /// <summary>
    /// Being a record struct, it compares by value, so a freshly built pair finds its entry in the
    /// table.
    /// </summary>
    public readonly record struct Transition(Status isStatus, Action action);

    public delegate void Notification(Status oldState, Status newState);

    internal static AppState? _instance;
    public static readonly NotificationList<Notification> onNotification = new();

    private readonly Dictionary<Transition, Status> _transitions;
    private readonly Dictionary<string, IStorage?> _store = new();
    private Status _status;

    public AppState()
    {
        // A pair missing here makes the request fail. Player setup, for example, has no entry for
        // ShowPlayer: it returns by Load to Loading, and from there by ShowPlayer to Player.
        _transitions = new Dictionary<Transition, Status>
        {
            [new(Status.Boot, Action.Initialize)] = Status.Ready,
            [new(Status.Ready, Action.ShowSelection)] = Status.PieceSelection,

            [new(Status.Loading, Action.Load)] = Status.Ignore,
            [new(Status.Loading, Action.ShowSelection)] = Status.PieceSelection,
            [new(Status.Loading, Action.ShowPlayer)] = Status.Player,
            [new(Status.Loading, Action.ShowPlayerSetup)] = Status.PlayerSetup,
            [new(Status.Loading, Action.ShowError)] = Status.Error,
            [new(Status.Loading, Action.ShowSettings)] = Status.Settings,

            [new(Status.Player, Action.Load)] = Status.Loading,
            [new(Status.Player, Action.ShowSelection)] = Status.PieceSelection,
            [new(Status.Player, Action.ShowPlayerSetup)] = Status.PlayerSetup,
            [new(Status.Player, Action.ShowError)] = Status.Error,
            [new(Status.Player, Action.ShowSettings)] = Status.Settings,

            [new(Status.PlayerSetup, Action.Load)] = Status.Loading,
            [new(Status.PlayerSetup, Action.ShowSelection)] = Status.PieceSelection,
            [new(Status.PlayerSetup, Action.ShowSettings)] = Status.Settings,

            [new(Status.PieceSelection, Action.Load)] = Status.Loading,
            [new(Status.PieceSelection, Action.ShowSelection)] = Status.Ignore,
            [new(Status.PieceSelection, Action.ShowPlayer)] = Status.Player,
            [new(Status.PieceSelection, Action.ShowSettings)] = Status.Settings,

            [new(Status.Settings, Action.ShowSelection)] = Status.PieceSelection,
            // Settings opened from the player go back there.
            [new(Status.Settings, Action.ShowPlayer)] = Status.Player,
            [new(Status.Error, Action.ShowSelection)] = Status.PieceSelection,
        };
        _status = Status.Boot;
    }

    protected override void OnCreated() => _instance = this;

    protected override void OnFirstFrame()
    {
        // The constructor has already set Boot, so no transition would announce it; listeners get
        // it here, before Initialize leads to Ready.
        if (onNotification.Count > 0) Notify(Status.None, Status.Boot);
        Execute(Action.Initialize);
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still this instance, so a newer one stays registered.
        if (_instance == this) _instance = null;
    }

    /// <summary>Asks for a transition; it happens at the end of the frame.</summary>
    public static void Execute(Action action)
    {
        var self = Require();
        self.Engine.Tasks.Start(self, self._execute(action), "_execute");
    }

    public static Status GetState() => Require()._status;

    public static IStorage? GetStore(string key)
    {
        // Unlike the other accessors this does not throw without an instance; null can also mean
        // an unknown key or a stored null.
        var self = _instance;
        if (self is null) return null;
        return self._store.TryGetValue(key, out var v) ? v : null;
    }

    public static void SetStore(string key, IStorage? payload) => Require()._store[key] = payload;

    private static AppState Require() =>
        _instance ?? throw new InvalidOperationException("AppState does not exist");

    private IEnumerator<object?> _execute(Action action)
    {
        yield return Wait.EndOfFrame;
        // Read after the wait, so the action is judged by the status at that moment, not the one
        // when Execute was called.
        var from = _status;
        if (!_transitions.TryGetValue(new Transition(from, action), out var newState))
            throw new InvalidOperationException($"Transition not available (from: {from} with:{action})");
        if (newState == Status.Ignore || newState == from) yield break;
        Log.Info($"AppState (from: {from} with:{action}) => {newState}");
        // Set before notifying, so a listener that calls GetState sees the new status.
        _status = newState;
        Notify(from, newState);
    }

    private static void Notify(Status oldState, Status newState)
    {
        if (onNotification.Count == 0) return;
        try
        {
            onNotification.Notify(oldState, newState);
        }
        catch (Exception ex)
        {
            // A listener's exception ends this round of calls, but the new status stays in force.
            Log.Error("Error during Transition: " + ex);
        }
    }
}

internal static class AppStateNotificationExtensions
{
    public static void Notify(this NotificationList<AppState.Notification> list, AppState.Status a, AppState.Status b)
    {
        foreach (var l in list.Snapshot) l(a, b);
    }
}
