using System.Numerics;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// A horizontal value control between <see cref="MinValue"/> and <see cref="MaxValue"/>. A press or a
/// drag on its track sets the value under the pointer; the fill and the handle follow the value.
/// With focus-free keyboard use the arrows do not apply; the pointer is its input.
/// </summary>
public class Slider : Selectable, IPointerPressHandler, IDragHandler, ILayoutSelf
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _whole;

    /// <summary>The track the pointer moves along; the slider's own rectangle when not set.</summary>
    public RectTransform? TrackRect;
    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Centred on the value.</summary>
    public RectTransform? HandleRect;

    public readonly NotificationList<Action<float>> OnValueChanged = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0–1.</summary>
    public float NormalizedValue
    {
        get => Math.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private float Clamp(float v)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        LayoutChanged();
        if (notify)
            foreach (var l in OnValueChanged.Snapshot) l(v);
    }

    private void FromPointer(PointerEventData e)
    {
        if (!IsInteractive) return;
        var track = (TrackRect ?? Owner.Rect).WorldRect;
        var p = e.System.ScreenToCanvas(e.Position);
        if (track.Width <= 0) return;
        NormalizedValue = (p.X - track.X) / track.Width;
    }

    public void OnPointerPress(PointerEventData e) => FromPointer(e);
    public void OnBeginDrag(PointerEventData e) => FromPointer(e);
    public void OnDrag(PointerEventData e) => FromPointer(e);
    public void OnEndDrag(PointerEventData e) { }

    public void OnLayout(UISystem ui)
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
            FillRect.SizeDelta = FillRect.SizeDelta with { X = 0 };
            FillRect.AnchoredPosition = FillRect.AnchoredPosition with { X = 0 };
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
            HandleRect.AnchoredPosition = HandleRect.AnchoredPosition with { X = 0 };
        }
    }
}
