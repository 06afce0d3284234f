using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>
/// A rotary level control in decibels: the dial's fill (0–1) is its state, dragging turns it, a
/// double tap restores <see cref="Default"/>. At its empty end it reads "off" and yields −96 dB.
/// </summary>
public class UIRadialSliderDb : Component, IPointerPressHandler, IDragHandler
{
    public delegate void RadialSliderCallback(UIRadialSliderDb slider);

    /// <summary>The level the mixer takes for silence.</summary>
    public const float OffLevel = -96f;
    private const float DoubleTapSeconds = 0.3f;

    public float dbMin = -48;
    public float dbMax = 10;
    public float Default = 0;
    public float SlideSpeed = 1;
    public Image? dial;
    public Label? label;
    /// <summary>Shown only while dragging; holds a larger label.</summary>
    public SceneObject? BigLabel;

    internal Label? _biglabel;
    internal RadialSliderCallback? _cb;
    internal Vector2 _last;
    // No earlier tap: the first press of the run is never a double tap.
    internal float _lasttime = float.NegativeInfinity;

    protected override void OnCreated()
    {
        _biglabel = BigLabel?.GetComponentInChildren<Label>(includeInactive: true);
        if (_biglabel is not null && label is not null) _biglabel.Color = label.Color;
        BigLabel?.SetActive(false);
        _setValue(0, false);
    }

    public void SetValue(float v) => _setValue(v, false);

    public float GetValue()
    {
        var fill = dial?.FillAmount ?? 0;
        if (!(fill > 0)) return OffLevel;
        return dbMin + fill * (dbMax - dbMin);
    }

    public void SetOnChange(RadialSliderCallback cb) => _cb = cb;

    internal void _setValue(float v, bool broadcast)
    {
        if (dial is not null) dial.FillAmount = Math.Clamp((v - dbMin) / (dbMax - dbMin), 0, 1);
        var text = v <= dbMin ? "off" : string.Format(CultureInfo.InvariantCulture, "{0}", (int)Math.Truncate(v));
        if (label is not null) label.Text = text;
        if (_biglabel is not null) _biglabel.Text = text;
        if (broadcast) _cb?.Invoke(this);
    }

    public void OnPointerPress(PointerEventData e)
    {
        var now = (float)Engine.Time.GameTime;
        if (now < _lasttime + DoubleTapSeconds) _setValue(Default, true);
        _lasttime = now;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _last = e.PressPosition;
        BigLabel?.SetActive(true);
    }

    public void OnDrag(PointerEventData e) => DragStep(e.Position, e.System.ScreenSize.Y);

    /// <summary>One drag step to <paramref name="position"/> (screen pixels, y up) on a screen <paramref name="screenHeight"/> pixels high.</summary>
    internal void DragStep(Vector2 position, float screenHeight)
    {
        var dx = position.X - _last.X;
        var dy = position.Y - _last.Y;
        var d = Math.Abs(dx) > Math.Abs(dy) ? dx : dy;
        if (dial is not null) dial.FillAmount = Math.Clamp(dial.FillAmount + SlideSpeed * (screenHeight * 0.000005f) * d, 0, 1);
        _last = position;
        _setValue(GetValue(), true);
    }

    public void OnEndDrag(PointerEventData e) => BigLabel?.SetActive(false);
}
