using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Scenes;

namespace PracticePlayer.Desktop.Window;

/// <summary>The widget gallery as a start-up choice of the executable (--gallery).</summary>
public static class GalleryEntry
{
    /// <summary>Builds the gallery's scene in <paramref name="engine"/> instead of the app's.</summary>
    public static void Build(Engine engine) => GalleryScene.Build(engine);
}
