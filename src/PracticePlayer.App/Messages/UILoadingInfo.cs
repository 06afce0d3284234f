using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.Messages;

/// <summary>The loading screen's text and its progress dial, shown only while the progress is under way.</summary>
public sealed class UILoadingInfo : Component
{
    internal static UILoadingInfo? _instance;
    public static UILoadingInfo? Instance => _instance;

    public Label? loadingInfo;
    public UIRadialProgress? radialProgress;
    /// <summary>Shown in place of the dial while no progress is known.</summary>
    public SceneObject? BusyIndicator;

    protected override void OnCreated()
    {
        _showDial(false);
        _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows <paramref name="text"/> as it is (no localization).</summary>
    public static void Display(string text)
    {
        if (_instance?.loadingInfo is { } l) l.Text = text;
    }

    /// <summary>Shows the text, and the dial at <paramref name="progress"/> exactly when it lies strictly between 0 and 1.</summary>
    public static void Display(string text, float progress)
    {
        var me = _instance;
        if (me is null) return;
        Display(text);
        me._showDial(progress > 0 && progress < 1);
        me.radialProgress?.SetValue(progress);
    }

    private void _showDial(bool on)
    {
        radialProgress?.Owner.SetActive(on);
        BusyIndicator?.SetActive(!on);
    }
}
