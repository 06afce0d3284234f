using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>
/// A horizontal level fader in decibels, the straight twin of the level dial: the same range, value
/// text, "off" end and double tap to the default, but a press or drag puts the level under the
/// pointer, as a fader on a desk does. <see cref="UIRadialSliderDb.dial"/> is the lit part of its track.
/// </summary>
public sealed class UIFaderDb : UIRadialSliderDb
{
    /// <summary>The track the pointer moves along.</summary>
    public RectTransform? track;
    /// <summary>The cap, centred on the level.</summary>
    public RectTransform? handle;

    protected override void OnValueShown(float fill)
    {
        if (handle is null) return;
        handle.AnchorMin = handle.AnchorMin with { X = fill };
        handle.AnchorMax = handle.AnchorMax with { X = fill };
        handle.AnchoredPosition = handle.AnchoredPosition with { X = 0 };
    }

    public override void OnPointerPress(PointerEventData e)
    {
        if (!Press()) FromPointer(e);
    }

    public override void OnBeginDrag(PointerEventData e) => FromPointer(e);

    public override void OnDrag(PointerEventData e) => FromPointer(e);

    public override void OnEndDrag(PointerEventData e) { }

    private void FromPointer(PointerEventData e)
    {
        var r = (track ?? Owner.Rect).WorldRect;
        if (r.Width <= 0) return;
        SetFill(((e.System.ScreenToCanvas(e.Position).X - r.X) / r.Width));
    }

    /// <summary>Puts the level at <paramref name="fill"/> of the track (0–1) as the user does.</summary>
    internal void SetFill(float fill)
    {
        if (dial is null) return;
        dial.FillAmount = Math.Clamp(fill, 0, 1);
        _setValue(GetValue(), true);
    }

    /// <summary>The fill (0–1) at which <paramref name="db"/> sits on this fader, for its scale.</summary>
    public float FillOf(float db) => Math.Clamp((db - dbMin) / (dbMax - dbMin), 0, 1);

    /// <summary>Scale marks under the track at these levels, each with its value.</summary>
    public void AddScale(SceneObject under, IEnumerable<float> levels, float fontSize)
    {
        foreach (var db in levels)
        {
            var f = FillOf(db);
            var tick = Widgets.Image(under, "Tick", Theme.TextDisabled);
            tick.Rect.AnchorMin = new Vector2(f, 1);
            tick.Rect.AnchorMax = new Vector2(f, 1);
            tick.Rect.Pivot = new Vector2(0.5f, 1);
            tick.Rect.SizeDelta = new Vector2(1, 4);
            var text = Widgets.Label(under, "Mark", FormatDb(db), fontSize, align: TextAlign.Center, color: Theme.TextMuted);
            text.Wrap = false;
            text.RaycastTarget = false;
            text.Rect.AnchorMin = new Vector2(f, 0);
            text.Rect.AnchorMax = new Vector2(f, 1);
            text.Rect.SizeDelta = new Vector2(30, -4);
            text.Rect.AnchoredPosition = new Vector2(0, -2);
        }
    }
}
