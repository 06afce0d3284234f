using System.Globalization;
using PracticePlayer.App.Persistence;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Shell;

/// <summary>
/// Keys that act on the whole window on every screen: Ctrl+= / Ctrl+- / Ctrl+0 make everything
/// larger, smaller or as the display has it, remembered across starts; and, where no other
/// screen offers it (the widget gallery), Ctrl+Q quits.
/// </summary>
public sealed class WindowKeys : Component
{
    public const string ZoomPreference = "ui.zoom";

    /// <summary>The zoom steps, as browsers and editors offer them.</summary>
    public static readonly float[] Steps = [0.5f, 0.67f, 0.75f, 0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f, 3f];

    /// <summary>Ctrl+Q quits here too (the app's own screens have it already).</summary>
    public bool quitKey;

    private UISystem? _ui;
    private Func<KeyEvent, bool>? _keys;

    // The window installs the UI after the scene is built, so the hook waits for the first frame.
    protected override void OnFirstFrame()
    {
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        _ui.Zoom = Preferences.GetFloat(ZoomPreference, 1);
        if (_ui.Zoom != 1) Log.Info("UI zoom " + _ui.Zoom.ToString("0.##", CultureInfo.InvariantCulture) + " (kept from the last time)");
        _keys = OnKey;
        _ui.KeyShortcuts.Add(_keys);
    }

    protected override void OnDestroyed()
    {
        if (_keys is not null) _ui?.KeyShortcuts.Remove(_keys);
    }

    internal bool OnKey(KeyEvent e)
    {
        if (_ui is null || !e.Control || (e.Modifiers & KeyModifiers.Alt) != 0) return false;
        switch (e.Key)
        {
            case Key.Plus: SetZoom(Next(_ui.Zoom, +1)); return true;
            case Key.Minus: SetZoom(Next(_ui.Zoom, -1)); return true;
            case Key.D0: SetZoom(1); return true;
            case Key.Q when quitKey: AppServices.Current.Quit(); return true;
            default: return false;
        }
    }

    /// <summary>The next step up or down from <paramref name="zoom"/>; a zoom between steps goes to the nearest step that way.</summary>
    public static float Next(float zoom, int direction)
    {
        if (direction > 0)
        {
            foreach (var s in Steps) if (s > zoom + 1e-3f) return s;
            return Steps[^1];
        }
        for (var i = Steps.Length - 1; i >= 0; i--) if (Steps[i] < zoom - 1e-3f) return Steps[i];
        return Steps[0];
    }

    private void SetZoom(float zoom)
    {
        if (_ui is null) return;
        _ui.Zoom = zoom;
        Preferences.SetFloat(ZoomPreference, _ui.Zoom);
        Preferences.Save();
        Log.Info("UI zoom " + _ui.Zoom.ToString("0.##", CultureInfo.InvariantCulture) + " (scale " + _ui.Scale.ToString("0.##", CultureInfo.InvariantCulture) + ")");
    }
}
