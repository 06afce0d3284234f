using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Dialogs;

/// <summary>
/// Centres each child in the object, as wide as <see cref="MaxWidth"/> allows within the margins and as
/// high as it asks for at that width (within the margins too).
/// </summary>
public sealed class UICenteredLayout : LayoutGroup
{
    public float MaxWidth = 560;
    public float Margin = Theme.SpaceL;

    public override float PreferredHeight(float width) => Rect.Height;

    public override float PreferredWidth(float height) => Rect.Width;

    public override void Arrange()
    {
        var size = Rect.Size;
        foreach (var child in LaidOutChildren())
        {
            var w = Math.Max(0, Math.Min(MaxWidth, size.X - 2 * Margin));
            var h = Math.Max(0, Math.Min(LayoutPass.PreferredHeight(child, w), size.Y - 2 * Margin));
            PlaceTopLeft(child, (size.X - w) * 0.5f, (size.Y - h) * 0.5f, w, h);
        }
    }
}
