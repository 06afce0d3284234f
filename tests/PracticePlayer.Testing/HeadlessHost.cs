using System.Runtime.CompilerServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;

namespace PracticePlayer.Testing;

/// <summary>
/// An engine on a virtual clock with a temporary data folder and the process's app services,
/// stepped by the test. The app's static state is reset, so one host at a time per process.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 30;

    /// <summary>Where a test's app calls when it is given no server: port 9 on loopback, where nothing listens.</summary>
    public const string NoServer = "http://127.0.0.1:9/api-v3/";

    public VirtualTimeSource Clock { get; } = new();
    public Engine Engine { get; }
    public SystemAppServices Services { get; }
    public string DataDir { get; }
    private readonly bool _ownsDataDir;

    public HeadlessHost(string launchUrl = "", NetworkReachability network = NetworkReachability.Local, string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pp-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        ResetAppStatics();
        Engine = new Engine(Clock).MakeCurrent();
        Services = new SystemAppServices(Engine, new ServiceOptions(DataDir, network, launchUrl));
        AppServices.Current = Services;
    }

    /// <summary>Builds the app's scene (controller, state machine, panels).</summary>
    public SceneObject BuildApp() => AppScene.Build(Engine);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Step(int frames = 1, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Lets <paramref name="seconds"/> pass in frames of <paramref name="frameSeconds"/>.</summary>
    public void Advance(double seconds, double frameSeconds = DefaultFrameSeconds)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Step(Math.Max(1, frames), frameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of virtual time pass.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10, double frameSeconds = DefaultFrameSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Steps, letting real time pass, until <paramref name="condition"/> holds; otherwise fails with the
    /// condition's text and what was seen instead (<paramref name="saw"/>, else the screen and frame).
    /// </summary>
    public void Until(Func<bool> condition, double maxRealSeconds = 10, Func<string>? saw = null,
        [CallerArgumentExpression(nameof(condition))] string waitingFor = "")
    {
        if (StepUntilReal(condition, maxRealSeconds)) return;
        string seen;
        try { seen = saw?.Invoke() ?? Describe(); }
        catch (Exception e) { seen = "(" + e.GetType().Name + ": " + e.Message + ")"; }
        throw new TimeoutException($"waited {maxRealSeconds:0.#} s for {waitingFor}; saw: {seen}");
    }

    private string Describe()
    {
        var state = AppState._instance is null ? "no state machine" : "screen " + AppState.GetState();
        return $"{state}, frame {Engine.Time.FrameCount}";
    }

    /// <summary>Like <see cref="StepUntil"/>, but lets real time pass too, for work on other threads (HTTP, decoding).</summary>
    public bool StepUntilReal(Func<bool> condition, double maxRealSeconds = 10, double frameSeconds = DefaultFrameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
            Thread.Sleep(2);
        }
        return condition();
    }

    private static void ResetAppStatics()
    {
        Preferences._path = "";
        Preferences.Reset();
        UserSettings.ResetState();
        AppState._instance = null;
        AccountManager._instance = null;
        AppControl.CatalogueAvailable = static () => false;
        NetRequest.ResetState();
        // A test that names no server of its own reaches none: a closed port on loopback, never the
        // default address out on the network.
        NetRequest.SetServer(NoServer);
        RemoteConfigInterface._currValues = null;
        RemoteConfigInterface._needUpdate = null;
        Settings.ResetState();
        Signal.ResetState();
        Log.MinimumLevel = LogType.Log;
        Localization.ResetState();
        Piece._currentPiece = null;
    }

    public void Dispose()
    {
        foreach (var root in Engine.Scene.Roots.ToArray()) Engine.DestroyImmediate(root);
        if (Engine.Current == Engine) Engine.Current = null;
        ResetAppStatics();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
