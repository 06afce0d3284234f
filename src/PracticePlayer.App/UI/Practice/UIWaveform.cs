using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.UI.Practice;

/// <summary>
/// The outline of the mix behind the timeline: one peak per column of the loaded variant, computed
/// from its decoded clips on a worker once per variant. A click sets the position; a drag across it
/// sets a loop over the stretch dragged and switches the loop on, as the loop buttons would.
/// </summary>
public sealed class UIWaveform : Graphic, IPointerPressHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>Columns computed per variant; drawing takes the highest of those under each pixel.</summary>
    public const int Columns = 2048;

    public Color WaveColor = Theme.TextMuted.WithAlpha(0.45f);
    public Color PlayedColor = Theme.Accent.WithAlpha(0.55f);
    public Color DragColor = Theme.Warning.WithAlpha(0.35f);

    internal float[]? _peaks;
    internal float _peaksLength;
    private object? _computedFor;
    private Task<float[]>? _pending;
    private object? _pendingFor;
    private float _pendingLength;
    private float? _dragFrom, _dragTo;
    private bool _dragged;
    private System.Diagnostics.Stopwatch _pendingWatch = new();

    /// <summary>Fraction of the piece the position is at, 0–1, for the part drawn as played.</summary>
    internal float _played;

    protected override void OnShown() => StartTask(_watch(), "_watch");

    /// <summary>Notices a new variant's sources, starts the worker, and takes its result when done.</summary>
    private IEnumerator<object?> _watch()
    {
        while (true)
        {
            var sources = AudioController.Sources;
            // A variant is known by its clips: the speed trainer changes them under the same sources.
            var variant = sources.Count > 0 ? sources[0]?.Clip : null;
            if (_pending is { IsCompleted: true } done)
            {
                if (done.IsCompletedSuccessfully && ReferenceEquals(_pendingFor, variant))
                {
                    _peaks = done.Result;
                    _peaksLength = _pendingLength;
                    _computedFor = _pendingFor;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "waveform: {0} columns over {1:0.0} s in {2:0} ms", _peaks.Length, _peaksLength, _pendingWatch.Elapsed.TotalMilliseconds));
                }
                _pending = null;
            }
            if (variant is not null && !ReferenceEquals(variant, _computedFor) && _pending is null) _start(sources, variant);
            if (variant is null) { _peaks = null; _computedFor = null; }
            var length = AudioController.GetLength();
            _played = length > 0 ? Math.Clamp(AudioController.GetCurrentTime(true) / length, 0, 1) : 0;
            yield return Wait.Seconds(0.1);
        }
    }

    private void _start(IReadOnlyList<AudioSource?> sources, object variant)
    {
        var tracks = new List<WaveformOverview.Track>();
        var piece = AudioController.LoadedPiece;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s?.Clip is not { } clip || s.IsDisposed) continue;
            // The count-in's clicks would stand out over the music; the outline is of the music.
            if (piece is not null && i < piece.GetTracks().Length && piece.GetTracks()[i].isCountIn) continue;
            tracks.Add(new WaveformOverview.Track(clip.Snapshot(), 1f));
        }
        var length = AudioController.GetLength();
        _pendingFor = variant;
        _pendingLength = length;
        _pendingWatch = System.Diagnostics.Stopwatch.StartNew();
        _pending = Task.Run(() =>
        {
            // The copies decode the clips once for the outline and then let go of their files.
            try { return WaveformOverview.Compute(tracks, Columns, length); }
            finally { foreach (var t in tracks) t.Clip.UnloadAudioData(); }
        });
    }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.WorldRect);
        if (r.Width < 1 || r.Height < 1) return;
        var peaks = _peaks;
        var mid = r.Y + r.Height / 2;
        if (peaks is { Length: > 0 })
        {
            var loudest = Math.Max(1e-4f, peaks.Max());
            var px = (int)MathF.Ceiling(r.Width);
            var played = _played * r.Width;
            for (var x = 0; x < px; x++)
            {
                var a = (int)((long)x * peaks.Length / px);
                var b = Math.Max(a + 1, (int)((long)(x + 1) * peaks.Length / px));
                var p = 0f;
                for (var i = a; i < b && i < peaks.Length; i++) p = Math.Max(p, peaks[i]);
                // Scaled to the loudest column, with a gentle curve so quiet passages still show.
                var h = MathF.Pow(p / loudest, 0.7f) * (r.Height - 2);
                if (h < 1) continue;
                ctx.Renderer.FillRect(new RectF(r.X + x, mid - h / 2, 1, h), ctx.Apply(x < played ? PlayedColor : WaveColor));
            }
        }
        if (_dragFrom is { } f && _dragTo is { } t)
        {
            var lo = Math.Min(f, t) * r.Width;
            var hi = Math.Max(f, t) * r.Width;
            ctx.Renderer.FillRect(new RectF(r.X + lo, r.Y, Math.Max(1, hi - lo), r.Height), ctx.Apply(DragColor));
        }
    }

    private float Fraction(PointerEventData e)
    {
        var rect = Rect.WorldRect;
        var p = e.System.ScreenToCanvas(e.Position);
        return rect.Width <= 0 ? 0 : Math.Clamp((p.X - rect.X) / rect.Width, 0, 1);
    }

    public void OnPointerPress(PointerEventData e)
    {
        _dragged = false;
        e.Used = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // The release that ends a drag is no click.
        if (_dragged) return;
        SetPosition(Fraction(e));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragged = true;
        var rect = Rect.WorldRect;
        var start = e.System.ScreenToCanvas(e.PressPosition);
        _dragFrom = rect.Width <= 0 ? 0 : Math.Clamp((start.X - rect.X) / rect.Width, 0, 1);
        _dragTo = Fraction(e);
    }

    public void OnDrag(PointerEventData e) => _dragTo = Fraction(e);

    public void OnEndDrag(PointerEventData e)
    {
        if (_dragFrom is { } f)
        {
            var t = Fraction(e);
            SetLoop(Math.Min(f, t), Math.Max(f, t));
        }
        _dragFrom = _dragTo = null;
    }

    /// <summary>Moves the position to a fraction of the piece, as the timeline's slider does.</summary>
    public static void SetPosition(float fraction)
    {
        var length = AudioController.GetLength();
        if (length <= 0) return;
        BProp<float>.Use("time").value = Math.Clamp(fraction, 0, 1) * length;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "waveform: position {0:0.00}", BProp<float>.Use("time").value));
    }

    /// <summary>
    /// A loop over a stretch of the piece, in fractions: the loop points, then the loop switch on.
    /// A stretch of a second or less would never loop, so it leaves the loop as it was.
    /// </summary>
    public static bool SetLoop(float from, float to)
    {
        var length = AudioController.GetLength();
        if (length <= 0 || (to - from) * length <= 1) return false;
        var loopIn = BProp<float>.Use("loop-in");
        var loopOut = BProp<float>.Use("loop-out");
        // Out first when it moves later, so the pair is never the wrong way round on the way.
        var a = from * length;
        var b = to * length;
        if (b > loopOut.value) { loopOut.value = b; loopIn.value = a; }
        else { loopIn.value = a; loopOut.value = b; }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "waveform: loop from {0:0.00} to {1:0.00}", a, b));
        if (UIPlayer.Instance?.LoopActive is { } toggle) toggle.IsOn = true;
        else AudioController.SetLoopActive(true);
        return true;
    }
}
