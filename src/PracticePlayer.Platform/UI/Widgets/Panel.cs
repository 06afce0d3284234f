namespace PracticePlayer.Platform.UI;

/// <summary>
/// A background for a group of widgets. A modal panel, while shown, takes the pointer from
/// everything below it, also outside its own rectangle.
/// </summary>
public class Panel : Image
{
    public bool Modal;

    public Panel()
    {
        Color = Theme.Surface;
        CornerRadius = Theme.RadiusLarge;
    }
}
