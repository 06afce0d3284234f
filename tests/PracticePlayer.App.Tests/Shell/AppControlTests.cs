/*
 * Drives the whole app in a headless host and checks what the controller does around the state
 * machine: panel visibility, deep links, preferences, data folders, coroutines and clean-up.
 * BuildApp creates the app, and Step or Advance then moves frames along. AppState.Execute only
 * queues an action, so tests step the host before looking at the result. AppState.onNotification
 * and AppControl.Instance are static, which is why listeners are added around a try block and
 * removed in its finally.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;
using S = PracticePlayer.App.Shell.AppState.Status;
using A = PracticePlayer.App.Shell.AppState.Action;

namespace PracticePlayer.App.Tests.Shell;

/// <summary>
/// Each test builds its own host, because the app's state cannot be rewound to Boot within one.
/// </summary>
public class AppControlTests
{
    /// <summary>
    /// A misspelt or missing panel name surfaces as a null reference in the calling test, since the
    /// null is suppressed here.
    /// </summary>
    private static SceneObject Panel(HeadlessHost host, string name) => host.Engine.Scene.Find(name)!;

    [Fact]
    public void Start_up_notifies_none_boot_then_boot_ready_and_logs_only_the_second()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        // Three listeners, each with its own list, show that all of them get the same transitions
        // in the same order.
        var seen = new List<List<(S, S)>> { new(), new(), new() };
        var listeners = seen.Select(l => (AppState.Notification)((o, n) => l.Add((o, n)))).ToList();
        // Subscribed before BuildApp, otherwise the None to Boot notification would be missed.
        foreach (var l in listeners) AppState.onNotification.Add(l);
        try
        {
            host.BuildApp();
            host.Step();
            foreach (var l in seen) Assert.Equal([(S.None, S.Boot), (S.Boot, S.Ready)], l);
            // The first frame ended in Ready; this second one moves on to the piece list.
            host.Step();
            Assert.Equal(S.PieceSelection, AppState.GetState());
            var stateLines = log.Texts.Where(t => t.StartsWith("AppState")).ToList();
            Assert.Equal("AppState (from: Boot with:Initialize) => Ready", stateLines[0]);
            // None to Boot is notified but not logged, so the first state line is the one leading
            // to Ready.
            Assert.DoesNotContain(stateLines, t => t.Contains("None"));
            Assert.True(Panel(host, "CanvasList").ActiveSelf);
            Assert.False(Panel(host, "CanvasLoader").ActiveSelf);
        }
        finally
        {
            foreach (var l in listeners) AppState.onNotification.Remove(l);
        }
    }

    [Fact]
    public void Creation_logs_the_data_folder_sets_the_locale_and_loads_preferences()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        // Written before the app is built, because the preferences are read while it is being
        // created.
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), "{ \"SelectedLanguage\": \"German\" }");
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would print 1.5 as "1,5". The later "1.5" therefore proves that
            // BuildApp replaced the culture.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            host.BuildApp();
            Assert.Contains("datapath: " + host.DataDir + "/", log.Texts);
            Assert.Contains("Loading " + host.DataDir + "/prefs.json", log.Texts);
            Assert.Equal("German", Preferences.GetString("SelectedLanguage", ""));
            Assert.Equal("1.5", 1.5.ToString());
            // The culture belongs to the test's thread, so it is put back for whatever runs there
            // next.
            Assert.True(host.Services.RunInBackground);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    // Panels per state: true on, false off, null left as it was.
    public static readonly TheoryData<S, bool?, bool?, bool?, bool?, bool?, bool?> Panels = new()
    {
        //                  Loader  List   Player Setup  Error  Settings
        { S.Boot,           true,  false, false, false, false, false },
        { S.Ready,          false, null,  null,  false, false, false },
        { S.Loading,        true,  null,  null,  false, false, false },
        { S.Player,         false, false, true,  false, false, false },
        { S.PlayerSetup,    false, null,  true,  true,  false, false },
        { S.PieceSelection, false, true,  false, false, false, false },
        { S.Settings,       false, false, false, false, false, true },
        { S.Error,          false, null,  null,  false, true,  false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_state_shows_its_panels(S state, bool? loader, bool? list, bool? player, bool? setup, bool? error, bool? settings)
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        var names = new[] { "CanvasLoader", "CanvasList", "CanvasPlayer", "CanvasPlayerSetup", "CanvasError", "CanvasSettings" };
        var expected = new[] { loader, list, player, setup, error, settings };
        // Running each state from all panels on and from all off tells "left as it was" apart from
        // "set". In Ready the list has null, so it must end on in the first pass and off in the
        // second.
        foreach (var before in new[] { true, false })
        {
            foreach (var n in names) Panel(host, n).SetActive(before);
            Panel(host, "CanvasMessage").SetActive(before);
            // The handler is called directly, without going through the state machine, so states
            // can be tested with no legal route to them.
            AppControl.Instance!.AppState_onNotification(S.None, state);
            for (var i = 0; i < names.Length; i++)
                Assert.True((expected[i] ?? before) == Panel(host, names[i]).ActiveSelf, $"{names[i]} in {state} (was {before})");
            // The message panel belongs to no state, so every transition must leave it alone.
            Assert.Equal(before, Panel(host, "CanvasMessage").ActiveSelf);
        }
    }

    [Fact]
    public void Settings_from_player_setup_shows_only_settings_and_error_lies_over_the_list()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        // Two frames take the app through Ready to PieceSelection, the only one of the two from
        // which Load is allowed.
        host.Step(2);
        AppState.Execute(A.Load);
        host.Step();
        AppState.Execute(A.ShowPlayerSetup);
        host.Step();
        AppState.Execute(A.ShowSettings);
        host.Step();
        Assert.Equal(S.Settings, AppState.GetState());
        // The message panel is left out because states do not control it.
        var on = AppScene.PanelNames.Where(n => n != "CanvasMessage" && Panel(host, n).ActiveSelf).ToList();
        Assert.Equal(["CanvasSettings"], on);

        // Settings has no Load transition, so the way to Error leads through the list again.
        // PieceSelection turns the list on, and Loading and Error leave it untouched, so it stays
        // visible beneath the error.
        AppState.Execute(A.ShowSelection);
        host.Step();
        AppState.Execute(A.Load);
        host.Step();
        AppState.Execute(A.ShowError);
        host.Step();
        Assert.True(Panel(host, "CanvasError").ActiveSelf);
        Assert.True(Panel(host, "CanvasList").ActiveSelf);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("practiceplayer://open", "")]
    [InlineData("practiceplayer://open?", "")]
    [InlineData("practiceplayer://open?42", "42")]
    [InlineData("practiceplayer://open?42?extra", "42")]
    public void Deep_link_takes_the_text_between_the_first_two_question_marks(string url, string id)
    {
        // The rows cover an empty address, no question mark, nothing after it, one argument, and a
        // second question mark: "open?42?extra" gives 42, dropping "extra".
        using var log = new LogCapture();
        using var host = new HeadlessHost(launchUrl: url);
        host.BuildApp();
        Assert.Contains("deeplink = " + url, log.Texts);
        var control = AppControl.Instance!;
        Assert.Equal(id, control._deeplink);
        Assert.Equal(id, control.StoreContent()["id"].Value);
        // The waiting task is started only for a non-empty id, so an ordinary launch leaves none
        // running.
        Assert.Equal(id == "" ? 0 : 1, host.Engine.Tasks.Names.Count(n => n == "_waitForLink"));
    }

    [Fact]
    public void Deep_link_waits_for_the_catalogue_then_opens_the_player_via_the_list()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(launchUrl: "practiceplayer://open?42");
        // A server that takes the connection and never answers, so the catalogue keeps waiting.
        using var hole = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hole.Start();
        // Must come before BuildApp, so that the catalogue request goes to the silent listener.
        NetRequest.SetServer($"http://127.0.0.1:{((System.Net.IPEndPoint)hole.LocalEndpoint).Port}/api-v3/");
        host.BuildApp();
        var seen = new List<(S, S)>();
        AppState.Notification l = (o, n) => seen.Add((o, n));
        AppState.onNotification.Add(l);
        try
        {
            host.Advance(5);
            // The catalogue is still waiting for its list (no server answers here).
            Assert.Equal(S.Loading, AppState.GetState());
            Assert.DoesNotContain(log.Texts, t => t.StartsWith("opening deeplink"));

            // Swaps the availability check for one that says yes. The waiting task sees it within
            // the next 1.1 seconds, without any real list having arrived.
            AppControl.CatalogueAvailable = () => true;
            host.Advance(1.1);
            Assert.Contains("opening deeplink arg =42", log.Texts);
            // The player opens (and, not finding 42 in this empty catalogue, goes back to it).
            Assert.Contains((S.PieceSelection, S.Player), seen);
            // The id reaches the player through the shared store, under "selected-piece".
            Assert.Equal("42", AppState.GetStore("selected-piece")!.StoreContent()["id"].Value);
            // The link's task has ended.
            Assert.DoesNotContain("_waitForLink", host.Engine.Tasks.Names);
        }
        finally { AppState.onNotification.Remove(l); }
    }

    [Fact]
    public void A_deep_link_while_running_arrives_on_the_main_thread()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        host.BuildApp();
        host.Step(2);
        var t = new Thread(() => host.Services.PostDeepLink("practiceplayer://open?7"));
        t.Start();
        // Joining guarantees the link has been posted, so its absence from the log shows it is
        // queued rather than handled on the posting thread. The next frame picks it up.
        t.Join();
        Assert.DoesNotContain("deeplink = practiceplayer://open?7", log.Texts);
        host.Step();
        Assert.Contains("deeplink = practiceplayer://open?7", log.Texts);
        Assert.Equal("7", AppControl.Instance!._deeplink);
    }

    [Fact]
    public void Focus_sets_the_frame_rate_and_pause_and_resume_save_the_preferences()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        // Losing focus drops the target to 1 frame per second; regaining it restores 30.
        host.Services.RaiseFocus(false);
        Assert.Equal(1, host.Engine.TargetFrameRate);
        host.Services.RaiseFocus(true);
        Assert.Equal(30, host.Engine.TargetFrameRate);

        var prefs = Path.Combine(host.DataDir, "prefs.json");
        // SetInt changes memory only, so finding 3 and then 4 in the file proves that both pausing
        // and resuming save.
        Preferences.SetInt("count", 3);
        host.Services.RaisePause(true);
        Assert.Contains("\"count\": 3", File.ReadAllText(prefs));
        Preferences.SetInt("count", 4);
        host.Services.RaisePause(false);
        Assert.Contains("\"count\": 4", File.ReadAllText(prefs));
    }

    [Fact]
    public void Persistent_data_path_ends_in_a_slash_and_creates_the_folder()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        // Null stands for the data folder itself; a name yields a subfolder that is created on
        // request. Both end in a slash, so callers can append a file name directly.
        Assert.Equal(host.DataDir + "/", AppControl.PersistentDataPath(null));
        var cache = AppControl.PersistentDataPath("cache");
        Assert.Equal(host.DataDir + "/cache/", cache);
        Assert.True(Directory.Exists(cache));
    }

    [Fact]
    public void Coroutines_run_and_halt_through_the_controller()
    {
        using var host = new HeadlessHost();
        host.BuildApp();
        var ticks = 0;
        IEnumerator<object?> Count() { while (true) { ticks++; yield return null; } }
        var task = AppControl.Instance!.RunCoroutine(Count);
        // The coroutine runs up to its first yield inside RunCoroutine, giving 1 before any frame.
        // Three frames then add one tick each, making 4.
        Assert.Equal(1, ticks);
        host.Step(3);
        Assert.Equal(4, ticks);
        AppControl.Instance.HaltCoroutine(task);
        host.Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Destroyed_controller_stops_listening()
    {
        using var host = new HeadlessHost();
        var app = host.BuildApp();
        // Counted after the build, so it includes the controller's own listener, and destroying
        // the app must take away exactly that one.
        var before = AppState.onNotification.Count;
        host.Engine.DestroyImmediate(app);
        Assert.Equal(before - 1, AppState.onNotification.Count);
        Assert.Equal(0, host.Services.DeepLinkActivated.Count);
    }
}
