using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Language;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Messages;

/// <summary>
/// Steps through the news the version check hands over, each after its own delay: a message with
/// text is shown as a dialog by the key "news.text" and waited for until the user closes it.
/// </summary>
public sealed class NewsPopup : Component
{
    public const string NewsKey = "news.text";
    public const string LastNewsPreference = "_last_news_id";
    /// <summary>The ids of news the user has seen, so news with text comes once rather than at every start.</summary>
    public const string SeenNewsPreference = "_news_seen";

    internal static NewsPopup? _instance;
    public static NewsPopup? Instance => _instance;

    /// <summary>The message on screen has been closed.</summary>
    internal bool _done = true;

    protected override void OnCreated() => _instance = this;

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    private static List<string> Seen() =>
        Preferences.GetString(SeenNewsPreference, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    public void ShowMessages(JSONNode N) => StartTask(display(N), "display");

    internal IEnumerator<object?> display(JSONNode N)
    {
        yield return Wait.RealSeconds(1);
        foreach (var m in N.Children)
        {
            yield return Wait.RealSeconds(m["delay"].AsFloat);
            var text = m["text"].Value;
            if (text == "")
            {
                Preferences.SetString(LastNewsPreference, m["id"].Value);
                continue; // nothing to wait for
            }
            var id = m["id"].Value;
            var seen = Seen();
            if (id != "" && seen.Contains(id)) continue;
            Localization.AddKeyValue(Localization.GetLanguage(), NewsKey, text);
            if (UIMessage.Instance is null) continue; // no dialogs to wait for
            _done = false;
            UIMessage.DisplayLongText(new UIMessage.TextItem(NewsKey, null), [new DialogAction("button.ok", () => _done = true)]);
            while (!_done) yield return Wait.RealSeconds(1);
            if (id == "") continue;
            seen.Add(id);
            Preferences.SetString(SeenNewsPreference, string.Join(",", seen.TakeLast(50)));
            Preferences.TrySave();
        }
    }
}
