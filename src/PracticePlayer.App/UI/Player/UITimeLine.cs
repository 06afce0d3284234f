using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// The position slider of the player with its clock, the piece's marks and the loop band. The slider
/// counts in the piece's own time; "time" and the loop points count in the audio of the chosen
/// variant, and every value crosses between the two through the active piece's tempo factor. The
/// clock shows piece time or real time (a click switches) and, where the piece has a meter, the bar
/// and beat; the loop band's ends can be dragged, and the loop's state is always written out.
/// </summary>
public sealed class UITimeLine : Component
{
    public Label? timeText;
    /// <summary>The loop range; both its anchors sit on the timeline's left edge.</summary>
    public RectTransform? sliderLoopArea;
    /// <summary>Shows the piece's length beside the position (optional).</summary>
    public Label? lengthText;
    /// <summary>Holds one tick per marker across the timeline, with the mark's name (optional).</summary>
    public RectTransform? markerTicks;
    /// <summary>Under the clock: which time it shows, and the bar and beat (optional).</summary>
    public Label? clockCaption;
    /// <summary>The loop's state in words (optional).</summary>
    public Label? loopText;
    /// <summary>The loop's on/off switch, whose state the band and the text show (optional).</summary>
    public Toggle? loopToggle;
    /// <summary>The band's colour and its two ends (optional).</summary>
    public Image? loopBand;
    public Image? loopInHandle, loopOutHandle;

    /// <summary>Seconds between two updates of the clock while playing.</summary>
    public float TickSeconds = 0.1f;
    /// <summary>The shortest loop, in seconds of audio, that dragging an end leaves.</summary>
    public const float MinLoopSeconds = 1.5f;

    internal BProp<bool>? playStatus;
    internal BProp<float>? playTime;
    internal BProp<float>? loopIn;
    internal BProp<float>? loopOut;
    internal Slider? slider;
    internal bool _sliderActive = true;
    internal FrameTask? _ticker;
    /// <summary>The clock shows the audio's own time instead of the piece's.</summary>
    internal bool _realTime;
    private BProp<bool>.TargetSet? _playReceiver;
    private BProp<float>.TargetSet? _timeReceiver;
    private BProp<float>.TargetSet? _loopReceiver;
    private Piece? _ticksFor;
    private float _ticksMax = -1;
    private float _shownReal;
    private bool? _loopShownOn;
    private Localization.LocalizeNotification? _languageListener;

    internal static UITimeLine? _instance;
    public static UITimeLine? Instance => _instance;

    protected override void OnCreated() => _instance = this;

    protected override void OnFirstFrame()
    {
        _realTime = Preferences.GetBool(RealTimePreference, false);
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
            _show(bp.value);
        };
        playStatus = BProp<bool>.Use("play", _playReceiver);
        playTime = BProp<float>.Use("time", _timeReceiver);
        _setupLoop();
        _languageListener = _ => Relocalize();
        Localization.onNotification.Add(_languageListener);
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
        if (_languageListener is not null) Localization.onNotification.Remove(_languageListener);
        if (_instance == this) _instance = null;
    }

    protected override void OnShown() => installTicker();

    // The loop switch has no property of its own; its state is looked at here.
    protected override void OnFrame()
    {
        var on = loopToggle?.IsOn ?? false;
        if (on != _loopShownOn) _drawLoop();
    }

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
        while (true)
        {
            yield return Wait.Seconds(TickSeconds);
            _show(AudioController.GetCurrentTime(true));
        }
    }

    /// <summary>The preference that keeps the clock's choice from run to run.</summary>
    public const string RealTimePreference = "clock-real-time";

    /// <summary>Switches the clock between piece time and real time.</summary>
    public void ToggleClock()
    {
        _realTime = !_realTime;
        Preferences.SetBool(RealTimePreference, _realTime);
        Log.Info("timeline: clock in " + (_realTime ? "real time" : "piece time"));
        _setupSlider();
        _show(_shownReal);
        _drawLoop();
    }

    // ---------- the clock ----------

    /// <summary>A time as minutes and two-digit seconds, truncated: 65 s reads 1:05, 59.9 s 0:59.</summary>
    public static string FormatTime(float seconds)
    {
        var t = float.IsFinite(seconds) && seconds > 0 ? (int)seconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t / 60, t % 60);
    }

    /// <summary>
    /// The bar and beat (both from 1) at <paramref name="pieceTime"/>, counted from the end of the
    /// piece's count-in; bar 0 is the count-in. Null when the piece has no meter or no tempo.
    /// </summary>
    public static (int bar, int beat)? BarAndBeat(Piece p, float pieceTime)
    {
        var data = p.StoreContent();
        if (!data.HasKey("meter") || !data.HasKey("originalTempo")) return null;
        var meter = data["meter"].AsInt;
        var tempo = data["originalTempo"].AsFloat;
        if (meter <= 0 || !(tempo > 0)) return null;
        var beatSeconds = 60f / tempo;
        var start = 0f;
        if (p.GetTracks().FirstOrDefault(t => t.isCountIn) is { } countIn)
            start = countIn.audioClip is { } clip ? p.TransformRealTimeIntoPieceTime(clip.Length) : meter * beatSeconds;
        // A hair over, so that a time on a beat counts as that beat despite rounding.
        var beats = (int)MathF.Floor((pieceTime - start) / beatSeconds + 1e-4f);
        var bar = (int)MathF.Floor(beats / (float)meter);
        return (bar + 1, beats - bar * meter + 1);
    }

    /// <summary>Shows the position <paramref name="real"/> (seconds of audio) on the slider and the clock.</summary>
    internal void _show(float real)
    {
        _shownReal = real;
        var p = GetPiece();
        if (p is null) return;
        var pieceTime = p.TransformRealTimeIntoPieceTime(real);
        _setTime((int)pieceTime);
        if (_realTime && timeText is not null) timeText.Text = FormatTime(real);
        if (clockCaption is not null) clockCaption.Text = _caption(p, pieceTime);
    }

    private string _caption(Piece p, float pieceTime)
    {
        var mode = Localization.StringForKey(_realTime ? "player.clock-real" : "player.clock-piece");
        if (BarAndBeat(p, pieceTime) is not { } bb) return mode;
        var where = bb.bar <= 0
            ? Localization.StringForKey("player.count-in-beat", [bb.beat.ToString(CultureInfo.InvariantCulture)])
            : Localization.StringForKey("player.bar-beat", [bb.bar.ToString(CultureInfo.InvariantCulture), bb.beat.ToString(CultureInfo.InvariantCulture)]);
        return mode + "  ·  " + where;
    }

    internal void _setTime(int t)
    {
        if (slider is not null)
        {
            _sliderActive = false;
            try { slider.Value = t; }
            finally { _sliderActive = true; }
        }
        if (timeText is not null) timeText.Text = FormatTime(t);
    }

    /// <summary>The piece's length in seconds of audio: its longest track of the chosen variant, 0 before they are in.</summary>
    internal static float PieceLength(Piece p)
    {
        var length = 0f;
        foreach (var t in p.GetTracks()) if (t.audioClip is { } c) length = Math.Max(length, c.Length);
        return length;
    }

    internal void _setupSlider()
    {
        var p = GetPiece();
        if (p is null || slider is null) return;
        var length = PieceLength(p);
        slider.MaxValue = p.TransformRealTimeIntoPieceTime(length);
        _drawLoop();
        if (lengthText is not null) lengthText.Text = length > 0 ? FormatTime(_realTime ? length : slider.MaxValue) : "–:––";
        _drawMarkerTicks(p);
    }

    // ---------- the loop band ----------

    internal void _setupLoop()
    {
        _loopReceiver = _ => _drawLoop();
        loopIn = BProp<float>.Use("loop-in", _loopReceiver);
        loopOut = BProp<float>.Use("loop-out", _loopReceiver);
    }

    internal void _drawLoop()
    {
        var on = loopToggle?.IsOn ?? false;
        _loopShownOn = on;
        if (loopIn is null || loopOut is null || slider is null) return;
        var p = GetPiece();
        var set = loopOut.value > 0;
        if (loopText is not null)
        {
            if (p is null || !set) loopText.Text = Localization.StringForKey("player.loop-none");
            else
            {
                string Time(float real) => FormatTime(_realTime ? real : p.TransformRealTimeIntoPieceTime(real));
                loopText.Text = Localization.StringForKey(on ? "player.loop-on" : "player.loop-off", [Time(loopIn.value), Time(loopOut.value)]);
            }
            loopText.Color = on && set ? Theme.Accent : Theme.TextMuted;
        }
        var colour = on ? Theme.Accent : Theme.TextMuted;
        if (loopBand is not null) loopBand.Color = colour.WithAlpha(on ? 0.38f : 0.22f);
        foreach (var h in new[] { loopInHandle, loopOutHandle })
        {
            if (h is null) continue;
            h.Color = colour;
            h.Owner.SetActive(set);
        }
        var max = slider.MaxValue;
        if (sliderLoopArea is null || !(max > 0) || p is null) return;
        var w = Owner.Rect.Width;
        var left = p.TransformRealTimeIntoPieceTime(loopIn.value) / max * w;
        var right = p.TransformRealTimeIntoPieceTime(loopOut.value) / max * w;
        sliderLoopArea.OffsetMin = sliderLoopArea.OffsetMin with { X = left };
        sliderLoopArea.OffsetMax = sliderLoopArea.OffsetMax with { X = right };
    }

    /// <summary>
    /// Moves the loop's start (<paramref name="start"/>) or end to <paramref name="fraction"/> of the
    /// timeline, in either direction, keeping the loop at least <see cref="MinLoopSeconds"/> long and
    /// inside the piece.
    /// </summary>
    public void DragLoopEnd(bool start, float fraction)
    {
        var p = GetPiece();
        if (p is null || loopIn is null || loopOut is null || slider is null || !(slider.MaxValue > 0)) return;
        var length = p.TransformPieceTimeIntoRealTime(slider.MaxValue);
        var t = p.TransformPieceTimeIntoRealTime(Math.Clamp(fraction, 0, 1) * slider.MaxValue);
        if (start) loopIn.value = Math.Clamp(t, 0, Math.Max(0, loopOut.value - MinLoopSeconds));
        else loopOut.value = Math.Clamp(t, Math.Min(length, loopIn.value + MinLoopSeconds), length);
    }

    /// <summary>Where a point in canvas pixels lies along the timeline, 0–1.</summary>
    public float FractionAt(float canvasX)
    {
        var r = Owner.Rect.WorldRect;
        return r.Width > 0 ? Math.Clamp((canvasX - r.X) / r.Width, 0, 1) : 0;
    }

    // ---------- marks ----------

    /// <summary>
    /// The marks' names: those the document gives (marks as an object of times and names), else
    /// letters in order (A, B, … Z, AA, AB, …).
    /// </summary>
    public static string[] MarkerNames(Piece p)
    {
        var marks = p.GetMarkers();
        var data = p.StoreContent();
        var named = data.HasKey("marker") && data["marker"].IsObject;
        var names = new string[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            var label = RichText.Strip(marks[i].label ?? "").Trim();
            names[i] = named && label.Length > 0 ? label : Letters(i);
        }
        return names;
    }

    public static string Letters(int i) => i < 26 ? ((char)('A' + i)).ToString() : Letters(i / 26 - 1) + (char)('A' + i % 26);

    /// <summary>One tick per marker with its name, placed as a fraction of the slider's range (they follow a resize).</summary>
    private void _drawMarkerTicks(Piece p)
    {
        if (markerTicks is null || slider is null) return;
        var max = slider.MaxValue;
        if (ReferenceEquals(_ticksFor, p) && max == _ticksMax) return;
        _ticksFor = p;
        _ticksMax = max;
        foreach (var ch in markerTicks.Owner.Children.ToArray()) Engine.DestroyImmediate(ch);
        if (!(max > 0)) return;
        var marks = p.GetMarkers();
        var names = MarkerNames(p);
        for (var i = 0; i < marks.Length; i++)
        {
            var f = marks[i].value / max;
            if (f < 0 || f > 1) continue;
            var tick = Widgets.Image(markerTicks.Owner, "Tick", Theme.Warning, 1);
            tick.RaycastTarget = false;
            tick.Rect.AnchorMin = new Vector2(f, 0);
            tick.Rect.AnchorMax = new Vector2(f, 1);
            tick.Rect.SizeDelta = new Vector2(2, 0);
            var flag = Widgets.Label(markerTicks.Owner, "Name", names[i], Theme.FontSmall, bold: true, color: Theme.Warning);
            flag.Wrap = false;
            flag.RaycastTarget = false;
            flag.Rect.AnchorMin = new Vector2(f, 1);
            flag.Rect.AnchorMax = new Vector2(f, 1);
            flag.Rect.Pivot = new Vector2(0, 1);
            flag.Rect.SizeDelta = new Vector2(120, 16);
            flag.Rect.AnchoredPosition = new Vector2(4, 0);
        }
    }

    // ---------- language ----------

    /// <summary>A language change writes the clock's caption and the loop's state again.</summary>
    internal void Relocalize()
    {
        _show(_shownReal);
        _drawLoop();
    }
}
