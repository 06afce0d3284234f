using System.Globalization;
using System.Numerics;
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Practice;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// Keyboard-first practice: the keys write the same properties and call the same operations as the
/// player's buttons. Keys reach it only when no text field has the focus. It also owns the help
/// overlay that lists them.
/// </summary>
public sealed class PlayerKeys : Component
{
    public const float SeekSeconds = 5;

    /// <summary>The keys as the help overlay and --help list them.</summary>
    public static readonly (string keys, string what)[] Map =
    [
        ("Space", "play / stop"),
        ("Home", "back to the start (after the count-in while it is off)"),
        ("Left / Right", "seek 5 s back / forward"),
        ("[  /  ]", "set loop-in / loop-out at the position"),
        ("L", "loop on / off"),
        ("1 – 9", "switch track 1–9 on / off"),
        ("Up / Down", "pick a track (outlined)"),
        ("M  /  S", "mute / solo the picked track"),
        ("+  /  -", "its level up / down by 1 dB"),
        (".  /  ,", "its reverb send up / down by 1 dB"),
        ("PageUp / PageDown", "previous / next mark"),
        ("K", "clock: piece time / real time"),
        ("Up / Down, Left / Right", "piece setup: pick a choice, change it"),
        ("Enter", "confirm the piece setup"),
        ("Esc", "back one screen"),
        ("T", "practice tools: count-in, speed trainer, export of the mix"),
        ("F1  or  ?", "show / hide these keys"),
        ("F12", "save a screenshot in the data folder"),
        ("Ctrl+Q", "quit (settings are saved)"),
    ];

    public const string ShortHint = "Space play/stop  ·  Left/Right seek  ·  [ ] loop points  ·  L loop  ·  1–9 tracks  ·  PgUp/PgDn marks  ·  Esc back  ·  F1 all keys";

    /// <summary>The key list for the command line's --help.</summary>
    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("keys in the player:");
        foreach (var (keys, what) in Map) sb.AppendLine($"  {keys,-36} {what}");
        return sb.ToString();
    }

    internal static PlayerKeys? _instance;
    public static PlayerKeys? Instance => _instance;

    /// <summary>The help overlay; built when the component is created.</summary>
    public SceneObject? Help;

    private UISystem? _ui;
    private Action<KeyEvent>? _keyListener;
    private Action<string>? _textListener;

    protected override void OnCreated()
    {
        _instance = this;
        Help ??= BuildHelp(Engine);
        Help.SetActive(false);
        Connect();
    }

    // The window installs its UI after the scene is built, so the connection waits for it.
    protected override void OnFrame() => Connect();

    protected override void OnDestroyed()
    {
        if (_ui is not null)
        {
            if (_keyListener is not null) _ui.UnhandledKey.Remove(_keyListener);
            if (_textListener is not null) _ui.UnhandledText.Remove(_textListener);
        }
        if (_instance == this) _instance = null;
    }

    private void Connect()
    {
        if (_ui is not null) return;
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        _keyListener = OnKey;
        _textListener = OnText;
        _ui.UnhandledKey.Add(_keyListener);
        _ui.UnhandledText.Add(_textListener);
    }

    private static AppState.Status State => AppState.GetState();

    internal void OnKey(KeyEvent e)
    {
        if (e.Key == Key.Q && e.Control) { Quit(); return; }
        if (e.Key == Key.F1) { ToggleHelp(); return; }
        if (e.Key == Key.Escape) { Back(); return; }
        if (State == AppState.Status.PlayerSetup)
        {
            var setup = UIPieceSetup.Instance;
            switch (e.Key)
            {
                case Key.Enter: AppControl.Instance?.ApplyPlayerSetup(); break;
                case Key.Up: setup?.MoveCursor(-1); break;
                case Key.Down: setup?.MoveCursor(1); break;
                case Key.Left: setup?.StepSelection(-1); break;
                case Key.Right: setup?.StepSelection(1); break;
            }
            return;
        }
        if (State != AppState.Status.Player) return;
        switch (e.Key)
        {
            case Key.Space: TogglePlay(); break;
            case Key.Home: ToStart(); break;
            case Key.Left: Seek(-SeekSeconds); break;
            case Key.Right: Seek(SeekSeconds); break;
            case Key.PageUp: JumpMarker(-1); break;
            case Key.PageDown: JumpMarker(1); break;
            case Key.Up: PickTrack(-1); break;
            case Key.Down: PickTrack(1); break;
        }
    }

    internal void OnText(string text)
    {
        foreach (var c in text) OnChar(c);
    }

    private void OnChar(char c)
    {
        if (c == '?') { ToggleHelp(); return; }
        if (State != AppState.Status.Player) return;
        // The open tools panel has letter keys of its own (S is its trainer there, not a solo).
        if (UIPracticeTools.Instance is { IsOpen: true }) return;
        var player = UIPlayer.Instance;
        switch (c)
        {
            case '[':
                player?.LoopStart?.Click();
                Log.Info("player keys: loop-in at " + BProp<float>.Use("loop-in").value.ToString(CultureInfo.InvariantCulture));
                break;
            case ']':
                player?.LoopEnd?.Click();
                Log.Info("player keys: loop-out at " + BProp<float>.Use("loop-out").value.ToString(CultureInfo.InvariantCulture));
                break;
            case 'l' or 'L':
                if (player?.LoopActive is { } loop) loop.IsOn = !loop.IsOn;
                break;
            case >= '1' and <= '9': ToggleTrack(c - '1'); break;
            case 'm' or 'M': ToggleTrack(PickedTrack()); break;
            case 's' or 'S': ToggleSolo(PickedTrack()); break;
            case 'k' or 'K': UITimeLine.Instance?.ToggleClock(); break;
            case '+' or '=': StepLevel(t => t.volume, "t.vol", 1); break;
            case '-': StepLevel(t => t.volume, "t.vol", -1); break;
            case '.': StepLevel(t => t.reverb, "t.rev", 1); break;
            case ',': StepLevel(t => t.reverb, "t.rev", -1); break;
        }
    }

    public void ToggleHelp() => Help?.SetActive(!Help.ActiveSelf);

    /// <summary>Esc: closes the help, else goes back one screen.</summary>
    public void Back()
    {
        if (Help is { ActiveSelf: true }) { Help.SetActive(false); return; }
        if (UIPracticeTools.Close()) return;
        switch (State)
        {
            case AppState.Status.Player:
            case AppState.Status.Error:
                AppState.Execute(AppState.Action.ShowSelection);
                break;
            case AppState.Status.PlayerSetup:
                // Back to the player when it has the variant on screen; else there is no player to go back to.
                var piece = UIPlayer.Instance?.CurrentPiece;
                if (piece is not null && piece.AreAllTracksAvailable() && !piece.IsDirty) AppState.Execute(AppState.Action.Load);
                else AppState.Execute(AppState.Action.ShowSelection);
                break;
        }
    }

    public void Quit() => AppServices.Current.Quit();

    public void TogglePlay()
    {
        var play = BProp<bool>.Use("play");
        play.value = !play.value;
        Log.Info(play.value ? "player keys: play" : "player keys: stop");
    }

    /// <summary>The start of the music: after the count-in while the count-in track is off.</summary>
    public void ToStart()
    {
        float start = 0;
        if (UIPlayer.Instance?.CurrentPiece is { } piece)
            foreach (var t in piece.GetTracks())
                if (t.isCountIn && t.audioClip is { } clip && !BProp<bool>.Use("t.active" + t.idx).value) start = clip.Length;
        BProp<float>.Use("time").value = start;
    }

    public void Seek(float seconds)
    {
        var t = AudioController.GetCurrentTime(false) + seconds;
        var length = AudioController.GetLength();
        if (length > 0) t = Math.Min(t, length);
        BProp<float>.Use("time").value = Math.Max(0, t);
    }

    public void ToggleTrack(int index)
    {
        var tracks = UIPlayer.Instance?.Tracks;
        if (tracks is null || index < 0 || index >= tracks.Count || tracks[index]?.tActive is not { } toggle) return;
        toggle.IsOn = !toggle.IsOn;
        Log.Info($"player keys: track {index + 1} {(toggle.IsOn ? "on" : "off")}");
    }

    public void ToggleSolo(int index)
    {
        var tracks = UIPlayer.Instance?.Tracks;
        if (tracks is null || index < 0 || index >= tracks.Count || tracks[index]?.tSolo is not { } toggle) return;
        toggle.IsOn = !toggle.IsOn;
        Log.Info($"player keys: track {index + 1} solo {(toggle.IsOn ? "on" : "off")}");
    }

    internal int _track;
    private UITrack? _rows;

    /// <summary>
    /// Moves the track cursor up (−1) or down (+1) the rows. While no row is outlined the first press
    /// only shows the cursor where it is, so that the keys never act on a track the user cannot see.
    /// </summary>
    public void PickTrack(int direction)
    {
        var tracks = UIPlayer.Instance?.Tracks;
        if (tracks is null || tracks.Count == 0) return;
        var shown = tracks.Any(t => t?.Owner.Find("Cursor")?.ActiveSelf == true);
        // Another piece's rows start at the first track.
        if (!ReferenceEquals(_rows, tracks[0])) _track = 0;
        _rows = tracks[0];
        _track = Math.Clamp(shown ? _track + direction : _track, 0, tracks.Count - 1);
        for (var i = 0; i < tracks.Count; i++) tracks[i]?.Owner.Find("Cursor")?.SetActive(i == _track);
    }

    /// <summary>The outlined track, shown first if it is not yet.</summary>
    private int PickedTrack()
    {
        PickTrack(0);
        return _track;
    }

    /// <summary>Turns a dial of the picked track by whole decibels, writing its property as a drag does; below its range it reads "off".</summary>
    private void StepLevel(Func<UITrack, UIRadialSliderDb?> dial, string key, float db)
    {
        PickTrack(0); // shows which track the keys act on
        var tracks = UIPlayer.Instance?.Tracks;
        if (tracks is null || _track >= tracks.Count || tracks[_track] is not { } row || dial(row) is not { } d) return;
        var prop = BProp<float>.Use(key + row.Index.ToString(CultureInfo.InvariantCulture));
        // Rounded as the dial shows it, so that each step shows the next whole decibel.
        var v = MathF.Round(Math.Max(prop.value, d.dbMin), MidpointRounding.AwayFromZero) + db;
        prop.value = v <= d.dbMin ? UIRadialSliderDb.OffLevel : Math.Min(v, d.dbMax);
    }

    /// <summary>Moves to the next mark after the position, or to the one before it (a mark just passed counts as passed).</summary>
    public void JumpMarker(int direction)
    {
        var player = UIPlayer.Instance;
        if (player?.CurrentPiece is not { } piece) return;
        var now = AudioController.GetCurrentTime(false);
        var times = player.MarkerList.Select(m => piece.TransformPieceTimeIntoRealTime(m.value)).OrderBy(t => t).ToList();
        float? target = direction > 0
            ? times.Where(t => t > now + 0.25f).Select(t => (float?)t).FirstOrDefault()
            : times.Where(t => t < now - 1f).Select(t => (float?)t).LastOrDefault() ?? 0;
        if (target is { } to) BProp<float>.Use("time").value = to;
    }

    // The overlay lists the keys of every screen, in the user's language.
    private SceneObject BuildHelp(Engine engine) => KeyHelp.Build(engine, Map, ToggleHelp);
}
