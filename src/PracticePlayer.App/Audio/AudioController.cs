using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Audio;

/// <summary>
/// Plays the active piece: one source per track, all started on one instant of the DSP clock, the
/// shared position "time", the loop between "loop-in" and "loop-out", the end of the piece, the
/// per-track meters, the tuning's fine pitch, and each piece's track settings from run to run.
/// Everything it exposes travels through bindable properties: "play", "time", "loop-in",
/// "loop-out" and per track "t.active", "t.vol" and "t.rev" (decibels) followed by its index.
/// </summary>
public sealed partial class AudioController : Component
{
    public readonly record struct TrackBProps(BProp<bool> active, BProp<float> volume, BProp<float> reverb);

    /// <summary>The key under which each piece keeps its track settings.</summary>
    public const string TracksKey = "tracks";

    /// <summary>Seconds between pressing play and the common start: room for every source's command.</summary>
    public const float StartAhead = 0.1f;

    public const int SpectrumBins = 64;

    internal static AudioController? _instance;

    /// <summary>Editor value: the engine the sources play in; the host's engine when not set.</summary>
    public AudioEngine? Audio;

    internal Piece? _piece;
    internal AudioSource?[]? _sources;
    public BProp<bool> playStatus = null!;
    public BProp<float> playTime = null!;
    public BProp<float> loopIn = null!;
    public BProp<float> loopOut = null!;
    internal float[] _meters = [];
    internal float _zeroOffset;
    internal FrameTask? _loopwatch;
    internal FrameTask? _observer;
    internal float _piecelength;
    internal TrackBProps[] _trackBProps = [];
    /// <summary>The variant the clock went on with at a loop pass, index = track, while tracks resting for that pass still owe theirs.</summary>
    internal AudioClip?[]? _owed;
    /// <summary>Per track, what solo makes of it: sounding, silent, or null for its own on/off.</summary>
    internal bool?[] _audible = [];
    /// <summary>DSP time of the last start of all sources together.</summary>
    internal double _commonStart;

    private AudioEngine? _engine;
    private readonly float[] _spectrum = new float[SpectrumBins];
    private AppState.Notification? _stateListener;
    private Action<bool>? _pauseListener;
    private BProp<bool>.TargetSet? _playReceiver;
    private BProp<float>.TargetSet? _timeReceiver;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static AudioController? Instance => _instance;

    protected override void OnCreated()
    {
        _instance = this;
        _stateListener = AppState_onNotification;
        AppState.onNotification.Add(_stateListener);
        if (AppServices.IsSet)
        {
            _pauseListener = OnApplicationPause;
            AppServices.Current.PauseChanged.Add(_pauseListener);
        }
    }

    protected override void OnFirstFrame()
    {
        _playReceiver = OnPlay;
        _timeReceiver = OnTime;
        playStatus = BProp<bool>.Use("play", _playReceiver);
        playTime = BProp<float>.Use("time", _timeReceiver);
        _setupLoops();
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        if (_pauseListener is not null && AppServices.IsSet) AppServices.Current.PauseChanged.Remove(_pauseListener);
        // The properties outlive this component; its receivers must not.
        if (_playReceiver is not null) playStatus.DisconnectReceiver(_playReceiver);
        if (_timeReceiver is not null) playTime.DisconnectReceiver(_timeReceiver);
        if (_trackBProps.Length > 0 && _sources is not null)
        {
            for (var i = 0; i < _trackBProps.Length; i++) _disconnect(i);
        }
        if (_instance == this) _instance = null;
    }

    // ---------- static operations ----------

    public static float[] GetMeters()
    {
        var c = _instance;
        if (c is null) return [];
        c._calcluateMeters();
        return c._meters;
    }

    public static float GetCurrentTime(bool forceSources = false) => _instance?._getCurrentTime(forceSources) ?? 0f;

    public static float GetLength() => _instance?._getLength() ?? 0f;

    public static void SetLoopIn()
    {
        var c = _instance;
        if (c is null) return;
        c.loopIn.value = GetCurrentTime(false);
        if (c.loopIn.value > c.loopOut.value) c.loopOut.value = 0;
    }

    public static void SetLoopOut()
    {
        var c = _instance;
        if (c is null) return;
        c.loopOut.value = GetCurrentTime(false);
        if (c.loopOut.value < c.loopIn.value) c.loopIn.value = 0;
    }

    public static void SetLoopActive(bool b) => _instance?._setLoopActive(b);

    /// <summary>
    /// Makes track <paramref name="i"/> sound (true) or stay silent (false) whatever its "t.active"
    /// says, as solo needs; null gives it back to "t.active". Holds until the next piece's tracks.
    /// </summary>
    public static void SetTrackAudible(int i, bool? audible)
    {
        var c = _instance;
        if (c is null || i < 0 || i >= c._audible.Length) return;
        c._audible[i] = audible;
        if (c._sources?[i] is { IsDisposed: false } s) s.Mute = !(audible ?? c._trackBProps[i].active.value);
    }

    /// <summary>The piece whose tracks are loaded, or null.</summary>
    public static Piece? LoadedPiece => _instance?._piece;

    /// <summary>The sources of the loaded tracks, index = track index; empty when none are loaded.</summary>
    public static IReadOnlyList<AudioSource?> Sources => _instance?._sources ?? [];

    /// <summary>Whether a piece's tracks have their sources.</summary>
    public static bool HasTracks => _instance?._sources is not null;

    /// <summary>Where the music begins when the count-in track is off: its length then, else 0.</summary>
    public static float GetZeroOffset() => _instance?._zeroOffset ?? 0f;

    /// <summary>Whether the clock of the piece, track 0's source, went on with <paramref name="clips"/>[0] at a loop pass.</summary>
    public static bool PlaysClips(AudioClip?[] clips) =>
        _instance?._sources is { } sources && clips.Length == sources.Length && clips.Length > 0 && _instance._clock() is { } clock && ReferenceEquals(clock.Clip, clips[0]);

    /// <summary>
    /// The clock went on with <paramref name="clips"/> (the next variant) at a loop pass. Tracks resting
    /// for that pass take theirs when it starts (the loop keeps them owed until then); those that had
    /// ended, out of the loop, are given theirs now. The piece's length is taken again.
    /// </summary>
    public static void AdoptClips(AudioClip?[] clips)
    {
        if (_instance is not { _sources: { } sources } c || clips.Length != sources.Length) return;
        for (var i = 0; i < sources.Length; i++)
            if (sources[i] is { IsDisposed: false, IsPlaying: false } s && !ReferenceEquals(s.Clip, clips[i])) s.Clip = clips[i];
        c._owed = clips;
        c._piecelength = 0;
    }

    // ---------- receivers and notifications ----------

    private void OnPlay(BProp<bool> p)
    {
        if (p.value) PlaybackStart();
        else PlaybackStop();
    }

    private void OnTime(BProp<float> p)
    {
        // A new position while playing is a seek; while stopped it waits for the next start.
        if (playStatus is not null && playStatus.value) PlaybackStart();
    }

    internal void AppState_onNotification(AppState.Status oldState, AppState.Status newState)
    {
        if (newState == AppState.Status.Player) _load();
        else if (newState == AppState.Status.Loading && _piece is not null && _piece.IsDirty) _unloadPiece();
    }

    // ---------- loading ----------

    internal void _load()
    {
        if (playStatus is null) return; // not started yet: its first frame takes the properties
        var piece = AppState.GetStore("active-piece") as Piece;
        if (piece is null)
        {
            _clear();
            _archiveProps();
            _piece = null;
            return;
        }
        if (piece != _piece)
        {
            if (!piece.AreAllTracksAvailable())
            {
                Log.Info("audiocontroller: piece not ready yet");
                return;
            }
            Log.Info("audiocontroller: creating tracks");
            _clear();
            if (playStatus.value) playStatus.value = false;
            _piece = piece;
            _createTracks(piece.GetTracks());
            AudioMixerController.CreateTracks(_sources!);
            _initProps();
            playTime.value = 0;
        }
        _setPitchFinetune();
    }

    internal void _unloadPiece()
    {
        _archiveProps();
        _piece = null;
    }

    internal void _createTracks(Piece.Track[] tracks)
    {
        _engine = Audio ?? AudioService.Engine;
        if (_engine is null) Log.Warning("audiocontroller: no audio engine; the tracks stay silent");
        _zeroOffset = 0;
        _sources = new AudioSource?[tracks.Length];
        _owed = null;
        _meters = new float[tracks.Length];
        _trackBProps = new TrackBProps[tracks.Length];
        _audible = new bool?[tracks.Length];
        _piecelength = 0;
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var index = i;
            AudioSource? source = null;
            if (_engine is not null)
            {
                source = _engine.CreateSource();
                source.Clip = track.audioClip;
            }
            var active = BProp<bool>.Use("t.active" + i, p => _onActive(source, track, index, p.value), i);
            var volume = BProp<float>.Use("t.vol" + i, p => AudioMixerController.SetTrackVolume(index, p.value), i);
            var reverb = BProp<float>.Use("t.rev" + i, p => AudioMixerController.SetTrackReverbLevel(index, p.value), i);
            _trackBProps[i] = new TrackBProps(active, volume, reverb);
            active.value = track.active;
            volume.value = track.volume;
            reverb.value = track.reverb;
            Log.Info(string.Format(Inv, "clip {0}: {1}", track.audioClip?.Name, track.audioClip?.LoadState));
            _sources[i] = source;
        }
        _restoreProps();
        _noteLoadedTracks();
    }

    /// <summary>
    /// Mutes a switched-off track; the count-in track also moves a stopped position past the count-in
    /// when it goes off, and back to its start when it comes on.
    /// </summary>
    private void _onActive(AudioSource? source, Piece.Track track, int index, bool on)
    {
        if (source is null) return;
        source.Mute = !((index < _audible.Length ? _audible[index] : null) ?? on);
        if (!track.isCountIn || source.Clip is null) return;
        var stopped = !playStatus.value;
        if (!on)
        {
            _zeroOffset = source.Clip.Length;
            if (stopped && playTime.value < _zeroOffset) playTime.value = _zeroOffset;
        }
        else
        {
            _zeroOffset = 0;
            if (stopped && 0 < playTime.value + 1) playTime.value = 0;
        }
    }

    /// <summary>The mixer routes the sources only after they exist, so every level is sent again.</summary>
    internal void _initProps()
    {
        if (_sources is null) return;
        for (var i = 0; i < _sources.Length; i++)
        {
            _trackBProps[i].volume.Broadcast();
            _trackBProps[i].reverb.Broadcast();
        }
    }

    /// <summary>
    /// The server's audio already holds the whole semitones and the tempo; only the rest of the
    /// tuning is played as a rate factor, on every source alike so that all keep one rate.
    /// </summary>
    internal void _setPitchFinetune()
    {
        if (_sources is null || _piece is null) return;
        var tuning = _piece.SelectedTuning.value;
        // A piece whose tuning was never chosen plays as it was rendered.
        var pitch = tuning > 0 ? AudioMath.TransposeAndTuningToVariant(_piece.SelectedTranspose.value, tuning).outPitch : 1f;
        Log.Info("pitch finetune: " + pitch.ToString(Inv));
        foreach (var s in _sources) if (s is { IsDisposed: false }) s.Pitch = pitch;
    }

    internal void _clear()
    {
        if (_sources is null) return;
        _archiveProps();
        _piecelength = 0;
        for (var i = 0; i < _sources.Length; i++)
        {
            _disconnect(i);
            var s = _sources[i];
            if (s is null || s.IsDisposed) continue;
            s.Stop();
            s.Clip?.UnloadAudioData();
            StartTask(_destroySource(s), "_destroySource");
        }
        _sources = null;
    }

    private void _disconnect(int i)
    {
        if (i >= _trackBProps.Length || _trackBProps[i].active is null) return;
        _trackBProps[i].active.DisconnectReceiver(i);
        _trackBProps[i].volume.DisconnectReceiver(i);
        _trackBProps[i].reverb.DisconnectReceiver(i);
    }

    // The stop fades out over a few milliseconds; the source goes once that is heard.
    private static IEnumerator<object?> _destroySource(AudioSource s)
    {
        yield return Wait.Seconds(0.1);
        s.Clip = null;
        s.Dispose();
    }

}
