using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Practice;

/// <summary>
/// The export of a piece from the command line: it takes the road a user would (open the piece,
/// take the setup screen's choices, which are the piece's stored ones, load the tracks), writes the
/// mix with the piece's stored track and reverb settings, and quits. <see cref="ExitCode"/> says how it went.
/// </summary>
public sealed class MixExportCommand : Component
{
    /// <summary>The longest the whole export may take, however slowly the server answers.</summary>
    public const double TimeoutSeconds = 600;

    public string PieceId = "";
    public string FilePath = "";
    public WavSampleFormat WavFormat = WavSampleFormat.Float32;

    /// <summary>0 once the file is written; 1 while running or after a failure.</summary>
    public static int ExitCode { get; private set; } = 1;

    /// <summary>The last network failure, to say why a step did not come.</summary>
    private string? _lastNetError;
    private NetRequest.Notification? _netListener;

    protected override void OnFirstFrame()
    {
        ExitCode = 1;
        _netListener = (msg, _, descr) => { if (msg == NetRequest.Message.Error) _lastNetError = descr; };
        NetRequest.onNotification.Add(_netListener);
        StartTask(_run(), "_run");
    }

    protected override void OnDestroyed()
    {
        if (_netListener is not null) NetRequest.onNotification.Remove(_netListener);
    }

    /// <summary>
    /// A step that needs the server waits for one request's time-out (the app asks a second or so
    /// after its start), then falls back to the cache; past that it will not come.
    /// </summary>
    private static double StepSeconds() => NetRequest.ConfiguredTimeout("timeout-request", NetRequest.DefaultRequestTimeout).TotalSeconds + 5;

    /// <summary>Loading the tracks may take a download and its retry from the server.</summary>
    private static double TracksSeconds() => 2 * NetRequest.ConfiguredTimeout("timeout-download", NetRequest.DefaultDownloadTimeout).TotalSeconds + 10;

    private string Why(string what) =>
        what + (_lastNetError is null ? "" : " (the server at " + NetRequest.homebase + " did not answer: " + _lastNetError + ", and nothing usable was cached)");

    private IEnumerator<object?> _run()
    {
        var started = Engine.Time.RealTime;
        bool TimedOut() => Engine.Time.RealTime - started > TimeoutSeconds;
        var step = Engine.Time.RealTime;
        bool StepOver(double seconds) => TimedOut() || Engine.Time.RealTime - step > seconds;

        while (AppControl.Instance is null || !AppControl.CatalogueAvailable())
        {
            if (StepOver(StepSeconds())) { Fail(Why("the catalogue did not load")); yield break; }
            yield return Wait.RealSeconds(0.1);
        }
        if (!UIPieceList.PieceIsAllowed(PieceId)) { Fail("no piece " + PieceId + " in the catalogue"); yield break; }
        AppControl.Instance.OnDeepLink("practiceplayer://open?" + PieceId);
        step = Engine.Time.RealTime;
        // The setup screen comes up with the piece's stored choices; applying them loads the tracks.
        while (AppState.GetState() != AppState.Status.PlayerSetup)
        {
            if (AppState.GetState() == AppState.Status.Error || StepOver(StepSeconds())) { Fail(Why("the piece " + PieceId + " did not open")); yield break; }
            yield return Wait.RealSeconds(0.1);
        }
        // The setup puts the piece's stored reverb into the mixer a little after it comes up.
        while (!UIPieceSetup.HasAppliedReverbOf(Piece.GetActive()))
        {
            if (TimedOut()) { Fail("the setup of " + PieceId + " did not come up"); yield break; }
            yield return Wait.RealSeconds(0.05);
        }
        AppState.Execute(AppState.Action.Load);
        step = Engine.Time.RealTime;
        while (AppState.GetState() != AppState.Status.Player || !AudioController.HasTracks)
        {
            if (AppState.GetState() == AppState.Status.Error || StepOver(TracksSeconds())) { Fail(Why("the tracks of " + PieceId + " did not load")); yield break; }
            yield return Wait.RealSeconds(0.1);
        }
        yield return null;
        var mix = MixExport.Capture(loop: false);
        if (mix is null) { Fail("nothing to export"); yield break; }
        var export = MixExport.Start(mix, FilePath, WavFormat);
        while (!export.IsDone) yield return Wait.RealSeconds(0.05);
        if (export.Error is not null) { Fail(export.Error); yield break; }
        Console.WriteLine("PracticePlayer: exported " + PieceId + " to " + export.Path);
        ExitCode = 0;
        AppServices.Current.Quit();
    }

    private static void Fail(string why)
    {
        Log.Warning("export mix: " + why);
        Console.Error.WriteLine("PracticePlayer: --export-mix: " + why);
        ExitCode = 1;
        AppServices.Current.Quit();
    }
}
