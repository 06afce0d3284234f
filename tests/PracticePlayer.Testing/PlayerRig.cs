using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.Testing;

/// <summary>
/// The whole app headless against a web API: the scene with its UI, and the real mixer rendering into
/// the offline output in step with the frames (one frame of audio per frame), so that what plays can
/// be read back as samples and positions.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public const int SampleRate = 44100;

    public HeadlessHost Host { get; }
    public OfflineAudioOutput Output { get; } = new(SampleRate);
    public AudioEngine Audio { get; }
    public UIHarness UI { get; }
    public LogCapture Log { get; } = new();
    /// <summary>Every sample rendered so far, interleaved stereo.</summary>
    public List<float> Rendered { get; } = new();

    public PlayerRig(string apiBase, int width = 1280, int height = 800, string? dataDir = null)
    {
        // A fresh process holds no settings scope yet; what a piece remembers must come from its file.
        UserSettings._scope = "";
        UserSettings._data = Platform.Json.JSONNode.NewObject();
        Host = new HeadlessHost(dataDir: dataDir);
        Audio = new AudioEngine(Host.Engine.Queue, Output);
        AudioService.Engine = Audio;
        UI = new UIHarness(Host.Engine, (n, s) => Frames(n, s), width, height);
        Host.BuildApp();
        NetRequest.SetServer(apiBase);
        Frames(2);
    }

    /// <summary>Runs frames, each followed by its share of audio.</summary>
    public void Frames(int n = 1, double seconds = HeadlessHost.DefaultFrameSeconds)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step(1, seconds);
            Rendered.AddRange(Output.Render((int)Math.Round(seconds * SampleRate)));
        }
    }

    /// <summary>Runs frames until the condition holds, letting transfers and decoding run in real time.</summary>
    public bool Until(Func<bool> condition, double maxRealSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frames();
            Thread.Sleep(1);
        }
        return condition();
    }

    public AppState.Status State => AppState.GetState();

    /// <summary>The playback controller's sources, one per track (empty before a piece is loaded).</summary>
    public AudioSource?[] Sources => AudioController._instance?._sources ?? [];

    public UIPlayer Player => UIPlayer.Instance ?? throw new InvalidOperationException("no player");

    /// <summary>Waits for the catalogue the app loads for its user; the items on screen, top first.</summary>
    public List<UIPiece> WaitForCatalogue(double maxRealSeconds = 60)
    {
        List<UIPiece> Items() => Host.Engine.Scene.Find("CanvasList")?.GetComponentsInChildren<UIPiece>()
            .Where(p => p.IsActiveAndEnabled).OrderByDescending(p => p.Owner.Rect.WorldRect.Y).ToList() ?? [];
        if (!Until(() => State == AppState.Status.PieceSelection && Items().Count > 0, maxRealSeconds))
            throw new TimeoutException("the catalogue did not come:\n" + string.Join("\n", Log.Texts.TakeLast(20)));
        return Items();
    }

    /// <summary>Clicks a catalogue item where it is on screen.</summary>
    public void Click(UIPiece item)
    {
        Frames();
        UI.ClickAt(UI.UI.WindowCenterOf(item.Owner));
    }

    /// <summary>Opens a piece by id as a tap on its catalogue item does: stored as "selected-piece", then the player.</summary>
    public void Open(string id)
    {
        // Items are tapped in the catalogue; from elsewhere, go there first (as a deep link does).
        if (State != AppState.Status.PieceSelection) AppState.Execute(AppState.Action.ShowSelection);
        AppState.SetStore("selected-piece", new Selection(id));
        AppState.Execute(AppState.Action.ShowPlayer);
    }

    private sealed class Selection(string id) : IStorage
    {
        public Platform.Json.JSONNode StoreContent()
        {
            var n = Platform.Json.JSONNode.NewObject();
            n["id"] = id;
            return n;
        }
    }

    /// <summary>Opens a piece and confirms its setup as it comes; true once it is in the player.</summary>
    public bool OpenAndLoad(string id, Action? onSetup = null, double maxRealSeconds = 180)
    {
        Open(id);
        if (!Until(() => State == AppState.Status.PlayerSetup && UIPieceSetup.Instance?._piece?.id == id)) return false;
        Frames(20); // the preselection and the stored reverb
        onSetup?.Invoke();
        AppControl.Instance!.ApplyPlayerSetup();
        Until(() => State == AppState.Status.Error || (State == AppState.Status.Player && AudioController._instance?._piece?.id == id), maxRealSeconds);
        if (State == AppState.Status.Error) throw new InvalidOperationException("the piece failed: " + UIError.Instance?.textObject?.Text);
        return State == AppState.Status.Player;
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None) => UI.Key(key, modifiers);

    public void Type(string text) => UI.Type(text);

    public static float Time => BProp<float>.Use("time").value;
    public static bool Playing => BProp<bool>.Use("play").value;

    public void Dispose()
    {
        AudioService.Engine = null;
        Host.Dispose();
        Audio.Dispose();
        Log.Dispose();
    }
}
