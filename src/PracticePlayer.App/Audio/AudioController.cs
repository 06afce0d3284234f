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
public sealed class AudioController : Component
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

    /// <summary>
    /// The app may not come back from a pause (closing the window is one): the loaded piece's track
    /// settings are archived and the current scope written now rather than at the next scope change.
    /// </summary>
    internal void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        try
        {
            _archiveProps();
            UserSettings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("audiocontroller: cannot save the track settings: " + ex.Message);
        }
    }

    // ---------- playback ----------

    public void PlaybackStart()
    {
        if (_observer is not null) StopTask(_observer);
        _observer = StartTask(_observe(), "_observe");
        _load();
        _play();
    }

    public void PlaybackStop()
    {
        if (_sources is null) return;
        foreach (var s in _sources) if (s is { IsDisposed: false }) s.Pause();
        playTime.value = _getCurrentTime(true);
        if (playStatus.value) playStatus.value = false;
        if (_observer is not null)
        {
            StopTask(_observer);
            _observer = null;
        }
    }

    /// <summary>
    /// Every source that starts is scheduled for one DSP instant, from positions set in this frame,
    /// so all of them begin on the same output frame; sources already playing are only moved.
    /// While others play (a seek, a loop back), a source that has ended (the count-in, a short
    /// track) joins them: on their start while they still wait for it, else at the next block,
    /// which is the block the others' moves land on.
    /// </summary>
    internal void _play()
    {
        if (_sources is null || _engine is null) return;
        var joining = Array.Exists(_sources, s => s is { IsDisposed: false, IsPlaying: true });
        if (!joining) _commonStart = PracticeCountIn.Before(_engine, _engine.DspTime + StartAhead, _piece, _sources[0]?.Pitch ?? 1f);
        var waiting = joining && _commonStart > _engine.DspTime;
        var t = playTime.value;
        var reference = 0f;
        foreach (var s in _sources)
        {
            if (s is null || s.IsDisposed) continue;
            var length = s.Clip?.Length ?? 0f;
            var position = (float)s.Position;
            if (position > reference) reference = position;
            if (t >= 0 && t < length)
            {
                s.Position = t;
                reference = t;
            }
            else s.Pause();
            if (reference >= length) continue;
            // Sent to those playing too: one that plays on ignores it, one that ends before its
            // move reaches the render starts again on that same block.
            if (joining && !waiting) s.Play();
            else s.PlayScheduled(_commonStart);
        }
    }

    internal float _getCurrentTime(bool forceSources)
    {
        if (!forceSources && (playStatus is null || !playStatus.value)) return playTime?.value ?? 0f;
        // Track 0 is the clock of the piece.
        return _sources is { Length: > 0 } && _sources[0] is { IsDisposed: false } first ? (float)first.Position : 0f;
    }

    internal float _getLength()
    {
        if (_sources is null) return 0f;
        if (_piecelength != 0) return _piecelength;
        foreach (var s in _sources)
        {
            if (s is { IsDisposed: false, Clip: { } clip }) _piecelength = Math.Max(_piecelength, clip.Length);
        }
        return _piecelength;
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
        _engine = Audio ?? NetRequest.Audio;
        if (_engine is null) Log.Warning("audiocontroller: no audio engine; the tracks stay silent");
        _zeroOffset = 0;
        _sources = new AudioSource?[tracks.Length];
        _meters = new float[tracks.Length];
        _trackBProps = new TrackBProps[tracks.Length];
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
            var active = BProp<bool>.Use("t.active" + i, p => _onActive(source, track, p.value), i);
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
    }

    /// <summary>
    /// Mutes a switched-off track; the count-in track also moves a stopped position past the count-in
    /// when it goes off, and back to its start when it comes on.
    /// </summary>
    private void _onActive(AudioSource? source, Piece.Track track, bool on)
    {
        if (source is null) return;
        source.Mute = !on;
        if (!track.isCountIn || source.Clip is null) return;
        var stopped = !playStatus.value;
        if (source.Mute)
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

    // ---------- loops and the end of the piece ----------

    internal void _setupLoops()
    {
        loopIn = BProp<float>.Use("loop-in");
        loopOut = BProp<float>.Use("loop-out");
    }

    internal void _setLoopActive(bool isOn)
    {
        if (_loopwatch is not null)
        {
            StopTask(_loopwatch);
            _loopwatch = null;
        }
        if (isOn) _loopwatch = StartTask(loopwatch(), "loopwatch");
    }

    internal IEnumerator<object?> loopwatch()
    {
        if (playTime.value > loopOut.value) playTime.value = loopIn.value;
        while (true)
        {
            yield return Wait.Seconds(0.1);
            if (!playStatus.value || !(loopOut.value > loopIn.value + 1)) continue;
            var t = GetCurrentTime(false);
            if (t < loopOut.value) continue;
            if (SpeedTrainer.OnLoopPass()) continue;
            var length = loopOut.value - loopIn.value;
            // What was played past loop-out carries over, so the loop keeps its length; with a
            // count-in before each pass the tracks halt and the pass starts from loop-in after it.
            var countIn = PracticeCountIn.EveryLoopPass;
            if (countIn) foreach (var s in _sources ?? []) if (s is { IsDisposed: false }) s.Pause();
            playTime.value = countIn ? loopIn.value : t - length;
            _play();
            Log.Info("start at: " + playTime.value.ToString(Inv) + " loop back: " + length.ToString(Inv));
        }
    }

    internal IEnumerator<object?> _observe()
    {
        while (true)
        {
            yield return Wait.Seconds(2);
            // A source that has played to its end stops at position 0.
            if (GetCurrentTime(false) == 0 && !PracticeCountIn.IsCounting) playStatus.value = false;
        }
    }

    // ---------- meters ----------

    internal void _calcluateMeters()
    {
        if (_sources is null) return;
        for (var i = 0; i < _sources.Length && i < _meters.Length; i++)
        {
            var s = _sources[i];
            if (s is null) continue;
            s.GetSpectrumData(_spectrum, 0, FFTWindow.Rectangular);
            var sum = 0f;
            foreach (var v in _spectrum) sum += v;
            _meters[i] = sum;
        }
    }

    // ---------- per-piece settings ----------

    internal void _archiveProps()
    {
        if (_piece is null) return;
        UserSettings.SetScope(_piece.id);
        var o = JSONNode.NewObject();
        foreach (var t in _trackBProps)
        {
            if (t.active is null) continue;
            o[t.active.key] = JSONNode.FromBool(t.active.value);
            // −∞ has no JSON number; it is kept as the mixer's silence.
            o[t.reverb.key] = JSONNode.FromFloat(AudioMath.ClampDb(t.reverb.value));
            o[t.volume.key] = JSONNode.FromFloat(AudioMath.ClampDb(t.volume.value));
        }
        UserSettings.SetKeyValue(TracksKey, o);
    }

    internal void _restoreProps()
    {
        if (_trackBProps.Length == 0 || _piece is null) return;
        UserSettings.SetScope(_piece.id);
        var stored = UserSettings.GetKey(TracksKey);
        if (stored == null || !stored.IsObject) return;
        foreach (var t in _trackBProps)
        {
            try
            {
                if (stored.HasKey(t.active.key)) t.active.value = BoolOf(stored[t.active.key]);
                if (stored.HasKey(t.reverb.key)) t.reverb.value = NumberOf(stored[t.reverb.key]);
                if (stored.HasKey(t.volume.key)) t.volume.value = NumberOf(stored[t.volume.key]);
            }
            catch (FormatException ex)
            {
                Log.Warning("audiocontroller: stored setting ignored: " + ex.Message);
            }
        }
    }

    private static bool BoolOf(JSONNode n) =>
        n.IsBoolean ? n.AsBool : throw new FormatException("not a boolean: " + n);

    private static float NumberOf(JSONNode n) =>
        n.IsNumber && float.IsFinite(n.AsFloat) ? n.AsFloat : throw new FormatException("not a number: " + n);
}
