using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Player;
using PracticePlayer.App.UI.Practice;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// A panel over the player: its own canvas (which stays on, drawing nothing of its own, so the
/// panel's component hears its key while it is shut), a shade that closes it on a click, and a
/// card that fits the window up to its size and keeps clicks on it from reaching the shade.
/// </summary>
public static class OverlayCard
{
    public static (SceneObject holder, SceneObject overlay, SceneObject card) Build(
        Engine engine, string canvasName, int order, Action close, float maxWidth, float maxHeight)
    {
        var holder = Widgets.Canvas(engine, canvasName, order);
        var root = new SceneObject("Overlay", holder);
        root.Rect.Fill();
        Widgets.Image(root, "Shade", Theme.Overlay, raycast: true).Rect.Fill();
        root.AddComponent<Button>().OnClick.Add(close);
        var card = Widgets.Panel(root, "Card", Theme.SurfaceRaised, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        card.Owner.AddComponent<UIFitInside>(f => { f.MaxWidth = maxWidth; f.MaxHeight = maxHeight; });
        card.Owner.AddComponent<UIClickSink>();
        return (holder, root, card.Owner);
    }
}
