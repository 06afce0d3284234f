/*
 * Runs LocalizeMe on labels in a headless host and checks which key it takes, when it writes the
 * text and when it stops listening. Make builds the object, its label and the component; a test
 * then steps the host so the first localization happens, or switches the object on where
 * TriggerOnEnable is set. Later changes come through Loc.SetLanguage, which reaches a localized
 * label without another step. Language and listeners are static state in Loc, so a test sets the
 * system language before it builds anything.
 */
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Language;

using Loc = PracticePlayer.App.Language.Localization;

public class LocalizeMeTests
{
    private sealed class SizeText : Component, ILocalisationCallback
    {
        public string LocalizeKey(string k) => Loc.StringForKey(k, "12");
    }

    private static (SceneObject obj, Label label, LocalizeMe me) Make(HeadlessHost host, string text, Action<LocalizeMe>? setup = null, bool active = true)
    {
        // The active state is set before components are added, so an object made inactive never
        // has them enabled until the test shows it. The label comes before LocalizeMe with its
        // text already in place, because that text can serve as the key.
        var obj = new SceneObject("Label", null, host.Engine);
        obj.SetActive(active);
        var label = obj.AddComponent<Label>(l => l.Text = text);
        var me = obj.AddComponent(setup);
        return (obj, label, me);
    }

    [Fact]
    public void The_designed_text_is_the_key_and_the_label_follows_language_changes()
    {
        using var host = new HeadlessHost();
        host.Services.SystemLanguage = "English";
        // The spaces and line break around the key must be trimmed, or the lookup would not find
        // "Settings".
        var (_, label, me) = Make(host, "  menu.settings \n");
        host.Step();
        Assert.Equal("Settings", label.Text);
        Loc.SetLanguage("German");
        Assert.Equal("Einstellungen", label.Text);
        Loc.SetLanguage("French");
        Assert.Equal("Réglages", label.Text);
        me.setkey("menu.account"); // the key is fixed once localized
        Loc.SetLanguage("English");
        Assert.Equal("Settings", label.Text);
    }

    [Theory]
    [InlineData("menu.player", null, "Player")]
    [InlineData("", "menu.player", "Player")] // an empty editor key counts as none
    [InlineData("menu.player", "menu.account", "Player")]
    [InlineData("no.such.key", null, "no.such.key")]
    public void A_key_set_before_the_first_localization_wins_over_the_label_text(string key, string? setkey, string shown)
    {
        using var host = new HeadlessHost();
        host.Services.SystemLanguage = "English";
        var (_, label, me) = Make(host, "menu.catalogue", m => m.key = key == "" ? "" : key);
        // This runs after the component exists but before the first step, so it is still in time
        // to set a key; one given in the setup takes precedence over it.
        if (setkey is not null) me.setkey(setkey);
        host.Step();
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_delegate_builds_the_text()
    {
        using var host = new HeadlessHost();
        host.Services.SystemLanguage = "German";
        var builder = new SceneObject("ClearCache", null, host.Engine).AddComponent<SizeText>();
        var (_, label, _) = Make(host, "ui.clear-cache", m => m.Delegate = builder.Owner);
        host.Step();
        Assert.Equal(Loc.StringForKey("ui.clear-cache", "12"), label.Text);
        Assert.Contains("12", label.Text);
    }

    [Fact]
    public void With_TriggerOnEnable_the_label_is_localized_each_time_it_is_shown()
    {
        using var host = new HeadlessHost();
        host.Services.SystemLanguage = "English";
        var (obj, label, _) = Make(host, "button.cancel", m => m.TriggerOnEnable = true, active: false);
        host.Step();
        // Stepping an inactive object localizes nothing, so the raw key is still there.
        Assert.Equal("button.cancel", label.Text);
        obj.SetActive(true);
        Assert.Equal("Cancel", label.Text);
        host.Step(); // not again before its first frame
        label.Text = "changed";
        host.Step();
        Assert.Equal("changed", label.Text);
        obj.SetActive(false);
        // The object is hidden during this change, so the German text below comes from enabling it
        // again, using the remembered key and not the current text "changed".
        Loc.SetLanguage("German", silent: true);
        obj.SetActive(true);
        Assert.Equal("Abbrechen", label.Text);
    }

    [Fact]
    public void A_destroyed_label_no_longer_listens()
    {
        using var host = new HeadlessHost();
        host.Services.SystemLanguage = "English";
        // The listener list is static and may already hold entries, so the test compares with the
        // count before instead of with fixed numbers.
        var before = Loc.onNotification.Count;
        var (obj, _, _) = Make(host, "button.ok");
        Assert.Equal(before + 1, Loc.onNotification.Count);
        host.Engine.DestroyImmediate(obj);
        Assert.Equal(before, Loc.onNotification.Count);
    }
}
