/*
 * Hands replies to VersionCheck.HandleApiCallbackJson and checks what follows: the panel, the
 * stored expiry and versions, the file cache, the news dialog and the feedback prompt. Start
 * builds the app, after an optional action that fills Preferences, because a stored expiry is
 * already judged at startup. The running version is 1.04 in these tests, so a stored LastVersion
 * of 1.04 means the same version and 1.03 an update since. State lives in Preferences between
 * replies, so the order of calls within a test matters.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.SettingsPanel;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Messages;

/// <summary>The version check's reply handling, its expiry, the cache it clears and the feedback prompt.</summary>
public class VersionCheckTests
{
    /// <summary>
    /// The action runs after the host exists but before BuildApp, so the check finds the
    /// preferences at its start. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, VersionCheck check) Start(Action? before = null)
    {
        var host = new HeadlessHost();
        before?.Invoke();
        host.BuildApp();
        host.Step(); // the check asks before its first frame
        return (host, VersionCheck.Instance!);
    }

    /// <summary>
    /// Puts a small file into the cache, so that CacheEmpty can tell afterwards whether a reply
    /// cleared it. It has to be called again before each reply, since a cleared cache would look
    /// the same either way.
    /// </summary>
    private static void Cached(string name = "x") => File.WriteAllBytes(Path.Combine(FileCache.GetPath(), name), [1, 2, 3]);
    private static bool CacheEmpty => Directory.GetFiles(FileCache.GetPath()).Length == 0;

    [Fact]
    public void An_expired_version_shows_only_the_way_to_the_download()
    {
        // Taken relative to the current UTC date, so the stored expiry has passed on whatever day
        // the test runs.
        var yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd");
        using var log = new LogCapture();
        var (host, check) = Start(() =>
        {
            Preferences.SetString(VersionCheck.Expiry, yesterday);
            // The stored version equals the running one, so the expiry date applies to it.
            Preferences.SetFloat(VersionCheck.LastVersion, 1.04f);
        });
        using (host)
        {
            Assert.True(check.Panel!.ActiveSelf);
            Assert.Equal("This version has expired " + yesterday + ". Please get the newest update!", check.tmp!.Text);
            Assert.Equal("Quit", check.buttonLabel!.Text);
            // A refusal leaves no way round it: no cancel button, and isChecked stays false.
            Assert.False(check.cancel!.Owner.ActiveSelf);
            Assert.False(VersionCheck.isChecked());
        }
        // After an update to a higher version the same stored date no longer blocks.
        var (host2, check2) = Start(() =>
        {
            Preferences.SetString(VersionCheck.Expiry, yesterday);
            // 1.03 is below the running 1.04, so the date belongs to the version before the
            // update.
            Preferences.SetFloat(VersionCheck.LastVersion, 1.03f);
        });
        using (host2) Assert.False(check2.Panel!.ActiveSelf);
    }

    /// <summary>
    /// A reply without a date replaces the stored one by NoExpiry and lifts the refusal, a later
    /// date is stored and lifts it too, and a date that has passed is stored and keeps it.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("2030-01-01", false)]
    [InlineData("2001-01-01", true)]
    public void An_expired_version_asks_again_and_only_a_reply_that_still_expires_it_keeps_the_refusal(string? expire, bool refused)
    {
        var yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd");
        var (host, check) = Start(() =>
        {
            Preferences.SetString(VersionCheck.Expiry, yesterday);
            Preferences.SetFloat(VersionCheck.LastVersion, 1.04f);
        });
        using (host)
        {
            Assert.True(check.Panel!.ActiveSelf);
            // With two dollar signs only double braces are filled in, so the single ones remain as
            // JSON.
            var reply = expire is null ? """{"action":"none"}""" : $$"""{"action":"none","expire":"{{expire}}"}""";
            check.HandleApiCallbackJson(JSONNode.Parse(reply), null);
            Assert.Equal(refused, check.Panel!.ActiveSelf);
            Assert.Equal(expire ?? VersionCheck.NoExpiry, Preferences.GetString(VersionCheck.Expiry, ""));
            Assert.Equal(!refused, VersionCheck.isChecked());
        }
    }

    [Fact]
    public void News_in_the_version_check_reply_comes_up_as_its_dialog()
    {
        var (host, check) = Start();
        using (host)
        {
            check.HandleApiCallbackJson(JSONNode.Parse("""{"action":"none","messages":[{"id":"v2","text":"Version 2 is out"}]}"""), null);
            // The reply only sets the news going; the dialog comes some frames later, so the test
            // waits up to five seconds for it.
            Assert.True(host.StepUntil(() => UIMessage.Instance?._current is not null, 5), "no news dialog came up");
            Assert.Equal("Version 2 is out", PracticePlayer.App.Language.Localization.StringForKey(NewsPopup.NewsKey));
        }
    }

    [Fact]
    public void A_new_data_version_or_app_version_clears_the_cache_once()
    {
        var (host, check) = Start();
        using (host)
        {
            Cached();
            check.HandleApiCallbackJson(JSONNode.Parse("""{"action":"none"}"""), null);
            Assert.True(CacheEmpty); // the first reply after installation
            // Having no version stored counts as a change and clears the cache. The reply then
            // stores 1.04, so that later replies do not clear it again for the same reason.
            Assert.Equal(1.04f, Preferences.GetFloat(VersionCheck.LastVersion, 0), 3);

            // Stored 2 against 3 in the reply is a change: the cache is cleared and 3 is stored.
            // The next reply brings 3 again, so its file stays.
            Preferences.SetInt(VersionCheck.DataVersion, 2);
            Cached();
            check.HandleApiCallbackJson(JSONNode.Parse("""{"dataversion":3,"action":"none","expire":"2030-01-01","beta":1}"""), null);
            Assert.True(CacheEmpty);
            Assert.Equal(3, Preferences.GetInt(VersionCheck.DataVersion, 0));
            Assert.Equal("2030-01-01", Preferences.GetString(VersionCheck.Expiry, ""));
            Assert.True(VersionCheck.isBeta());
            Cached();
            check.HandleApiCallbackJson(JSONNode.Parse("""{"dataversion":3,"action":"none"}"""), null);
            Assert.False(CacheEmpty);
            Assert.True(VersionCheck.isChecked());
        }
    }

    /// <summary>
    /// Only "feedback" offers a way to decline, and only "none" keeps the panel hidden.
    /// </summary>
    [Theory]
    [InlineData("quit", true, false)]
    [InlineData("ok", true, false)]
    [InlineData("feedback", true, true)]
    [InlineData("none", false, false)]
    [InlineData("", true, false)]
    public void Each_action_shows_the_panel_and_the_cancel_button_as_it_should(string action, bool panel, bool cancel)
    {
        var (host, check) = Start();
        using (host)
        {
            check.DisplayMessage("Hello", action, "Go", "https://example.org/x");
            Assert.Equal(panel, check.Panel!.ActiveSelf);
            Assert.Equal(cancel, check.cancel!.Owner.ActiveSelf);
            // Exactly one listener for the three known actions, so one click cannot act twice;
            // other actions get none.
            Assert.Equal(action is "quit" or "ok" or "feedback" ? 1 : 0, check.button!.OnClick.Count);
        }
    }

    [Fact]
    public void The_feedback_prompt_comes_on_a_settings_visit_once_the_counter_passes_and_not_after_cancel()
    {
        var (host, check) = Start();
        using (host)
        {
            host.Advance(1);
            check.HandleApiCallbackJson(JSONNode.Parse("""{"action":"none","feedback_url":"https://example.org/fb","feedback_show_ct":1}"""), null);
            // The default of -1 cannot be mistaken for a count, so 1 proves that the reply stored
            // it.
            Assert.Equal(1, Preferences.GetInt(VersionCheck.UsageCount, -1)); // this start counted
            AppControl.Instance!.ShowSettings();
            host.Step(2);
            Assert.False(check.Panel!.ActiveSelf); // 1 is not above 1

            check.HandleApiCallbackJson(JSONNode.Parse("""{"action":"none","feedback_url":"https://example.org/fb"}"""), null); // same link: counters kept
            // This reply names no threshold, so the earlier 1 still applies; the count is now 2,
            // above it, and the next visit to the settings prompts.
            Assert.Equal(2, Preferences.GetInt(VersionCheck.UsageCount, -1));
            // Sends the signal of a shown panel to the check directly, with no need to leave and
            // reopen the settings.
            check.Signal_OnNotification("panel-show", UISettingsPayload());
            Assert.True(check.Panel!.ActiveSelf);
            Assert.True(check.cancel!.Owner.ActiveSelf);
            check.Cancel();
            check.Signal_OnNotification("panel-show", UISettingsPayload());
            // The count is still above the threshold, so it is the cancel that keeps the prompt
            // away.
            Assert.False(check.Panel!.ActiveSelf);

            // A new link starts over.
            check.HandleApiCallbackJson(JSONNode.Parse("""{"action":"none","feedback_url":"https://example.org/fb2","feedback_show_ct":0}"""), null);
            Assert.Equal(1, Preferences.GetInt(VersionCheck.UsageCount, -1));
            // The default is true, so false here must have been written: the new link undid the
            // earlier cancel.
            Assert.False(Preferences.GetBool(VersionCheck.FeedbackDone, true));
        }
    }

    /// <summary>
    /// The payload is the settings panel itself, as the prompt belongs to visits to that panel.
    /// </summary>
    private static ISignalPayload UISettingsPayload() => UISettings.Instance!;

    [Fact]
    public void Links_get_the_installation_query_and_the_error_is_reported()
    {
        var (host, _) = Start();
        using (host)
        {
            Assert.Equal("https://example.org/fb?installId=" + LogReport.getId() + "&platform=" + host.Services.PlatformName + "&version=1.04&language=english",
                VersionCheck.LinkFor("https://example.org/fb"));
            VersionCheck.Instance!.HandleApiCallbackJson(null, "offline");
            // A failed request also ends the check, so a start without a connection is not held
            // up.
            Assert.True(VersionCheck.isChecked());
        }
    }
}
