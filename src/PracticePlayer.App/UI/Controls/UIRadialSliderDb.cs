using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;

using PracticePlayer.App.Language;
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
    /// <summary>Put after the value text (not after "off"), for example " dB".</summary>
    public string Unit = "";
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
        var text = v <= dbMin ? OffText() : FormatDb(v) + Unit;
        if (label is not null) label.Text = text;
        if (_biglabel is not null) _biglabel.Text = text;
        OnValueShown(dial?.FillAmount ?? 0);
        if (broadcast) _cb?.Invoke(this);
    }

    /// <summary>The localization key of the text at the empty end.</summary>
    public const string OffKey = "player.level-off";

    // A control on its own, with no app around it, has no tables to look in.
    private static string OffText() => AppServices.IsSet ? Localization.StringForKey(OffKey) : "off";

    /// <summary>
    /// Whole decibels, rounded and signed ("+9", "−1", "0"), so that every step of 1 dB shows a new
    /// value; truncating would show −0.92 dB and +0.08 dB both as "0".
    /// </summary>
    public static string FormatDb(float v)
    {
        var r = (int)MathF.Round(v, MidpointRounding.AwayFromZero);
        return r > 0 ? "+" + r.ToString(CultureInfo.InvariantCulture)
            : r < 0 ? "\u2212" + (-r).ToString(CultureInfo.InvariantCulture)
            : "0";
    }

    /// <summary>After every change of the shown value, with the dial's fill (0–1).</summary>
    protected virtual void OnValueShown(float fill) { }

    public virtual void OnPointerPress(PointerEventData e) => Press();

    /// <summary>A press; true when it was the second of a double tap and so restored <see cref="Default"/>.</summary>
    protected bool Press()
    {
        var now = (float)Engine.Time.GameTime;
        var twice = now < _lasttime + DoubleTapSeconds;
        if (twice) _setValue(Default, true);
        _lasttime = now;
        return twice;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        _last = e.PressPosition;
        BigLabel?.SetActive(true);
    }

    public virtual void OnDrag(PointerEventData e) => DragStep(e.Position, e.System.ScreenSize.Y);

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

    public virtual void OnEndDrag(PointerEventData e) => BigLabel?.SetActive(false);
}
