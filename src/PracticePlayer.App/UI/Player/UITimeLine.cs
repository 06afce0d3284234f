using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// The position slider of the player with its time text and loop area. The slider counts in the
/// piece's own time; "time" and the loop points count in the audio of the chosen variant, and every
/// value crosses between the two through the active piece's tempo factor.
/// </summary>
public sealed class UITimeLine : Component
{
    public Label? timeText;
    /// <summary>The loop range; both its anchors sit on the timeline's left edge.</summary>
    public RectTransform? sliderLoopArea;
    /// <summary>Shows the piece's length beside the position (optional).</summary>
    public Label? lengthText;
    /// <summary>Holds one tick per marker across the timeline (optional).</summary>
    public RectTransform? markerTicks;

    internal BProp<bool>? playStatus;
    internal BProp<float>? playTime;
    internal BProp<float>? loopIn;
    internal BProp<float>? loopOut;
    internal Slider? slider;
    internal bool _sliderActive = true;
    internal FrameTask? _ticker;
    private BProp<bool>.TargetSet? _playReceiver;
    private BProp<float>.TargetSet? _timeReceiver;
    private BProp<float>.TargetSet? _loopReceiver;
    private Piece? _ticksFor;
    private float _ticksMax = -1;

    protected override void OnFirstFrame()
    {
        slider = GetComponent<Slider>();
        slider?.OnValueChanged.Add(v =>
        {
            if (!_sliderActive || playTime is null) return;
            var p = GetPiece();
            if (p is not null) playTime.value = p.TransformPieceTimeIntoRealTime(v);
        });
        _playReceiver = bp =>
        {
            if (bp.value) _setupSlider();
            installTicker();
        };
        _timeReceiver = bp =>
        {
            _setupSlider();
            var p = GetPiece();
            if (p is not null) _setTime((int)p.TransformRealTimeIntoPieceTime(bp.value));
        };
        playStatus = BProp<bool>.Use("play", _playReceiver);
        playTime = BProp<float>.Use("time", _timeReceiver);
        _setupLoop();
    }

    protected override void OnDestroyed()
    {
        // The properties outlive the panel; its receivers must not.
        if (_playReceiver is not null) playStatus?.DisconnectReceiver(_playReceiver);
        if (_timeReceiver is not null) playTime?.DisconnectReceiver(_timeReceiver);
        if (_loopReceiver is not null)
        {
            loopIn?.DisconnectReceiver(_loopReceiver);
            loopOut?.DisconnectReceiver(_loopReceiver);
        }
    }

    protected override void OnShown() => installTicker();

    public static Piece? GetPiece() => AppState.GetStore("active-piece") as Piece;

    internal void installTicker()
    {
        if (playStatus is null) return;
        if (_ticker is not null)
        {
            _ticker.Stop();
            _ticker = null;
        }
        if (playStatus.value) _ticker = StartTask(ticker(), "ticker");
    }

    private IEnumerator<object?> ticker()
    {
        var piece = GetPiece();
        while (true)
        {
            yield return Wait.Seconds(0.5);
            if (piece is not null) _setTime((int)piece.TransformRealTimeIntoPieceTime(AudioController.GetCurrentTime(true)));
        }
    }

    internal void _setupLoop()
    {
        _loopReceiver = _ => _drawLoop();
        loopIn = BProp<float>.Use("loop-in", _loopReceiver);
        loopOut = BProp<float>.Use("loop-out", _loopReceiver);
    }

    internal void _drawLoop()
    {
        if (loopIn is null || loopOut is null || slider is null || sliderLoopArea is null) return;
        var max = slider.MaxValue;
        var p = GetPiece();
        if (!(max > 0) || p is null) return;
        var w = Owner.Rect.Width;
        var left = p.TransformRealTimeIntoPieceTime(loopIn.value) / max * w;
        var right = p.TransformRealTimeIntoPieceTime(loopOut.value) / max * w;
        sliderLoopArea.OffsetMin = sliderLoopArea.OffsetMin with { X = left };
        sliderLoopArea.OffsetMax = sliderLoopArea.OffsetMax with { X = right };
    }

    internal void _setTime(int t)
    {
        if (slider is not null)
        {
            _sliderActive = false;
            try { slider.Value = t; }
            finally { _sliderActive = true; }
        }
        var seconds = string.Format(CultureInfo.InvariantCulture, "{0}", t % 60);
        if (seconds.Length == 1) seconds = "0" + seconds;
        if (timeText is not null) timeText.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", t / 60, seconds);
    }

    internal void _setupSlider()
    {
        var p = GetPiece();
        if (p is null || slider is null) return;
        slider.MaxValue = p.TransformRealTimeIntoPieceTime(AudioController.GetLength());
        _drawLoop();
        _drawLength(p);
        _drawMarkerTicks(p);
    }

    private void _drawLength(Piece p)
    {
        if (lengthText is null || slider is null) return;
        var t = (int)slider.MaxValue;
        lengthText.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t / 60, t % 60);
    }

    /// <summary>One tick per marker, placed as a fraction of the slider's range (they follow a resize).</summary>
    private void _drawMarkerTicks(Piece p)
    {
        if (markerTicks is null || slider is null) return;
        var max = slider.MaxValue;
        if (ReferenceEquals(_ticksFor, p) && max == _ticksMax) return;
        _ticksFor = p;
        _ticksMax = max;
        foreach (var ch in markerTicks.Owner.Children.ToArray()) Engine.DestroyImmediate(ch);
        if (!(max > 0)) return;
        foreach (var m in p.GetMarkers())
        {
            var f = m.value / max;
            if (f < 0 || f > 1) continue;
            var tick = Widgets.Image(markerTicks.Owner, "Tick", Theme.Warning, 1);
            tick.Rect.AnchorMin = new Vector2(f, 0);
            tick.Rect.AnchorMax = new Vector2(f, 1);
            tick.Rect.SizeDelta = new Vector2(2, 0);
        }
    }
}
