using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// Watches its full-screen panel's rectangle and tells its listeners when the width or height
/// changes (a resize or a rotation), checking every 2 seconds while shown.
/// </summary>
public class UIScreenController : Component
{
    public enum Message { DimensionsChanged = 0 }

    public static readonly NotificationList<Action<Message, UIScreenController>> onNotification = new();

    private const double CheckSeconds = 2;

    internal RectTransform? _rt;

    protected override void OnCreated() => _rt = Owner.Rect;

    protected override void OnShown() => StartTask(_watch(), "_watch");

    public RectF GetRect() => _rt?.Rect ?? RectF.Empty;

    private IEnumerator<object?> _watch()
    {
        // Three ends of frame in a row, so the layout has settled.
        for (var i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        var last = RectF.Empty;
        while (true)
        {
            var current = GetRect();
            if (current.Width != last.Width || current.Height != last.Height)
            {
                try
                {
                    onNotification.Notify(Message.DimensionsChanged, this);
                    last = current;
                }
                catch (Exception ex)
                {
                    // The next check announces again, as the last size was not taken.
                    Log.Warning("UIScreenController: a listener failed: " + ex.Message);
                }
            }
            yield return Wait.Seconds(CheckSeconds);
        }
    }
}
