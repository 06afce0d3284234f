using PracticePlayer.App.Language;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// A strip above the catalogue that says the server was not reached (or refused), whether the list
/// below is the copy saved on this computer, and offers to try again.
/// </summary>
public class UIOfflineBanner : Component
{
    public Label? message;
    public Button? retry;
    /// <summary>The list below, pushed down by the strip's height while it shows.</summary>
    public RectTransform? below;
    public float height = 56;

    /// <summary>The message as shown, for a change of language.</summary>
    private string? _error;
    private bool _cached;
    private float _belowTop;
    private bool _pushed;

    public bool IsShown => Owner.ActiveSelf;

    protected override void OnCreated()
    {
        if (below is not null) _belowTop = below.OffsetMax.Y;
        Localization.onNotification.Add(OnLanguage);
        Owner.SetActive(false);
    }

    protected override void OnDestroyed() => Localization.onNotification.Remove(OnLanguage);

    private void OnLanguage(string _)
    {
        if (IsShown) Show(_error, _cached);
    }

    /// <summary>
    /// Shows the failure of the last catalogue call: <paramref name="cached"/> when the list below is
    /// the saved copy, <paramref name="detail"/> what else to say (null when "not reached" says all).
    /// </summary>
    public void Show(string? detail, bool cached)
    {
        _error = detail;
        _cached = cached;
        if (message is not null)
            message.Text = cached ? Localization.StringForKey("net.offline") + (detail is null ? "" : " " + detail)
                : detail ?? Localization.StringForKey("net.offline-empty");
        Log.Info("catalogue: offline banner shown" + (cached ? " over the saved list" : ""));
        Owner.SetActive(true);
        if (below is not null && !_pushed)
        {
            below.OffsetMax = below.OffsetMax with { Y = _belowTop - height - Theme.SpaceS };
            _pushed = true;
        }
    }

    public void Hide()
    {
        Owner.SetActive(false);
        if (below is not null && _pushed)
        {
            below.OffsetMax = below.OffsetMax with { Y = _belowTop };
            _pushed = false;
        }
    }
}
