using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.UI.Memory;

/// <summary>
/// With its preference on (off by default, when every piece opens in its own key, tempo and
/// tuning), the transposition, tempo and tuning confirmed for a piece are kept in its settings
/// scope and the piece opens in them next time. R on the setup screen switches it.
/// </summary>
public sealed class UIRememberedSetup : Component
{
    public const string PreferenceKey = "remember-setup";
    public const string Key = "setup";

    internal static UIRememberedSetup? _instance;
    /// <summary>The setup screen's switch; built with that screen.</summary>
    internal static Toggle? _toggle;

    private AppState.Notification? _stateListener;
    private Piece? _offered;
    private UISystem? _ui;
    private Action<string>? _textListener;

    public static bool On => Preferences.GetBool(PreferenceKey, false);

    protected override void OnCreated()
    {
        _instance = this;
        _stateListener = OnState;
        AppState.onNotification.Add(_stateListener);
    }

    protected override void OnFrame()
    {
        if (_ui is not null) return;
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        _textListener = text =>
        {
            if (AppState.GetState() == AppState.Status.PlayerSetup && text.Contains('r', StringComparison.OrdinalIgnoreCase)) Switch(!On);
        };
        _ui.UnhandledText.Add(_textListener);
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        if (_ui is not null && _textListener is not null) _ui.UnhandledText.Remove(_textListener);
        if (_instance == this) _instance = null;
    }

    /// <summary>The switch of the setup screen, which shows and sets the preference.</summary>
    public static void Bind(Toggle toggle)
    {
        _toggle = toggle;
        toggle.SetIsOnWithoutNotify(On);
        toggle.OnValueChanged.Add(v => { if (v != On) Switch(v); });
    }

    public static void Switch(bool on)
    {
        Preferences.SetBool(PreferenceKey, on);
        Preferences.Save();
        _toggle?.SetIsOnWithoutNotify(on);
        Log.Info("remembered setup: " + (on ? "on" : "off"));
    }

    internal void OnState(AppState.Status oldState, AppState.Status newState)
    {
        // The switch was built before the preferences were read.
        if (newState == AppState.Status.PlayerSetup) _toggle?.SetIsOnWithoutNotify(On);
        var piece = Piece.GetActive();
        if (piece is null) return;
        // Kept only while wanted: with the preference off a piece's file stays as the user left it.
        if (oldState == AppState.Status.PlayerSetup && newState == AppState.Status.Loading) { if (On) Keep(piece); }
        else if (newState == AppState.Status.PlayerSetup && !ReferenceEquals(piece, _offered))
        {
            // Once per opening of a piece: going back to the setup keeps what is chosen on it.
            _offered = piece;
            if (On && Stored(piece) is { } s) StartTask(_choose(s), "_choose");
        }
    }

    /// <summary>The variant confirmed for a piece, kept in its scope.</summary>
    internal static void Keep(Piece piece)
    {
        var o = JSONNode.NewObject();
        o["transpose"] = piece.SelectedTranspose.value;
        o["tempo"] = piece.SelectedTempo.value;
        o["tuning"] = piece.SelectedTuning.value;
        // Written with the piece's other settings (its track settings, its reverb), not on its own:
        // a run that only exports a mix leaves the file as it was.
        try
        {
            UserSettings.SetScope(piece.id);
            UserSettings.SetKeyValue(Key, o);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("remembered setup: cannot be kept: " + ex.Message);
        }
    }

    internal static (int transpose, int tempo, int tuning)? Stored(Piece piece)
    {
        UserSettings.SetScope(piece.id);
        var n = UserSettings.GetKey(Key);
        if (n is null || !n.IsObject || !n["transpose"].IsNumber || !n["tempo"].IsNumber || !n["tuning"].IsNumber) return null;
        return (n["transpose"].AsInt, n["tempo"].AsInt, n["tuning"].AsInt);
    }

    // The setup screen fills its lists a frame after it shows; the choice comes after that.
    private IEnumerator<object?> _choose((int transpose, int tempo, int tuning) s)
    {
        yield return null;
        yield return null;
        UIPieceSetup.Instance?.Choose(s.transpose, s.tempo, s.tuning);
        Log.Info($"remembered setup: transpose {s.transpose}, tempo {s.tempo}, tuning {s.tuning}");
    }
}
