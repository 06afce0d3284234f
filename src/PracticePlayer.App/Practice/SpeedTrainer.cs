using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Practice;

/// <summary>
/// On a loop: so many passes at the current tempo, then the next tempo of the piece's "tempi" list,
/// up to a target. The next variant's tracks are fetched while the current one plays; the switch
/// happens at a loop boundary once they are all in (at a later one otherwise), and the loop stays on
/// the same bars, since its points are carried over in the piece's own time. Off, it does nothing.
/// </summary>
public sealed class SpeedTrainer : Component
{
    public const string OnKey = "trainer-on";
    public const string PassesKey = "trainer-passes";
    public const string TargetKey = "trainer-target";
    public const int MaxPasses = 10;

    internal static SpeedTrainer? _instance;

    public BProp<bool> on = null!;
    public BProp<int> passes = null!;
    /// <summary>The tempo offset to stop at, one of the piece's "tempi" values.</summary>
    public BProp<int> target = null!;

    /// <summary>Loop passes completed at the current tempo.</summary>
    public int Pass { get; private set; }

    internal Piece? _piece;
    internal int? _nextTempo;
    internal AudioClip?[]? _next;
    private int _fetchTicket;
    private BProp<bool>.TargetSet? _onReceiver;
    private BProp<int>.TargetSet? _passesReceiver;
    private BProp<int>.TargetSet? _targetReceiver;

    public static SpeedTrainer? Instance => _instance;

    protected override void OnCreated()
    {
        _instance = this;
        on = BProp<bool>.Use(OnKey);
        passes = BProp<int>.Use(PassesKey);
        target = BProp<int>.Use(TargetKey);
        if (passes.value < 1) passes.value = Math.Clamp(Preferences.GetInt(PassesKey, 3), 1, MaxPasses);
        // Until one is chosen, the target is the fastest tempo the piece has.
        target.value = int.MaxValue;
        _onReceiver = p => { if (!p.value) Reset(); else _prepare(); };
        on.ConnectReceiver(_onReceiver, null, -1);
        _passesReceiver = p =>
        {
            var n = Math.Clamp(p.value, 1, MaxPasses);
            if (n != p.value) { p.value = n; return; }
            Preferences.SetInt(PassesKey, n);
        };
        passes.ConnectReceiver(_passesReceiver, null, -1);
        _targetReceiver = _ => { if (on.value) _prepare(); };
        target.ConnectReceiver(_targetReceiver, null, -1);
    }

    protected override void OnFirstFrame() => StartTask(_watch(), "_watch");

    // A piece loaded, or a tempo chosen, while the trainer is on: the next variant is fetched ahead.
    private IEnumerator<object?> _watch()
    {
        while (true)
        {
            yield return Platform.Tasks.Wait.Seconds(0.5);
            var piece = AudioController.LoadedPiece;
            if (!on.value || piece is null) continue;
            if (!ReferenceEquals(piece, _piece) || NextTempo(piece, piece.SelectedTempo.value, target.value) != _nextTempo) _prepare();
        }
    }

    protected override void OnDestroyed()
    {
        // The switches outlive the trainer; a gone trainer must not fetch variants when they change.
        if (_onReceiver is not null) on.DisconnectReceiver(_onReceiver);
        if (_passesReceiver is not null) passes.DisconnectReceiver(_passesReceiver);
        if (_targetReceiver is not null) target.DisconnectReceiver(_targetReceiver);
        Reset();
        if (_instance == this) _instance = null;
    }

    /// <summary>The piece's tempo offsets, slowest first.</summary>
    public static int[] Tempi(Piece piece) => piece.GetTempos().Select(m => m.value).Distinct().Order().ToArray();

    /// <summary>The next tempo above the current one, at most the target; null at the target or past it.</summary>
    public static int? NextTempo(Piece piece, int current, int target)
    {
        foreach (var t in Tempi(piece))
            if (t > current && t <= target) return t;
        return null;
    }

    /// <summary>Beats per minute of a tempo offset of the piece, for the display; 0 without a tempo.</summary>
    public static double Bpm(Piece piece, int offset)
    {
        var doc = piece.StoreContent();
        return double.TryParse(doc["originalTempo"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) ? o + offset : 0;
    }

    /// <summary>A line for the player: pass and tempo, or null while off.</summary>
    public static string? Describe()
    {
        if (_instance is not { } t || !t.on.value || AudioController.LoadedPiece is not { } piece) return null;
        var bpm = Bpm(piece, piece.SelectedTempo.value);
        var next = NextTempo(piece, piece.SelectedTempo.value, t.target.value);
        var text = string.Format(CultureInfo.InvariantCulture, "Trainer: pass {0} of {1} at {2:0.#} bpm", Math.Min(t.Pass + 1, t.passes.value), t.passes.value, bpm);
        if (next is { } n) text += string.Format(CultureInfo.InvariantCulture, ", then {0:0.#}{1}", Bpm(piece, n), t._next is null ? " (loading)" : "");
        else text += " (target)";
        return text;
    }

    private void Reset()
    {
        Pass = 0;
        _fetchTicket++;
        _releaseNext();
        _nextTempo = null;
        _piece = null;
    }

    private void _releaseNext()
    {
        if (_next is null) return;
        foreach (var c in _next) c?.UnloadAudioData();
        _next = null;
    }

    /// <summary>Starts fetching the next variant of the loaded piece, unless it is fetched or there is none.</summary>
    internal void _prepare()
    {
        var piece = AudioController.LoadedPiece;
        if (!on.value || piece is null) return;
        if (!ReferenceEquals(piece, _piece)) { Reset(); _piece = piece; }
        var next = NextTempo(piece, piece.SelectedTempo.value, target.value);
        if (next == _nextTempo) return;
        _fetchTicket++;
        _releaseNext();
        _nextTempo = next;
        if (next is not { } tempo) return;
        var ticket = _fetchTicket;
        var tracks = piece.GetTracks();
        var clips = new AudioClip?[tracks.Length];
        var left = tracks.Length;
        var failed = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "speed trainer: fetching tempo {0} of {1}", tempo, piece.id));
        for (var i = 0; i < tracks.Length; i++)
        {
            var index = i;
            var f = tracks[i].Endpoint(piece.id, piece.SelectedTranspose.value, tempo, piece.SelectedTuning.value);
            void Done(AudioClip? clip)
            {
                if (ticket != _fetchTicket) { clip?.UnloadAudioData(); return; }
                if (clip is { LoadState: AudioDataLoadState.Loaded }) { clip.Name = f; clips[index] = clip; }
                else failed = true;
                if (--left > 0) return;
                if (failed)
                {
                    Log.Warning("speed trainer: tempo " + tempo.ToString(CultureInfo.InvariantCulture) + " did not load; staying at this tempo");
                    foreach (var c in clips) c?.UnloadAudioData();
                    return;
                }
                _next = clips;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "speed trainer: tempo {0} ready", tempo));
            }
            TrackFetcher.Fetch(f, NetRequest.CachePolicy.LocalFirst, (clip, _) => Done(clip));
        }
    }

    /// <summary>
    /// The loop watch saw a loop pass: one more done. True when, with it, the tracks went on to the
    /// next tempo (the render changed their clips on the loop-out frame), so the loop is the new one.
    /// </summary>
    public static bool OnLoopPass() => _instance is { } t && t._onLoopPass();

    /// <summary>
    /// True when the next loop-out ends the last pass at this tempo and the next one is in: the
    /// tracks then go on there with the next tempo's clips rather than once more at the old tempo.
    /// </summary>
    public static bool SwitchesAtNextPass => _instance is { } t && t.on.value && t._next is { } next && t._nextTempo is not null
        && t.Pass + 1 >= t.passes.value && ReferenceEquals(AudioController.LoadedPiece, t._piece) && next.Length == AudioController.Sources.Count;

    /// <summary>
    /// What the tracks go on with at the next loop-out when it ends the last pass at this tempo:
    /// the next tempo's clips (index = track), the tempo, and the loop in their time, which is the
    /// same bars as <paramref name="loopIn"/> to <paramref name="loopOut"/> now; null otherwise.
    /// </summary>
    public static (AudioClip?[] Clips, int Tempo, float LoopIn, float LoopOut)? NextPass(float loopIn, float loopOut)
    {
        if (!SwitchesAtNextPass || _instance!._piece is not { } piece) return null;
        var tempo = _instance._nextTempo!.Value;
        var ratio = piece.GetTempoFactor() / piece.GetTempoFactor(tempo);
        return (_instance._next!, tempo, loopIn * ratio, loopOut * ratio);
    }

    private bool _onLoopPass()
    {
        if (!on.value) return false;
        var c = AudioController.Instance;
        if (c is null || AudioController.LoadedPiece is not { } piece || !AudioController.HasTracks) return false;
        if (!ReferenceEquals(piece, _piece) || NextTempo(piece, piece.SelectedTempo.value, target.value) != _nextTempo) _prepare();
        Pass++;
        if (Pass < passes.value || _next is not { } next || _nextTempo is not { } tempo) return false;
        if (next.Length != AudioController.Sources.Count) return false;
        // Armed too late for this loop-out (the clips came in during its last moments): one more
        // pass at this tempo, and the change at its end.
        if (!AudioController.PlaysClips(next)) return false;

        var ratio = piece.GetTempoFactor() / piece.GetTempoFactor(tempo);
        var tracks = piece.GetTracks();
        var old = new AudioClip?[tracks.Length];
        piece.SelectedTempo = piece.GetTempos().First(m => m.value == tempo);
        piece.MarkVariantLoaded();
        for (var i = 0; i < tracks.Length; i++)
        {
            old[i] = tracks[i].audioClip;
            tracks[i].audioClip = next[i];
        }
        AudioController.AdoptClips(next);
        _next = null;
        c.loopIn.value *= ratio;
        c.loopOut.value *= ratio;
        Pass = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "speed trainer: tempo {0}, loop {1:0.###} to {2:0.###}", tempo, c.loopIn.value, c.loopOut.value));
        foreach (var clip in old) clip?.UnloadAudioData();
        _prepare();
        return true;
    }
}
