using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.Web;
using PracticePlayer.App.Account;

namespace PracticePlayer.App.RemoteConfig;

/// <summary>Listener of new configuration values; null when a fetch timed out.</summary>
public delegate void RemoteConfigNotification(RemoteConfigAccess? cfg);

/// <summary>
/// The operator's settings for this user and app, fetched at start and again every
/// <see cref="FetchInterval"/> seconds while the configuration asks for it. Until a fetch has
/// completed there are none, and every reader falls back to its own defaults.
/// </summary>
public sealed class RemoteConfigInterface : Component
{
    internal static RemoteConfigInterface? _instance;
    public static RemoteConfigInterface? Instance => _instance;

    public static readonly NotificationList<RemoteConfigNotification> onNotification = new();

    /// <summary>The values of the last completed fetch; null until then.</summary>
    internal static RemoteConfigAccess? _currValues;

    /// <summary>The delayed re-apply while it waits; null otherwise.</summary>
    internal static FrameTask? _needUpdate;

    /// <summary>Seconds from a completed fetch to the next; the configuration's "cfg.fetch-interval" replaces it.</summary>
    public float FetchInterval;

    /// <summary>Seconds a fetch may take before it counts as failed.</summary>
    public float LoadTimeout = 10;

    internal bool _pending;
    private RemoteConfigClient? _service;
    private Action<ConfigRequestStatus>? _completion;
    private FrameTask? _fetchwaitTask;
    private FrameTask? _fetchLaterTask;

    public RemoteUserAttributes userAttributes;
    public RemoteAppAttributes appAttributes;

    protected override void OnCreated()
    {
        _instance = this;
        _service = RemoteConfigClient.Current;
        if (_service is not null)
        {
            _completion = ApplyRemoteConfig;
            _service.FetchCompleted.Add(_completion);
        }
        Fetch();
    }

    // The first fetch starts at creation, before the component may own tasks; its time-out starts here.
    protected override void OnShown()
    {
        if (_pending && _fetchwaitTask is not { IsRunning: true }) _fetchwaitTask = StartTask(_fetchwait(), "_fetchwait");
    }

    protected override void OnDestroyed()
    {
        if (_completion is not null) _service?.FetchCompleted.Remove(_completion);
        if (_instance == this)
        {
            _instance = null;
            _needUpdate = null;
        }
    }

    /// <summary>The shared view of the current values under <paramref name="prefix"/>, or null before the first fetch.</summary>
    public static RemoteConfigAccess? Access(string prefix = "")
    {
        var cfg = _currValues;
        cfg?.SetPrefix(prefix);
        return cfg;
    }

    /// <summary>Starts a fetch unless one is under way.</summary>
    public void Fetch()
    {
        if (_pending) return;
        if (_service is null)
        {
            Log.Info("CFG: no remote configuration service");
            return;
        }
        _pending = true;
        var user = AccountManager.GetUser();
        Log.Info("CFG: fetching data for '" + user.email() + "'");
        userAttributes = new RemoteUserAttributes(user.email(), user.isTeacher());
        // Version and build stay unset, as the operator's rules expect; the platform is the real one.
        appAttributes = new RemoteAppAttributes(AppServices.IsSet ? AppServices.Current.PlatformName : "", "", 0);
        _service.FetchConfigs(userAttributes, appAttributes);
        StopTask(_fetchwaitTask);
        _fetchwaitTask = StartTask(_fetchwait(), "_fetchwait");
    }

    private IEnumerator<object?> _fetchwait()
    {
        yield return Wait.RealSeconds(LoadTimeout);
        _fetchwaitTask = null;
        if (!_pending) yield break;
        _pending = false;
        Log.Warning("CFG: Remote Config failed to load (timeout)!");
        Notify(null);
    }

    /// <summary>The service's completion: keeps the values, hands them to the listeners and plans the next fetch.</summary>
    public void ApplyRemoteConfig(ConfigRequestStatus status)
    {
        _pending = false;
        StopTask(_fetchwaitTask);
        _fetchwaitTask = null;
        var cfg = _service?.Config ?? RemoteConfigValues.Empty;
        if (status is ConfigRequestStatus.Failed or ConfigRequestStatus.Success)
        {
            try
            {
                Log.Info("CFG: Remote Config loaded: " + status);
                foreach (var key in cfg.Keys) Log.Info("CFG: " + key + " " + cfg.GetString(key));
                _currValues = new RemoteConfigAccess(cfg);
                Notify(_currValues);
            }
            catch (Exception e)
            {
                Log.Warning("error during cfg apply:");
                Log.Error(e.ToString());
            }
            FetchInterval = cfg.GetFloat("cfg.fetch-interval", 0);
        }
        StopTask(_fetchLaterTask);
        _fetchLaterTask = FetchInterval > 1 ? StartTask(_fetchLater(), "_fetchLater") : null;
    }

    private IEnumerator<object?> _fetchLater()
    {
        yield return Wait.Seconds(FetchInterval);
        _fetchLaterTask = null;
        Fetch();
    }

    /// <summary>Hands the current values to every listener again in 2 seconds; calls within those 2 seconds share it.</summary>
    public static void NeedUpdate()
    {
        if (_needUpdate is { IsRunning: true } || _instance is null) return;
        _needUpdate = _instance.StartTask(_instance.ApplyLater(), "ApplyLater");
    }

    private IEnumerator<object?> ApplyLater()
    {
        yield return Wait.RealSeconds(2);
        _needUpdate = null;
        // Without a service there is nothing to hand out, not even an empty configuration.
        if (onNotification.Count == 0 || _service is null) yield break;
        try
        {
            Notify(new RemoteConfigAccess(_service.Config));
        }
        catch (Exception e)
        {
            Log.Warning("error during cfg apply:");
            Log.Error(e.ToString());
        }
    }

    /// <summary>Applies every non-null update to <paramref name="target"/>'s fields under <paramref name="prefix"/>.</summary>
    public static RemoteConfigNotification RegisterReceiver(object target, string prefix, bool nonPublics = false)
    {
        RemoteConfigNotification listener = cfg => cfg?.ApplyToObject(target, nonPublics, prefix);
        onNotification.Add(listener);
        return listener;
    }

    private static void Notify(RemoteConfigAccess? cfg)
    {
        foreach (var l in onNotification.Snapshot) l(cfg);
    }
}
