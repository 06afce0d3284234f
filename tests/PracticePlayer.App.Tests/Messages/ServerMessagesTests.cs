/*
 * Covers what the server can send and the user can open around messages: link addresses, queued
 * user messages, news dialogs, the clear-cache button and the way back to the player. Each test
 * owns a HeadlessHost that is disposed at its end, and all but the refused-link test call BuildApp
 * before they use the app. Replies go straight to the handlers as parsed JSON, and the tests move
 * time on with Step, Advance and StepUntil. Results are read back from the message queue, the
 * stored Preferences and the localization table.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Messages;

/// <summary>User messages, news, links with the installation's identification, and the two shortcut buttons.</summary>
public class ServerMessagesTests
{
    /// <summary>
    /// Three shapes of address: one that already has a query gets the values appended with "&amp;",
    /// one without starts its query with "?", and a relative path goes behind NetRequest.homebase
    /// with the values as path segments.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?topic=a", "https://example.org/help?topic=a&installId={id}&platform={p}&version=1.04&language=german")]
    [InlineData("https://example.org/help", "https://example.org/help?installId={id}&platform={p}&version=1.04&language=german")]
    [InlineData("feedback/form/", "{base}feedback/form/{id}/{p}/1.04/german")]
    public void Links_carry_the_installation_id_platform_version_and_language(string id, string expected)
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        global::PracticePlayer.App.Language.Localization.SetLanguage("German");
        // Attribute arguments must be constants, so the id, platform and base address are filled
        // in here. The language is set as "German" but appears in lower case in the link.
        var want = expected.Replace("{id}", LogReport.getId()).Replace("{p}", host.Services.PlatformName).Replace("{base}", NetRequest.homebase);
        Assert.Equal(want, OpenHyperlink.Address(id));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    public void A_link_that_is_not_a_web_address_is_ignored_with_a_warning(string id)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var label = new SceneObject("L", null, host.Engine).AddComponent<Platform.UI.Label>();
        label.AddComponent<OpenHyperlink>().Open(id);
        Assert.Contains(log.OfType(LogType.Warning), l => l.StartsWith("OpenHyperlink: only web links open; ignored " + id));
        // The warning alone would not show that nothing was opened, so the log must also hold no
        // OpenURL line.
        Assert.DoesNotContain(log.Texts, l => l.StartsWith("OpenURL"));
    }

    [Fact]
    public void User_messages_queue_in_order_as_long_or_centred_and_the_same_batch_is_not_shown_twice()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        var queue = UIMessage.Instance!;
        // The first entry asks for the long layout; the second has no type and falls back to the
        // centred one.
        var reply = JSONNode.Parse("""{"list":[{"text":"First <b>long</b>","type":"long"},{"text":"Second"}],"date":"2026-12-01T10:00:00Z"}""");
        RemoteMessage._reply(reply, null);
        host.Step();
        var shown = queue._items.Select(i => (i.textItem.getLocalized(), i.textobject)).ToList();
        // By now the queue may have moved the first item from _items to _current, so that one is
        // put back in front to compare the whole order.
        if (queue._current is { } current) shown.Insert(0, (current.textItem.getLocalized(), current.textobject));
        Assert.Equal([("First <b>long</b>", queue.LongText), ("Second", queue.Centered)], shown);
        Assert.Equal("2026-12-01T10:00:00Z", Preferences.GetString(RemoteMessage.LastDatePreference, ""));

        // A server whose date stands still sends the same batch again; it is not shown again.
        var before = queue._items.Count + (queue._current is null ? 0 : 1);
        RemoteMessage._reply(reply, null);
        Assert.Equal(before, queue._items.Count + (queue._current is null ? 0 : 1));
        // A later date is news, whatever the texts.
        RemoteMessage._reply(JSONNode.Parse("""{"list":[{"text":"Second"}],"date":"2026-12-02T10:00:00Z"}"""), null);
        Assert.Equal(before + 1, queue._items.Count + (queue._current is null ? 0 : 1));

        using var log = new LogCapture();
        // A failed request is only logged. The stored date must survive it, because repeats are
        // recognised by that date.
        RemoteMessage._reply(null, "offline");
        Assert.Contains("cannot get messages: offline", log.Texts);
        Assert.Equal("2026-12-02T10:00:00Z", Preferences.GetString(RemoteMessage.LastDatePreference, ""));
    }

    [Fact]
    public void News_without_text_is_remembered_and_news_with_text_waits_for_its_dialog()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        var news = NewsPopup.Instance!;
        // n1 has no text and so needs no dialog; n2 and n3 both have one, so n3 has to wait until
        // n2 is answered.
        news.ShowMessages(JSONNode.Parse("""[{"id":"n1","delay":0.5},{"id":"n2","delay":1,"text":"Version 2 is out"},{"id":"n3","text":"Also this"}]"""));
        host.Advance(1.6);
        Assert.Equal("n1", Preferences.GetString(NewsPopup.LastNewsPreference, ""));
        host.Advance(1);
        Assert.Equal("Version 2 is out", global::PracticePlayer.App.Language.Localization.StringForKey(NewsPopup.NewsKey));
        Assert.False(news._done);
        host.Advance(5);
        Assert.Equal("Version 2 is out", global::PracticePlayer.App.Language.Localization.StringForKey(NewsPopup.NewsKey)); // the next waits
        // Runs the first button's action directly, which answers n2 and lets n3 follow.
        UIMessage.Instance!._current!.actions![0].execute();
        Assert.True(host.StepUntil(() => global::PracticePlayer.App.Language.Localization.StringForKey(NewsPopup.NewsKey) == "Also this", 5));
        // n2 counts as seen only through its answered dialog; n3 is still open, so it is not
        // stored here yet.
        Assert.Equal("n2", Preferences.GetString(NewsPopup.SeenNewsPreference, ""));

        // The same news again, as the next start's version check brings it: what was seen does not come back.
        global::PracticePlayer.App.Language.Localization.AddKeyValue("English", NewsPopup.NewsKey, "");
        // The news text was emptied just before, so a text that is still empty after three seconds
        // shows that n2 did not come up again.
        news.ShowMessages(JSONNode.Parse("""[{"id":"n2","text":"Version 2 is out"}]"""));
        host.Advance(3);
        Assert.Equal("", global::PracticePlayer.App.Language.Localization.StringForKey(NewsPopup.NewsKey));
    }

    [Fact]
    public void The_clear_cache_button_names_the_size_in_megabytes_and_shows_the_new_size_a_second_after()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        // 5,500,000 bytes make 5.5 million or about 5.2 times 1,048,576; the label shows a whole
        // 5.
        File.WriteAllBytes(Path.Combine(FileCache.GetPath(), "big"), new byte[5_500_000]);
        global::PracticePlayer.App.Language.Localization.AddKeyValue("English", "test.clear", "Clear ({0} MB)");
        var button = new SceneObject("Clear", null, host.Engine);
        var clear = button.AddComponent<UIClearCacheButton>();
        var label = button.AddComponent<Platform.UI.Label>();
        // The text of the key has a {0}; with the button as Delegate, the label shows the size in
        // its place.
        button.AddComponent<LocalizeMe>(l => { l.key = "test.clear"; l.Delegate = button; });
        host.Step();
        Assert.Equal("Clear (5 MB)", label.Text);

        clear.ClearCache();
        // The files are gone and the button is hidden as soon as ClearCache returns. It comes back
        // with the new size after a second, hence the 1.1 seconds below.
        Assert.False(button.ActiveSelf);
        Assert.Empty(Directory.GetFiles(FileCache.GetPath()));
        host.Advance(1.1);
        Assert.True(button.ActiveSelf);
        Assert.Equal("Clear (0 MB)", label.Text);
    }

    [Fact]
    public void The_way_back_to_the_player_shows_only_with_a_piece_loaded()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        host.Advance(1);
        var button = host.Engine.Scene.Roots.First(r => r.Name == "CanvasList").Find("Header/ShowPlayer")!;
        // ActiveSelf is the button's own flag, so the result does not depend on whether the canvas
        // above it is active.
        Assert.False(button.ActiveSelf);
    }
}
