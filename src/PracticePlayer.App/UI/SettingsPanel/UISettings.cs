using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.SettingsPanel;

/// <summary>
/// The settings panel: language, log report, sound output with its latency, the download cache,
/// the account line, and the version with the install id. The sound output is kept as the
/// "audio" section of the settings file; the others are preferences of their own owners.
/// </summary>
public sealed class UISettings : Component, ISignalPayload
{
    /// <summary>The languages offered: every table the localization has, in its order, with the name each gives itself.</summary>
    public static (string table, string name)[] Languages => Localization.GetLanguages().Select(t => (t, OwnName(t))).ToArray();

    /// <summary>A language's name for itself; a table of a language not known here goes by its table name.</summary>
    public static string OwnName(string table) => table switch
    {
        "German" => "Deutsch",
        "French" => "Français",
        "Spanish" => "Español",
        "Italian" => "Italiano",
        "Dutch" => "Nederlands",
        "Portuguese" => "Português",
        _ => table,
    };

    /// <summary>The tables the language buttons were made for.</summary>
    private string[] _languageButtons = [];

    public const string SectionKey = "audio";
    public const string SendLogReportPreference = "SendLogReport";

    // Editor values, set by the scene.
    public UIRadioGroup? LanguageGroup;
    public Toggle? SendLogReport;
    public UIRadioGroup? OutputGroup;
    public Label? LatencyLine;
    public Label? CacheLine;
    public Button? ClearCacheButton;
    public Label? AccountLine;
    public Button? AccountButton;
    public Label? AccountButtonLabel;
    public Label? AboutLine;
    public Button? BackButton;
    public Label? BackButtonLabel;
    public ScrollView? Scroll;
    /// <summary>The frames of the keyboard's rows: language, log report, sound output, clear cache, account, back.</summary>
    public SceneObject[] Rows = [];

    internal static UISettings? _instance;
    public static UISettings? Instance => _instance;
    internal int _row = -1;

    internal readonly AudioSection _section = new();
    private string _outputError = "";
    private AccountManager.Notification? _accountListener;
    private Localization.LocalizeNotification? _languageListener;
    private AppState.Notification? _stateListener;
    /// <summary>The screen the settings were opened from, where closing them goes back to.</summary>
    internal AppState.Status _openedFrom = AppState.Status.PieceSelection;

    /// <summary>The "audio" section: which output the user chose.</summary>
    internal sealed class AudioSection : SettingHandler
    {
        public string output = "";

        public override void Encode(JSONNode N)
        {
            if (output != "") N["output"] = output;
        }

        public override void Decode(JSONNode? N)
        {
            if (N is null) return;
            output = N["output"].Value;
            if (output is SwitchableAudioOutput.Device or SwitchableAudioOutput.None) ApplyOutput(output, out _);
        }
    }

    protected override void OnCreated()
    {
        _instance = this;
        // A scene built again (a second window in one process) takes over the section.
        Settings.HdlList.Remove(SectionKey);
        Settings.Register(SectionKey, _section);
        _accountListener = _ => Refresh();
        AccountManager.onNotification.Add(_accountListener);
        _languageListener = _ => Refresh();
        Localization.onNotification.Add(_languageListener);
        _stateListener = (from, to) => { if (to == AppState.Status.Settings) _openedFrom = from; };
        AppState.onNotification.Add(_stateListener);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        if (_accountListener is not null) AccountManager.onNotification.Remove(_accountListener);
        if (_languageListener is not null) Localization.onNotification.Remove(_languageListener);
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
    }

    protected override void OnShown()
    {
        Log.Info("settings: shown");
        // The version check asks for feedback when the settings come up.
        Signal.Fire("panel-show", this, 2);
        _shownChoice = null;
        MoveRow(-1);
        StartTask(_latency(), "_latency");
    }

    // The controls are shown after the panel, so their state is set a frame later; the measured
    // latency settles once the device has pulled a few blocks.
    private IEnumerator<object?> _latency()
    {
        yield return null;
        Refresh();
        while (true)
        {
            yield return Platform.Tasks.Wait.RealSeconds(0.5);
            ShowOutput();
        }
    }

    public string GetName() => SettingsScene.PanelName;

    /// <summary>Shows every line as it is now.</summary>
    public void Refresh()
    {
        FillLanguages();
        var current = Localization.GetLanguage();
        var index = Array.FindIndex(Languages, l => l.table == current);
        if (LanguageGroup is not null) LanguageGroup.SetActive(index < 0 ? 0 : index);
        SendLogReport?.SetIsOnWithoutNotify(Preferences.GetBool(SendLogReportPreference, true));
        ShowOutput();
        ShowCache();
        if (AccountLine is not null) AccountLine.Text = AccountManager.GetInfoAsString();
        AccountButton?.Owner.SetActive(true);
        if (AccountButtonLabel is not null)
            AccountButtonLabel.Text = Localization.StringForKey(AccountManager.IsLoggedIn() ? "ui.logout" : "ui.login");
        if (BackButtonLabel is not null)
            BackButtonLabel.Text = Localization.StringForKey(ReturnsToPlayer ? "ui.back-to-player" : "ui.back-to-catalogue");
        if (AboutLine is not null)
            AboutLine.Text = Localization.StringForKey("ui.settings.install-id", Settings.GetInstallId());
    }

    private void ShowOutput()
    {
        var output = SwitchableAudioOutput.Current;
        if (OutputGroup is not null)
        {
            OutputGroup.EnableButton(0, output is not null && !output.FixedChoice);
            OutputGroup.EnableButton(1, output is not null && !output.FixedChoice);
            if (output is not null && OutputGroup.IsActiveAndEnabled && _shownChoice != output.Choice)
            {
                _shownChoice = output.Choice;
                OutputGroup.SetActive(output.Choice == SwitchableAudioOutput.None ? 1 : 0);
            }
        }
        if (LatencyLine is null) return;
        string text;
        if (output is null) text = Localization.StringForKey("ui.settings.sound.silent");
        else if (output.Choice == SwitchableAudioOutput.None) text = Localization.StringForKey("ui.settings.sound.silent");
        else
        {
            var ms = LanguageFormat.Number(output.MeasuredLatencySeconds * 1000, "0.0");
            text = Localization.StringForKey("ui.settings.sound.latency", ms, output.Name);
        }
        if (_outputError != "") text = Localization.StringForKey("ui.settings.sound.failed", _outputError);
        else if (output is { FixedChoice: true }) text += "  " + Localization.StringForKey("ui.settings.sound.fixed");
        LatencyLine.Text = text;
    }

    private string? _shownChoice;

    private void ShowCache()
    {
        if (CacheLine is null) return;
        long bytes;
        try { bytes = (long)FileCache.GetInfo().totalSize; }
        catch (IOException) { bytes = 0; }
        CacheLine.Text = Localization.StringForKey("ui.settings.cache.size", LanguageFormat.Decimal(FormatSize(bytes)));
        if (ClearCacheButton is not null) ClearCacheButton.Interactable = bytes > 0;
    }

    /// <summary>1023 → "1023 B", 1536 → "1.5 KB", 3·2²⁰ → "3.0 MB".</summary>
    public static string FormatSize(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB", "TB"];
        double v = bytes;
        var u = 0;
        while (v >= 1024 && u < units.Length - 1)
        {
            v /= 1024;
            u++;
        }
        return u == 0 ? bytes.ToString(CultureInfo.InvariantCulture) + " B" : v.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[u];
    }

    /// <summary>One language button per table; made again when the tables change (the server's replace the built-in ones).</summary>
    public void FillLanguages()
    {
        if (LanguageGroup is null) return;
        var languages = Languages;
        if (languages.Select(l => l.table).SequenceEqual(_languageButtons)) return;
        LanguageGroup.Clear();
        foreach (var (_, name) in languages) LanguageGroup.AddButton(name);
        _languageButtons = languages.Select(l => l.table).ToArray();
    }

    // Handlers bound in the scene.

    public void SelectLanguage(int index)
    {
        if (index < 0 || index >= Languages.Length) return;
        var table = Languages[index].table;
        if (table == Localization.GetLanguage()) return;
        Log.Info("settings: language " + table);
        Localization.SetLanguage(table);
        Preferences.TrySave();
    }

    public void SetSendLogReport(bool on)
    {
        Preferences.SetBool(SendLogReportPreference, on);
        Preferences.TrySave();
        LogReport.Instance?.SetSending(on);
        Log.Info("settings: log report " + (on ? "on" : "off"));
    }

    public void SelectOutput(int index)
    {
        var choice = index == 1 ? SwitchableAudioOutput.None : SwitchableAudioOutput.Device;
        var output = SwitchableAudioOutput.Current;
        if (output is null || output.FixedChoice || output.Choice == choice) return;
        _outputError = ApplyOutput(choice, out var error) ? "" : error;
        _shownChoice = null;
        if (_outputError == "")
        {
            _section.output = choice;
            Settings.Save();
        }
        ShowOutput();
    }

    /// <summary>Switches the sound output unless the command line fixed it.</summary>
    internal static bool ApplyOutput(string choice, out string error)
    {
        error = "";
        var output = SwitchableAudioOutput.Current;
        if (output is null || output.FixedChoice) return false;
        if (output.Select(choice, out error)) return true;
        Log.Warning("settings: sound output " + choice + " did not open: " + error);
        return false;
    }

    public void ClearCache()
    {
        if (ClearCacheButton?.GetComponent<UIClearCacheButton>() is { } button) button.ClearCache();
        else
        {
            try { AppControl.Instance?.ClearCache(); }
            catch (IOException e) { Log.Warning("settings: the cache could not be cleared: " + e.Message); }
        }
        Log.Info("settings: cache cleared");
        ShowCache();
    }

    public void AccountClick()
    {
        if (AccountManager.IsLoggedIn())
        {
            AccountManager.Logout();
            return;
        }
        AppState.Execute(AppState.Action.ShowSelection);
        // The catalogue's account panel takes the login.
        AppControl.Instance?.CanvasList?.Find("Account")?.SetActive(true);
    }

    public void Back() => Close();

    /// <summary>Whether closing the settings goes back to the player (they were opened there, and its piece is loaded).</summary>
    public bool ReturnsToPlayer => _openedFrom is AppState.Status.Player or AppState.Status.PlayerSetup && AppState.GetStore("active-piece") is not null;

    /// <summary>Leaves the settings for the screen they were opened from: the player with its piece, else the catalogue.</summary>
    public static void Close()
    {
        if (_instance is { ReturnsToPlayer: true } && AppState.GetStore("active-piece") is { } active)
        {
            AppState.SetStore("selected-piece", active);
            AppState.Execute(AppState.Action.ShowPlayer);
            return;
        }
        AppState.Execute(AppState.Action.ShowSelection);
    }

    /// <summary>The panel's keys: Up and Down choose a row, Left and Right a choice in it, Enter or Space act.</summary>
    public bool OnKey(KeyEvent e)
    {
        if (e.Modifiers != KeyModifiers.None) return false;
        switch (e.Key)
        {
            case Key.Down or Key.Tab: MoveRow(_row + 1); return true;
            case Key.Up: MoveRow(Math.Max(_row - 1, 0)); return true;
            case Key.Left or Key.Right:
                var step = e.Key == Key.Right ? 1 : -1;
                if (_row == 0)
                {
                    var i = Array.FindIndex(Languages, l => l.table == Localization.GetLanguage());
                    var next = Math.Clamp(i + step, 0, Languages.Length - 1);
                    LanguageGroup?.SetActive(next);
                    SelectLanguage(next);
                }
                else if (_row == 2) SelectOutput(step > 0 ? 1 : 0);
                else return false;
                return true;
            case Key.Enter or Key.Space:
                switch (_row)
                {
                    case 1 when SendLogReport is not null: SendLogReport.IsOn = !SendLogReport.IsOn; break;
                    case 3: ClearCache(); break;
                    case 4: AccountClick(); break;
                    case 5: Back(); break;
                    default: return false;
                }
                return true;
        }
        return false;
    }

    /// <summary>Marks row <paramref name="row"/> (wrapping past the last; -1: none) and scrolls it into view.</summary>
    internal void MoveRow(int row)
    {
        _row = Rows.Length == 0 || row < 0 ? -1 : row % Rows.Length;
        for (var i = 0; i < Rows.Length; i++) Rows[i].SetActive(i == _row);
        if (_row >= 0 && Scroll?.Viewport is { } viewport && Rows[_row].Parent is { } target) ScrollIntoView(Scroll, viewport.WorldRect, target.Rect.WorldRect);
    }

    // Layout runs y-up: a row below the window needs the content raised, one above it lowered.
    private static void ScrollIntoView(ScrollView scroll, RectF view, RectF row)
    {
        if (row.Y < view.Y) scroll.Offset += view.Y - row.Y + Theme.SpaceS;
        else if (row.YMax > view.YMax) scroll.Offset -= row.YMax - view.YMax + Theme.SpaceS;
    }
}
