/*
 * Drives the settings panel inside a running app by key presses and clicks, then checks the result
 * in label texts, AppState, static services and the JSON files in the host's data directory. Host
 * builds the app and waits until its catalogue request has failed; Open then brings up the panel,
 * and the tests that use the panel's controls go through both. Steps between an input and its
 * check let the app process the change. The sound tests also set the static
 * SwitchableAudioOutput.Current before the app is built and clear it in a finally block, because
 * it outlives the host. Size formatting is tested directly, with no app running.
 */
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.App.Tests.UI.Catalogue;
using PracticePlayer.App.UI.SettingsPanel;

namespace PracticePlayer.App.Tests.UI.SettingsPanel;

/// <summary>The settings panel in the app's scene: how it is reached, and what each of its controls changes.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// The app's scene whose catalogue request is refused at once (nothing listens on the port), so
    /// its answer cannot arrive later and send the panel back to the catalogue.
    /// </summary>
    private static CatalogueHost Host()
    {
        // The address is set in beforeBuild so that it is already in place when the app makes its
        // first request.
        var c = new CatalogueHost(beforeBuild: () => NetRequest.SetServer("http://127.0.0.1:9/api-v3/"));
        // Both conditions are needed: a pending count of zero could also hold before the request
        // has been made, so the state must have reached the catalogue too.
        Assert.True(c.Host.StepUntilReal(() => NetRequest.PendingCount() == 0 && AppState.GetState() == AppState.Status.PieceSelection, 10));
        return c;
    }

    private static string Text(CatalogueHost c, string path) => c.UI.Get<Label>(path).Text;

    /// <summary>
    /// Call this only while the settings are closed: the shortcut is a toggle, so from the open
    /// panel it would close it and the state check would fail.
    /// </summary>
    private static CatalogueHost Open(CatalogueHost c)
    {
        c.UI.Key(Key.Comma, KeyModifiers.Control);
        c.Host.Step(3);
        Assert.Equal(AppState.Status.Settings, AppState.GetState());
        return c;
    }

    [Fact]
    public void Ctrl_comma_opens_and_closes_it_from_the_catalogue_and_the_player_and_Escape_goes_back()
    {
        using var c = Host();
        c.Reply(CatalogueHost.Fixture);
        Open(c);
        c.UI.Key(Key.Comma, KeyModifiers.Control);
        c.Host.Step(3);
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());

        c.UI.Click("CanvasList/Header/SettingsButton");
        c.Host.Step(3);
        Assert.Equal(AppState.Status.Settings, AppState.GetState());
        c.UI.Key(Key.Escape);
        c.Host.Step(3);
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());

        c.UI.Key(Key.Comma); // without Ctrl it is only a comma
        c.Host.Step(3);
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());
    }

    [Fact]
    public void German_relabels_the_catalogue_and_the_panel_at_once_and_is_remembered()
    {
        using var c = Host();
        c.Reply(CatalogueHost.Fixture);
        Open(c);
        Assert.Equal("Settings", Text(c, "CanvasSettings/Panel_SettingsScene/Header/Title"));
        // Down moves to the language row and Right picks the next button, from English to German.
        c.UI.Key(Key.Down);
        c.UI.Key(Key.Right);
        c.Host.Step(2);

        Assert.Equal("German", global::PracticePlayer.App.Language.Localization.GetLanguage());
        Assert.Equal("Einstellungen", Text(c, "CanvasSettings/Panel_SettingsScene/Header/Title"));
        Assert.Equal("Einstellungen", Text(c, "CanvasList/Header/SettingsButton/Label"));
        Assert.Equal("Anmelden / Registrieren", Text(c, "CanvasList/Header/AccountButton/Label"));
        Assert.StartsWith("Suchen", c.UI.Get<InputField>("CanvasList/Header/Search").Placeholder!.Text);
        // The group is found by its key because its heading is translated; Single fails if the key
        // is missing or appears twice.
        var instrument = c.List.uiFilter!.GetGroups().Single(g => g.key == "instrument").radiogroup.Owner;
        Assert.Equal("Instrument", instrument.Find("Heading")!.GetComponent<Label>()!.Text);
        Assert.Contains("Alle", instrument.GetComponentsInChildren<Label>(true).Select(l => l.Text));
        // Reading the file, not the preferences in memory, proves that the choice has reached the
        // disk.
        Assert.Equal("German", JSONNode.Parse(File.ReadAllText(Path.Combine(c.Host.DataDir, "prefs.json")))["SelectedLanguage"].Value);

        // Left returns to English, which shows that the catalogue's labels follow a second change
        // as well as the first.
        c.UI.Key(Key.Left);
        c.Host.Step(2);
        Assert.Equal("Settings", Text(c, "CanvasList/Header/SettingsButton/Label"));
    }

    [Fact]
    public void Clearing_the_cache_brings_its_size_to_zero()
    {
        using var c = Host();
        var cache = FileCache.GetPath();
        // Both files are written before the panel opens, so its first reading counts them: 1536 +
        // 3145728 = 3147264 bytes, or 3.0015 MB, shown as 3.0 MB.
        File.WriteAllBytes(Path.Combine(cache, "a"), new byte[1536]);
        File.WriteAllBytes(Path.Combine(cache, "b"), new byte[3 * 1024 * 1024]);
        Open(c);
        c.Host.Step(2);
        Assert.Equal("3.0 MB in use", Text(c, "CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Cache/Row/CacheSize"));

        c.UI.Click("CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Cache/Row/ClearCache");
        Assert.Empty(Directory.GetFiles(cache));
        Assert.Equal("0 B in use", Text(c, "CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Cache/Row/CacheSize"));
        // With nothing left to clear, the button is disabled.
        Assert.False(c.UI.Get<Button>("CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Cache/Row/ClearCache").Interactable);
    }

    /// <summary>
    /// The divisor is 1024: 1023 stays in bytes, while 1536 / 1024 gives 1.5 KB. The L suffix makes
    /// the last product a long, since 5 GB does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.0 GB")]
    public void Sizes_read_in_the_largest_unit_that_keeps_them_above_one(long bytes, string text) =>
        Assert.Equal(text, UISettings.FormatSize(bytes));

    [Fact]
    public void The_log_report_switch_is_kept_and_reaches_the_log_report()
    {
        using var c = Host();
        Open(c);
        c.Host.Step(2);
        var toggle = c.UI.Get<Toggle>("CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/LogReport/SendLogReport");
        Assert.True(toggle.IsOn);
        // Cleared so that isActive below depends on the switch and not on the activation that
        // error caused.
        LogReport.Instance!.autoActivated = false; // the refused catalogue request was an error
        c.UI.Click("CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/LogReport/SendLogReport");
        // The default passed is true, so false can only come from a stored value; a missing key
        // would fail here.
        Assert.False(Preferences.GetBool("SendLogReport", true));
        Assert.False(LogReport.Instance!.isActive);
        Assert.Contains("\"SendLogReport\": 0", File.ReadAllText(Path.Combine(c.Host.DataDir, "prefs.json")));
    }

    [Fact]
    public void The_sound_output_switches_while_the_engine_runs_and_the_choice_is_saved()
    {
        var opened = new List<string>();
        // The starting output is passed in ready made; the callback makes the later ones and
        // records each choice it is asked for.
        var output = new SwitchableAudioOutput(new NullAudioOutput(44100), SwitchableAudioOutput.Device, choice =>
        {
            opened.Add(choice);
            return new NullAudioOutput(44100);
        });
        SwitchableAudioOutput.Current = output;
        try
        {
            using var c = Host();
            // Declared after the host, so it is disposed first, while the queue it was given still
            // belongs to a live host.
            using var engine = new AudioEngine(c.Host.Engine.Queue, output);
            Open(c);
            c.Host.Step(2);
            const string sound = "CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Sound/";
            Assert.StartsWith("Output latency:", Text(c, sound + "Latency"));

            // Three rows down is the sound output, where Right moves from the device to no sound.
            c.UI.Key(Key.Down);
            c.UI.Key(Key.Down);
            c.UI.Key(Key.Down);
            c.UI.Key(Key.Right);
            c.Host.Advance(1.2); // the save waits for the task runner
            // Exactly one entry: the switch opened the new output once, and the starting one did
            // not come through the callback.
            Assert.Equal(["none"], opened);
            Assert.Equal(SwitchableAudioOutput.None, output.Choice);
            Assert.Equal("No sound is played.", Text(c, sound + "Latency"));
            Assert.Equal("none", JSONNode.Parse(File.ReadAllText(Path.Combine(c.Host.DataDir, "settings.json")))["audio"]["output"].Value);
            var before = engine.DspFrames;
            // 4410 frames are 0.1 s at 44100 Hz, so the clock must really advance on the new
            // output and not just keep its old value.
            Assert.True(c.Host.StepUntilReal(() => engine.DspFrames > before + 4410, 5), "the engine's clock stopped with the new output");
        }
        finally { SwitchableAudioOutput.Current = null; }
    }

    [Fact]
    public void A_saved_sound_output_is_taken_at_start_unless_the_command_line_chose_one()
    {
        // False lets the saved "none" replace the device; true stands for a command-line choice,
        // which must win over the file.
        foreach (var fixedChoice in new[] { false, true })
        {
            var output = new SwitchableAudioOutput(new NullAudioOutput(44100), SwitchableAudioOutput.Device, _ => new NullAudioOutput(44100), fixedChoice);
            SwitchableAudioOutput.Current = output;
            try
            {
                var dir = Path.Combine(Path.GetTempPath(), "pp-set-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(dir);
                // Written before BuildApp, because the saved choice is applied while the app
                // starts.
                File.WriteAllText(Path.Combine(dir, "settings.json"), """{"audio": {"output": "none"}}""");
                // The host is disposed at the end of this statement, before its data directory is
                // deleted.
                using (var host = new Testing.HeadlessHost(dataDir: dir)) host.BuildApp();
                Assert.Equal(fixedChoice ? SwitchableAudioOutput.Device : SwitchableAudioOutput.None, output.Choice);
                Directory.Delete(dir, true);
            }
            finally { SwitchableAudioOutput.Current = null; }
        }
    }

    [Fact]
    public void The_account_line_and_the_about_line_tell_who_and_what()
    {
        using var c = Host();
        Open(c);
        c.Host.Step(2);
        const string content = "CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/";
        // Compared with the account manager's own text, so the wording can change without breaking
        // the test.
        Assert.Equal(AccountManager.GetInfoAsString(), Text(c, content + "Account/Row/AccountLine"));
        Assert.Equal("Log in", Text(c, content + "Account/Row/AccountButton/Label"));
        // The version with its build, then the install id.
        Assert.Equal("V 1.04 (44)", Text(c, content + "About/Build"));
        Assert.Equal("Install ID " + LogReport.getId(), Text(c, content + "About/Version"));

        // The button leaves the settings, because the account panel belongs to the catalogue's
        // canvas.
        c.UI.Click(content + "Account/Row/AccountButton");
        c.Host.Step(3);
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());
        Assert.True(c.UI.Find("CanvasList/Account").ActiveSelf, "the account panel opens for the login");
    }
}
