/*
 * Runs one version check per start and shows its outcome on a single panel. OnCreated hides the
 * panel and subscribes to notifications, then OnFirstFrame calls DoRequest, which first judges the
 * expiry stored by an earlier run and then asks the server. HandleApiCallbackJson takes the reply
 * and writes expiry, versions and feedback state to Preferences, which the next start reads before
 * it has any answer. Startup messages and the later feedback prompt both go through
 * DisplayMessage, so a new message replaces the text and button action of the previous one.
 */
using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Messages;

/// <summary>
/// Asks the server at start whether this version is current and acts on the answer: the beta badge,
/// the cache cleared for a new data or app version, the expiry date, the feedback link, a message
/// with one action, and the news. An expired version shows only the way to the download page.
/// </summary>
public sealed class VersionCheck : Component
{
    public const string Checked = "_versionchecked", Expiry = "_X", LastVersion = "_V", DataVersion = "_dataversion";
    public const string Feedback = "_feedback", FeedbackDone = "_feedback_done", UsageCount = "_usagecount_version", FeedbackShowCount = "_feedback_show_ct";
    /// <summary>
    /// Stored when a reply names no expiry. It parses like any other date and lies far ahead, so
    /// the comparison in DoRequest needs no special case.
    /// </summary>
    public const string NoExpiry = "9999-01-01";

    internal static VersionCheck? _instance;
    public static VersionCheck? Instance => _instance;

    // Layout values.
    public SceneObject? Panel;
    public Label? tmp;
    public NewsPopup? newsPopup;
    public Button? button;
    public Label? buttonLabel;
    public Button? cancel;
    public SceneObject? BetaInfo;
    /// <summary>Where an expired version sends the user.</summary>
    public string DownloadLink = "https://practiceplayer.example/download";

    /// <summary>
    /// Kept in memory only: Cancel silences the feedback prompt for this component's lifetime, and
    /// a later start may ask again because FeedbackDone stays unset.
    /// </summary>
    internal bool _canceledForNow;
    private Signal.Notification? _signal;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void OnCreated()
    {
        _instance = this;
        Hide();
        BetaInfo?.SetActive(false);
        cancel?.OnClick.Add(Cancel);
        _signal = Signal_OnNotification;
        Signal.onNotification.Add(_signal);
        Log.Info("Application.buildGUID=" + (AppServices.IsSet ? AppServices.Current.BuildGuid : ""));
    }

    // Asked before the first frame rather than while the scene is still being built, so the API
    // client has its server by then.
    protected override void OnFirstFrame() => DoRequest();

    protected override void OnDestroyed()
    {
        if (_signal is not null) Signal.onNotification.Remove(_signal);
        // Cleared only while it still points here, so that destroying an old component does not
        // unregister a newer one.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// False from DoRequest until the callback settles the check. A failed request also ends as
    /// true, except while a stored expiry is being rechecked; then it stays false.
    /// </summary>
    public static bool isChecked() => Preferences.GetBool(Checked, false);

    /// <summary>
    /// The badge itself holds the beta state: hidden in OnCreated, it is switched on only by a
    /// reply whose "beta" is above 0.
    /// </summary>
    public static bool isBeta() => _instance?.BetaInfo is { ActiveSelf: true };

    public void DoRequest()
    {
        Preferences.SetBool(Checked, false);
        // A bare date is read as midnight UTC, so the version counts as expired once that day has
        // begun in UTC. Text that does not parse gives null and refuses nothing.
        var expiry = DateTime.TryParse(Preferences.GetString(Expiry, NoExpiry), Inv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var x) ? x : (DateTime?)null;
        var stored = Preferences.GetFloat(LastVersion, 0);
        // The stored expiry belongs to the version that received it, so a newer one is not
        // refused. With 1.04 stored, 1.04 is within 1.0401 and is refused, while 1.05 goes on to
        // ask the server.
        if (expiry is { } e && e < DateTime.UtcNow && AppVersion() <= stored + 0.0001f)
        {
            DisplayMessage("This version has expired " + e.ToString("yyyy-MM-dd", Inv) + ". Please get the newest update!", "quit", "Quit", DownloadLink);
            AppAnalytics.Report("expired", new Dictionary<string, object?> { ["version"] = CurrentBundleVersion.version });
            // The operator may have lifted the expiry since: the refusal stands until the server says so.
            _recheckingExpiry = true;
        }
        WebApi.SystemVersionCheck(CurrentBundleVersion.version, HandleApiCallbackJson);
    }

    /// <summary>
    /// Set when DoRequest has refused the version from the stored date, and consumed by the next
    /// reply, which either upholds the refusal or lifts it.
    /// </summary>
    private bool _recheckingExpiry;

    /// <summary>
    /// A date that does not parse counts as not expired, so during a recheck it lifts the refusal.
    /// </summary>
    private static bool ExpiredAt(string date) =>
        DateTime.TryParse(date, Inv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) && d < DateTime.UtcNow;

    /// <summary>
    /// The version must read as one decimal number, as "1.04" does; anything else, such as "1.0.4",
    /// becomes 0.
    /// </summary>
    private static float AppVersion() =>
        float.TryParse(CurrentBundleVersion.version, NumberStyles.Float, Inv, out var v) ? v : 0f;

    public void HandleApiCallbackJson(JSONNode? N, string? error)
    {
        if (_recheckingExpiry)
        {
            _recheckingExpiry = false;
            // Without an answer the refusal stands: the quit message stays up and Checked stays
            // false.
            if (error is not null || N is null) return;
            if (N.HasKey("expire") && ExpiredAt(N["expire"].Value))
            {
                Preferences.SetString(Expiry, N["expire"].Value);
                Preferences.Save();
                return;
            }
            Log.Info("versioncheck: the expiry of " + CurrentBundleVersion.version + " was lifted");
            // Takes down the quit message, then falls through so that this reply is handled like
            // any other.
            Hide();
        }
        Preferences.SetBool(Checked, true);
        if (error is not null || N is null)
        {
            AppAnalytics.Report("versioncheck", new Dictionary<string, object?> { ["error"] = error ?? "no reply" });
            Preferences.TrySave();
            // The stored expiry, versions and feedback values stay as the last successful reply
            // left them.
            return;
        }
        if (N["beta"].AsInt > 0) BetaInfo?.SetActive(true);
        if (N.HasKey("dataversion") && N["dataversion"].AsInt > Preferences.GetInt(DataVersion, 0))
        {
            ClearCache("data version " + N["dataversion"].AsInt);
            Preferences.SetInt(DataVersion, N["dataversion"].AsInt);
        }
        // No expiry in the reply lifts one seen before.
        Preferences.SetString(Expiry, N.HasKey("expire") ? N["expire"].Value : NoExpiry);
        var version = AppVersion();
        // Compares with a tolerance because versions are floats: 1.04 to 1.05 differs by about
        // 0.01 and clears the cache. A first run compares with 0 and clears it too.
        if (Math.Abs(version - Preferences.GetFloat(LastVersion, 0)) > 0.001f)
        {
            Preferences.SetFloat(LastVersion, version);
            ClearCache("app version " + CurrentBundleVersion.version);
        }
        // Only a changed link restarts the feedback cycle, and the threshold is taken over only
        // then. With a threshold of 3, the start that brings the link counts as 1, and the prompt
        // becomes due at the fourth counted start.
        if (N.HasKey("feedback_url") && N["feedback_url"].Value != Preferences.GetString(Feedback, ""))
        {
            Preferences.SetBool(FeedbackDone, false);
            Preferences.SetString(Feedback, N["feedback_url"].Value);
            Preferences.SetInt(UsageCount, 0);
            Preferences.SetInt(FeedbackShowCount, N["feedback_show_ct"].AsInt);
        }
        // Each start of this version that reached the server counts towards the feedback prompt.
        Preferences.SetInt(UsageCount, Preferences.GetInt(UsageCount, 0) + 1);
        DisplayMessage(N["text"].Value, N["action"].Value, N["button"].Value, N["link"].Value);
        AppAnalytics.Report("versioncheck", new Dictionary<string, object?> { ["key"] = N["key"].Value, ["action"] = N["action"].Value });
        if (N.HasKey("messages") && N["messages"].IsArray) newsPopup?.ShowMessages(N["messages"]);
        Preferences.TrySave();
    }

    private static void ClearCache(string why)
    {
        try
        {
            AppControl.Instance?.ClearCache();
            Log.Info("versioncheck: cache cleared for the new " + why);
        }
        catch (IOException e) { Log.Warning("versioncheck: the cache could not be cleared: " + e.Message); }
    }

    public void DisplayMessage(string text, string action, string label, string link)
    {
        if (tmp is not null) tmp.Text = text;
        if (buttonLabel is not null) buttonLabel.Text = label;
        cancel?.Owner.SetActive(false);
        // Handlers add up, so the previous message's action must go first or one click would run
        // both.
        button?.OnClick.Clear();
        switch (action)
        {
            case "quit":
                button?.OnClick.Add(() => { GotoLink(link); AppServices.Current.Quit(); });
                break;
            case "ok":
                button?.OnClick.Add(() => { Hide(); GotoLink(link); });
                break;
            case "feedback":
                cancel?.Owner.SetActive(true);
                button?.OnClick.Add(() =>
                {
                    Hide();
                    GotoLink(link);
                    Preferences.SetBool(FeedbackDone, true);
                    Preferences.TrySave();
                });
                break;
            case "none":
                // Returns before the panel is activated, so the reply shows nothing.
                return;
        }
        Panel?.SetActive(true);
        Log.Info("versioncheck: showing \"" + text + "\" (" + action + ")");
    }

    private void Hide()
    {
        Panel?.SetActive(false);
        button?.OnClick.Clear();
    }

    /// <summary>Opens the link with the installation's identification; the query always begins here.</summary>
    public static void GotoLink(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var address = LinkFor(url);
        // Lets only http and https addresses reach the platform, since the link can come from the
        // server's reply.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("versioncheck: only web links open; ignored " + url);
            return;
        }
        AppServices.Current.OpenUrl(address);
    }

    /// <summary>
    /// The url must come without a query of its own, because the parameters are appended from "?"
    /// on. Each value is escaped so that a "&amp;" inside it cannot start another parameter.
    /// </summary>
    public static string LinkFor(string url) =>
        url + "?installId=" + Uri.EscapeDataString(LogReport.getId()) + "&platform=" + Uri.EscapeDataString(AppServices.Current.PlatformName)
        + "&version=" + Uri.EscapeDataString(CurrentBundleVersion.version) + "&language=" + Uri.EscapeDataString(Localization.GetLanguage().ToLowerInvariant());

    public void Signal_OnNotification(string msg, ISignalPayload? payload)
    {
        if (msg != "panel-show") return;
        var name = payload?.GetName() ?? "";
        Log.Info("versioncheck: panel-show " + name);
        if (name == SettingsScene.PanelName) CheckForFeedback();
    }

    public void CheckForFeedback()
    {
        if (_canceledForNow) return;
        // The count must exceed the threshold, not just reach it.
        if (Preferences.GetInt(UsageCount, 0) <= Preferences.GetInt(FeedbackShowCount, 0)) return;
        if (Preferences.GetBool(FeedbackDone, false) || Preferences.GetString(Feedback, "") == "") return;
        DisplayMessage(Localization.StringForKey("ui.popup.feedback.text"), "feedback", Localization.StringForKey("ui.popup.feedback.button"), Preferences.GetString(Feedback, ""));
    }

    public void Cancel()
    {
        Hide();
        _canceledForNow = true;
    }
}
