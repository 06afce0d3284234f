using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// A level meter in decibels of full scale: a bar in three zones (safe, near the top, over), a peak
/// mark that holds for a moment and then falls, and a clip sign that stays lit once the level has
/// reached 0 dBFS until it is clicked or the meter is reset.
/// </summary>
public sealed class UIMeterDb : Component, IPointerClickHandler
{
    public const float MinDb = -60;
    public const float MaxDb = 6;
    /// <summary>Where the bar turns from green to amber.</summary>
    public const float WarnDb = -12;
    public const float ClipDb = 0;
    public float PeakHoldSeconds = 1.5f;
    /// <summary>How fast the peak mark falls once its hold is over, in decibels per second.</summary>
    public float PeakFallDbPerSecond = 20;

    /// <summary>The three zones of the bar, each an image spanning its part of the scale with a horizontal fill.</summary>
    public Image? safe, warn, over;
    public RectTransform? peak;
    public SceneObject? clip;

    internal float _db = float.NegativeInfinity;
    internal float _peakDb = float.NegativeInfinity;
    internal float _peakAge;

    public bool Clipped => clip is { ActiveSelf: true };
    public float Db => _db;
    public float PeakDb => _peakDb;

    /// <summary>Where <paramref name="db"/> sits on the scale, 0–1.</summary>
    public static float FillOf(float db) => float.IsNegativeInfinity(db) ? 0 : Math.Clamp((db - MinDb) / (MaxDb - MinDb), 0, 1);

    public static float ToDb(float amplitude) => amplitude > 0 ? 20 * MathF.Log10(amplitude) : float.NegativeInfinity;

    protected override void OnCreated() => Reset();

    public void Reset()
    {
        _db = _peakDb = float.NegativeInfinity;
        _peakAge = 0;
        clip?.SetActive(false);
        Draw();
    }

    /// <summary>Shows <paramref name="db"/>, <paramref name="dt"/> seconds after the last value.</summary>
    public void Show(float db, float dt)
    {
        _db = float.IsNaN(db) ? float.NegativeInfinity : db;
        _peakAge += dt;
        if (_db >= _peakDb) { _peakDb = _db; _peakAge = 0; }
        else if (_peakAge > PeakHoldSeconds) _peakDb = Math.Max(_db, _peakDb - PeakFallDbPerSecond * dt);
        if (_db >= ClipDb) clip?.SetActive(true);
        Draw();
    }

    private void Draw()
    {
        var f = FillOf(_db);
        Zone(safe, 0, FillOf(WarnDb), f);
        Zone(warn, FillOf(WarnDb), FillOf(ClipDb), f);
        Zone(over, FillOf(ClipDb), 1, f);
        if (peak is null) return;
        var pf = FillOf(_peakDb);
        peak.Owner.SetActive(pf > 0);
        peak.AnchorMin = peak.AnchorMin with { X = pf };
        peak.AnchorMax = peak.AnchorMax with { X = pf };
    }

    private static void Zone(Image? zone, float from, float to, float f)
    {
        if (zone is null) return;
        var amount = to > from ? Math.Clamp((f - from) / (to - from), 0, 1) : 0;
        if (zone.FillAmount != amount) zone.FillAmount = amount;
    }

    public void OnPointerClick(PointerEventData e) => clip?.SetActive(false);
}
