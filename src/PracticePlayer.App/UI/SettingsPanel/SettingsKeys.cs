using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.SettingsPanel;

/// <summary>Ctrl+, opens the settings from any screen that may lead there and closes them again; Escape closes them.</summary>
public sealed class SettingsKeys : Component
{
    private Func<KeyEvent, bool>? _keys;
    private UISystem? _ui;

    // The window installs the UI after the scene is built, so the hook waits for the first frame.
    protected override void OnFirstFrame()
    {
        _ui = Engine.GetSystem<UISystem>();
        _keys = OnKey;
        _ui?.KeyShortcuts.Add(_keys);
    }

    protected override void OnDestroyed()
    {
        if (_keys is not null) _ui?.KeyShortcuts.Remove(_keys);
    }

    internal static bool OnKey(KeyEvent e)
    {
        if (AppState._instance is null) return false;
        var state = AppState.GetState();
        if (e.Key == Key.Comma && e.Control)
        {
            if (state == AppState.Status.Settings) UISettings.Close();
            else if (state is AppState.Status.PieceSelection or AppState.Status.Player or AppState.Status.PlayerSetup or AppState.Status.Loading)
                AppState.Execute(AppState.Action.ShowSettings);
            else return false;
            return true;
        }
        if (state != AppState.Status.Settings) return false;
        if (e.Key == Key.Escape && e.Modifiers == KeyModifiers.None)
        {
            UISettings.Close();
            return true;
        }
        return UISettings.Instance?.OnKey(e) ?? false;
    }
}
