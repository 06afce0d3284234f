/*
 * Recomputes the cell size of a two-cell grid from its own rectangle, so that the pair fills the
 * area left by padding and spacing. The size is worked out one frame after each showing, and again
 * on a DimensionsChanged message while the component is active; that subscription lasts from the
 * first frame to destruction.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>Fits a two-cell grid to its area: side by side when wider than high, stacked otherwise.</summary>
public class UIGridConstraint : Component
{
    internal GridLayout? _glg;
    internal RectTransform? _rt;

    protected override void OnFirstFrame()
    {
        _find();
        UIScreenController.onNotification.Add(UIScreenController_onNotification);
    }

    protected override void OnDestroyed() => UIScreenController.onNotification.Remove(UIScreenController_onNotification);

    protected override void OnShown() => StartTask(_adaptNextFrame(), "_adapt");

    private void _find()
    {
        _glg ??= GetComponent<GridLayout>();
        _rt ??= Owner.Rect;
    }

    private IEnumerator<object?> _adaptNextFrame()
    {
        yield return null;
        _adapt();
    }

    public void UIScreenController_onNotification(UIScreenController.Message msg, UIScreenController ctrl)
    {
        if (msg == UIScreenController.Message.DimensionsChanged && IsActiveAndEnabled) _adapt();
    }

    public void _adapt()
    {
        _find();
        if (_glg is null || _rt is null) return;
        var w = _rt.Width;
        var h = _rt.Height;
        var p = _glg.Padding;
        float cw, ch;
        if (w > h)
        {
            // With w 400, h 200, spacing 20 and paddings of 10, each cell is (400 - 20 - 10 - 10)
            // / 2 = 180 wide and 180 high. A square area takes the stacked branch.
            cw = (w - _glg.Spacing.X - p.Left - p.Right) * 0.5f;
            ch = h - p.Top - p.Bottom;
        }
        else
        {
            cw = w - p.Left - p.Right;
            ch = (h - _glg.Spacing.Y - p.Bottom - p.Top) * 0.5f;
        }
        _glg.CellSize = new Vector2(cw, ch);
    }
}
