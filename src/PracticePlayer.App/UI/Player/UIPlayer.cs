using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// The player panel. Shown for a newly selected piece, it loads the piece and moves the state machine
/// on (setup when the document is in, player when the tracks are, error when something fails); once
/// the piece is ready it shows the title, one row per track, the marker buttons and the loop controls.
/// It never touches audio: it writes the shared properties and calls the playback controller.
/// </summary>
public sealed class UIPlayer : Component
{
    public float MeterTrim = 1;
    public float MeterSpeed = 10;
    public float MeterDamp = 1;
    public Template? TrackItemPrefab;
    public Label? TitleText;
    public UIRadioGroup? Markers;
    public Button? LoopStart;
    public Button? LoopEnd;
    public SceneObject? LoopStartIsActive;
    public SceneObject? LoopEndIsActive;
    public Toggle? LoopActive;
    /// <summary>The column that holds the track rows; the first vertical layout under the panel when not set.</summary>
    public SceneObject? _trackContent;

    internal Piece? _piece;
    internal BProp<bool>? playStatus;
    internal BProp<float>? playTime;
    internal BProp<float>? loopIn;
    internal BProp<float>? loopOut;
    internal UITrack[]? _uiTracks;
    internal float[]? _meterLevel;
    private Piece.ModifierValue[] _markers = [];
    private AppState.Notification? _stateListener;
    private FrameTask? _loaderWatch;
    private BProp<float>.TargetSet? _loopInReceiver;
    private BProp<float>.TargetSet? _loopOutReceiver;

    internal static UIPlayer? _instance;
    public static UIPlayer? Instance => _instance;

    /// <summary>The piece being shown, or null.</summary>
    public Piece? CurrentPiece => _piece;
    public IReadOnlyList<UITrack> Tracks => _uiTracks ?? [];
    public IReadOnlyList<Piece.ModifierValue> MarkerList => _markers;

    protected override void OnCreated()
    {
        _instance = this;
        _trackContent ??= Owner.GetComponentInChildren<VerticalLayout>(includeInactive: true)?.Owner;
        playStatus = BProp<bool>.Use("play");
        playTime = BProp<float>.Use("time");
        _stateListener = AppState_onNotification;
        AppState.onNotification.Add(_stateListener);
        _setupLoopButtons();
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        // The properties outlive the panel; its receivers must not.
        if (_loopInReceiver is not null) loopIn?.DisconnectReceiver(_loopInReceiver);
        if (_loopOutReceiver is not null) loopOut?.DisconnectReceiver(_loopOutReceiver);
        if (_instance == this) _instance = null;
    }

    internal void _setupLoopButtons()
    {
        _loopInReceiver = bp =>
        {
            LoopStartIsActive?.SetActive(bp.value > 0);
            _checkLoopActive();
        };
        _loopOutReceiver = bp =>
        {
            LoopEndIsActive?.SetActive(bp.value > 0);
            _checkLoopActive();
        };
        loopIn = BProp<float>.Use("loop-in", _loopInReceiver);
        loopOut = BProp<float>.Use("loop-out", _loopOutReceiver);
        LoopStart?.OnClick.Add(AudioController.SetLoopIn);
        LoopEnd?.OnClick.Add(() =>
        {
            AudioController.SetLoopOut();
            if (LoopActive is not null) LoopActive.IsOn = true;
        });
        LoopActive?.OnValueChanged.Add(AudioController.SetLoopActive);
    }

    internal void _checkLoopActive()
    {
        if (loopIn is null || loopOut is null) return;
        if ((loopIn.value <= 0 || loopOut.value <= 0) && LoopActive is not null) LoopActive.IsOn = false;
    }

    internal void _clearLoop()
    {
        if (loopIn is not null) loopIn.value = 0;
        if (loopOut is not null) loopOut.value = 0;
        _checkLoopActive();
    }

    internal void AppState_onNotification(AppState.Status oldState, AppState.Status newState)
    {
        if (oldState == AppState.Status.PlayerSetup && newState == AppState.Status.Loading) _piece?.SetParameters();
    }

    protected override void OnShown()
    {
        if (AppState.GetStore("selected-piece") is not { } selected) return;
        var id = selected.StoreContent()["id"].Value;
        if (!UIPieceList.PieceIsAllowed(id))
        {
            UIMessage.DisplayCentered(new UIMessage.TextItem("piece.access-denied", [id]), null);
            AppState.Execute(AppState.Action.ShowSelection);
            return;
        }
        if (_piece is not null && _piece.id != id) _clearLoop();
        if (_piece is not null && _piece.id == id)
        {
            if (!_piece.AreAllTracksAvailable()) AppState.Execute(AppState.Action.ShowPlayerSetup);
            return;
        }
        _activate(id);
    }

    internal void _activate(string id)
    {
        if (playStatus is not null) playStatus.value = false;
        if (LoopActive is not null) LoopActive.IsOn = false;
        UIError.Clear();
        UILoadingInfo.Display("Please wait", 0);
        AppState.Execute(AppState.Action.Load);
        _piece?.Delete();
        _piece = null;
        Piece? created = null;
        created = new Piece(id, (msg, info) => _onPiece(created, msg, info));
        _piece = created;
    }

    private void _onPiece(Piece? from, Piece.Message msg, string? info)
    {
        // A piece dropped for another one may still answer; only the one shown counts.
        if (from is not null && !ReferenceEquals(from, _piece)) return;
        switch (msg)
        {
            case Piece.Message.prepared:
                if (_piece is null)
                {
                    _fail(Localization.StringForKey("piece.load-failed"));
                    return;
                }
                var part = _piece.part;
                // A piece of the user's own may name no composer: then no dash before nothing.
                if (TitleText is not null)
                    TitleText.Text = string.IsNullOrEmpty(_piece.composer)
                        ? string.IsNullOrEmpty(part) ? _piece.title ?? "" : $"{_piece.title} ({part})"
                        : string.IsNullOrEmpty(part)
                            ? Localization.StringForKey("format.player-title-1", [_piece.title ?? "", _piece.composer])
                            : Localization.StringForKey("format.player-title-2", [_piece.title ?? "", part, _piece.composer]);
                AppState.SetStore("active-piece", _piece);
                // The clock, slider and marks show the new piece from its start, not where the last one was.
                if (playTime is not null) playTime.value = 0;
                _clear();
                _createTracks(_piece.GetTracks());
                _createMarkers(_piece.GetMarkers());
                AppState.Execute(AppState.Action.ShowPlayerSetup);
                break;
            case Piece.Message.loadingTracks:
                StopTask(_loaderWatch);
                _loaderWatch = StartTask(loaderWatch(), "loaderWatch");
                break;
            case Piece.Message.ok:
                // Confirmed before any variant was chosen, nothing was downloaded: back to the choice
                // rather than on to a player with nothing to play.
                if (_piece is not null && !_piece.AreAllTracksAvailable()) AppState.Execute(AppState.Action.ShowPlayerSetup);
                else AppState.Execute(AppState.Action.ShowPlayer);
                break;
            case Piece.Message.error:
                // The piece reports its own failures as text keys; the error panel needs words.
                _fail(info is null ? Localization.StringForKey(Piece.LoadFailed)
                    : Localization.HasKey(info) ? Localization.StringForKey(info) : info);
                break;
        }
    }

    private void _fail(string text)
    {
        StopTask(_loaderWatch);
        UIError.AddString(text);
        AppState.Execute(AppState.Action.ShowError);
        AppState.SetStore("active-piece", null);
        _piece = null;
    }

    /// <summary>
    /// While the tracks download: first, while the server still renders the variant, "Preparing the
    /// tracks…" with the server's own render progress (a track's download waits for its render, so
    /// its own progress says nothing meanwhile); then "Loading" with the mean download progress.
    /// </summary>
    private IEnumerator<object?> loaderWatch()
    {
        var piece = _piece;
        _serverProgress = null;
        var asked = Engine.Time.RealTime;
        _askProgress(piece);
        UILoadingInfo.Display(Localization.StringForKey("player.preparing-tracks"), 0);
        // The downloads are under way from the next frame on.
        yield return Wait.Seconds(0.25);
        while (true)
        {
            var tracks = piece?.GetTracks() ?? [];
            float sum = 0;
            var below = false;
            foreach (var t in tracks)
            {
                var p = t.downloadProgress();
                sum += p;
                if (p < 1) below = true;
            }
            var mean = tracks.Length > 0 ? sum / tracks.Length : 1;
            var preparing = below && (_serverProgress ?? 0) < 1;
            if (preparing) UILoadingInfo.Display(Localization.StringForKey("player.preparing-tracks"), (float)(_serverProgress ?? 0));
            else UILoadingInfo.Display(Localization.StringForKey("ui.loading"), mean);
            // One question at a time, twice a second, until the server has all the tracks.
            var now = Engine.Time.RealTime;
            if (preparing && now - asked >= 0.5 && _askProgress(piece)) asked = now;
            yield return Wait.Seconds(0.05);
            if (!below) yield break;
        }
    }

    private double? _serverProgress;
    private bool _askingProgress;

    /// <summary>Asks the server how far it has rendered the piece's chosen variant; false while a question is open.</summary>
    private bool _askProgress(Piece? piece)
    {
        if (piece is null || _askingProgress) return false;
        _askingProgress = true;
        WebApi.PieceProgress(piece.id, piece.GetTTVariant().outTranspose, piece.SelectedTempo.value, (n, _) =>
        {
            _askingProgress = false;
            if (!ReferenceEquals(piece, _piece)) return;
            // A server that cannot tell leaves the download's own progress to show.
            if (n is null || !n.HasKey("progress") || !n["progress"].IsNumber) _serverProgress = 1;
            else _serverProgress = Math.Clamp(n["progress"].AsDouble, 0, 1);
        });
        return true;
    }

    internal void _clear()
    {
        if (_trackContent is null) return;
        foreach (var child in _trackContent.Children.ToArray()) Engine.DestroyImmediate(child);
    }

    internal void _createTracks(Piece.Track[] tracks)
    {
        _uiTracks = new UITrack[tracks.Length];
        _meterLevel = new float[tracks.Length];
        if (TrackItemPrefab is null || _trackContent is null) return;
        for (var i = 0; i < tracks.Length; i++)
        {
            var row = TrackItemPrefab.Instantiate(_trackContent);
            var ui = row.GetComponentInChildren<UITrack>(includeInactive: true)
                ?? throw new InvalidOperationException("the track row template has no UITrack");
            ui.SetTrackData(tracks[i]);
            ui.SetMeterValue(0);
            _uiTracks[i] = ui;
        }
    }

    internal void _createMarkers(Piece.ModifierValue[] markers)
    {
        _markers = markers;
        if (Markers is null) return;
        var names = _piece is null ? [] : UITimeLine.MarkerNames(_piece);
        var named = markers.Select((m, i) => i < names.Length ? m with { label = names[i] } : m).ToArray();
        UIPieceSetup.SetupModifiersForRadioGroup(Markers, named, idx =>
        {
            if (_piece is not null && playTime is not null && idx >= 0 && idx < _markers.Length)
                playTime.value = _piece.TransformPieceTimeIntoRealTime(_markers[idx].value);
            Markers.SetInactiveAll();
        }, 0);
    }

    /// <summary>Below this a falling meter shows nothing and stops being drawn anew.</summary>
    public const float MeterFloor = 1e-3f;

    private const float StopFall = 10;

    protected override void OnFrame()
    {
        if (_meterLevel is null || playStatus is null) return;
        if (!playStatus.value)
        {
            // Stopped, nothing sounds: the meters fall to zero, ten times as fast as in a quiet bar,
            // so that they are dark within a second of the stop.
            if (Array.TrueForAll(_meterLevel, l => l == 0)) return;
            UpdateMeters(new float[_meterLevel.Length], Math.Min(0.5f, Engine.Time.DeltaTime * StopFall));
            return;
        }
        var m = AudioController.GetMeters();
        if (m is null || m.Length != _meterLevel.Length) return;
        UpdateMeters(m, Engine.Time.DeltaTime);
    }

    /// <summary>One frame of the meters' rise and fall towards the controller's values.</summary>
    internal void UpdateMeters(float[] m, float dt)
    {
        if (_meterLevel is null) return;
        for (var i = 0; i < _meterLevel.Length; i++)
        {
            var level = _meterLevel[i];
            if (m[i] > level) level += dt * (m[i] - level) * MeterSpeed;
            else level = (1 - dt * MeterDamp) * level;
            if (level < MeterFloor) level = 0;
            _meterLevel[i] = level;
            if (_uiTracks is not null && i < _uiTracks.Length) _uiTracks[i]?.SetMeterValue(level * MeterTrim);
        }
    }
}
