using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Shell;

/// <summary>
/// Starts the app, keeps its panels in step with the state machine, opens deep-linked pieces,
/// throttles the frame rate in the background and saves the preferences on pause and resume.
/// </summary>
public sealed class AppControl : Component, IStorage
{
    public delegate IEnumerator<object?> aDelegate();

    private static AppControl? _instance;
    public static AppControl? Instance => _instance;

    // Panels, assigned by the scene.
    public SceneObject? CanvasLoader;
    public SceneObject? CanvasList;
    public SceneObject? CanvasPlayer;
    public SceneObject? CanvasPlayerSetup;
    public SceneObject? CanvasError;
    public SceneObject? CanvasSettings;
    public SceneObject? CanvasMessage;

    internal bool _initialized;
    internal string _deeplink = "";

    /// <summary>Whether the catalogue has its list; the catalogue screen installs its own check.</summary>
    public static Func<bool> CatalogueAvailable { get; set; } = static () => false;

    private AppState.Notification? _stateListener;
    private Action<string>? _linkListener;
    private Action<bool>? _focusListener;
    private Action<bool>? _pauseListener;

    protected override void OnCreated()
    {
        _instance = this;
        var root = PersistentDataPath(null);
        Log.Info("datapath: " + root);
        // Folders made by an earlier version or by hand may let others read the account id.
        foreach (var folder in new[] { root, FileCache.GetPath(), root + UserSettings.Folder }) DataFolder.Restrict(folder);
        RemoveLeftovers(root);
        var services = AppServices.Current;
        services.SetLocale("en-us");
        Preferences.Load();
        SetPanel(CanvasPlayerSetup, true);
        SetPanel(CanvasLoader, true);
        SetPanel(CanvasError, true);
        SetPanel(CanvasMessage, true);
        services.RunInBackground = true;
        _stateListener = AppState_onNotification;
        AppState.onNotification.Add(_stateListener);
        _linkListener = OnDeepLink;
        services.DeepLinkActivated.Add(_linkListener);
        _focusListener = OnApplicationFocus;
        services.FocusChanged.Add(_focusListener);
        _pauseListener = OnApplicationPause;
        services.PauseChanged.Add(_pauseListener);
        OnDeepLink(services.LaunchUrl ?? "");
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        if (AppServices.IsSet)
        {
            var services = AppServices.Current;
            if (_linkListener is not null) services.DeepLinkActivated.Remove(_linkListener);
            if (_focusListener is not null) services.FocusChanged.Remove(_focusListener);
            if (_pauseListener is not null) services.PauseChanged.Remove(_pauseListener);
        }
        if (_instance == this) _instance = null;
    }

    /// <summary>The data folder with a trailing "/", and <paramref name="dir"/> + "/" below it; created if missing.</summary>
    public static string PersistentDataPath(string? dir) => DataFolder.Path(dir);

    /// <summary>The window names the open piece, as desktops list windows by their document.</summary>
    private static void UpdateWindowTitle(AppState.Status state)
    {
        if (!AppServices.IsSet) return;
        var title = state == AppState.Status.PieceSelection ? null : AppState.GetStore("active-piece")?.StoreContent()["title"].Value;
        AppServices.Current.WindowTitle = string.IsNullOrWhiteSpace(title) ? "PracticePlayer" : title + " — PracticePlayer";
    }

    public FrameTask? RunCoroutine(aDelegate fn)
    {
        var body = fn();
        // The controller lives for the whole run; its tasks must not depend on a panel being shown.
        return Engine.Tasks.Start(this, body, body.GetType().Name);
    }

    public void HaltCoroutine(FrameTask? handle) => handle?.Stop();

    /// <summary>Deletes every file of the download cache.</summary>
    public void ClearCache() => FileCache.Clear();

    public void ShowSelection() => AppState.Execute(AppState.Action.ShowSelection);
    public void ShowSettings() => AppState.Execute(AppState.Action.ShowSettings);
    public void ShowPlayerSetup() => AppState.Execute(AppState.Action.ShowPlayerSetup);
    public void ApplyPlayerSetup() => AppState.Execute(AppState.Action.Load);

    public JSONNode StoreContent()
    {
        var n = JSONNode.NewObject();
        n["id"] = _deeplink;
        return n;
    }

    internal void AppState_onNotification(AppState.Status oldState, AppState.Status newState)
    {
        UpdateWindowTitle(newState);
        SetPanel(CanvasLoader, false);
        SetPanel(CanvasError, false);
        SetPanel(CanvasPlayerSetup, false);
        SetPanel(CanvasSettings, false);
        switch (newState)
        {
            case AppState.Status.Boot:
                SetPanel(CanvasLoader, true);
                SetPanel(CanvasPlayer, false);
                SetPanel(CanvasList, false);
                break;
            case AppState.Status.Ready:
                SetPanel(CanvasLoader, false);
                AppState.Execute(AppState.Action.ShowSelection);
                _initialized = true;
                break;
            case AppState.Status.Loading:
                SetPanel(CanvasLoader, true);
                break;
            case AppState.Status.Player:
                SetPanel(CanvasList, false);
                SetPanel(CanvasPlayer, true);
                break;
            case AppState.Status.PlayerSetup:
                SetPanel(CanvasPlayer, true);
                SetPanel(CanvasPlayerSetup, true);
                break;
            case AppState.Status.PieceSelection:
                SetPanel(CanvasPlayer, false);
                SetPanel(CanvasList, true);
                break;
            case AppState.Status.Settings:
                SetPanel(CanvasList, false);
                SetPanel(CanvasSettings, true);
                SetPanel(CanvasPlayer, false);
                SetPanel(CanvasPlayerSetup, false);
                break;
            case AppState.Status.Error:
                SetPanel(CanvasError, true);
                break;
        }
    }

    internal void OnDeepLink(string url)
    {
        Log.Info("deeplink = " + url);
        var parts = url.Split('?');
        if (parts.Length < 2) return;
        _deeplink = parts[1];
        if (_deeplink != "") Engine.Tasks.Start(this, _waitForLink(), "_waitForLink");
    }

    private IEnumerator<object?> _waitForLink()
    {
        while (true)
        {
            if (_initialized && CatalogueAvailable())
            {
                Log.Info("opening deeplink arg =" + _deeplink);
                AppState.Execute(AppState.Action.ShowSelection);
                AppState.SetStore("selected-piece", this);
                AppState.Execute(AppState.Action.ShowPlayer);
                yield break;
            }
            yield return Wait.Seconds(1);
        }
    }

    internal void OnApplicationFocus(bool focus) => AppServices.Current.TargetFrameRate = focus ? 30 : 1;

    /// <summary>
    /// Saves the preferences. Leaving the app takes this way too, so a full disk or a folder that
    /// cannot be written must not stop it: what could not be saved is logged once.
    /// </summary>
    internal void OnApplicationPause(bool paused) => Preferences.TrySave();

    /// <summary>Copies that a kill or a full disk left half-written; the files they were to replace are whole.</summary>
    private static void RemoveLeftovers(string root)
    {
        var n = DataFolder.RemoveLeftovers(root, "*.tmp") + DataFolder.RemoveLeftovers(root + UserSettings.Folder, "*.tmp") + FileCache.RemoveLeftovers();
        if (n > 0) Log.Info("removed " + n + " leftover temporary files");
    }

    private static void SetPanel(SceneObject? panel, bool on) => panel?.SetActive(on);
}
