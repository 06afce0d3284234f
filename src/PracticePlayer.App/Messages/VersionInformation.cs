using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Messages;

/// <summary>Shows the app's version and build on the label of its object, e.g. "V 1.04 (44)".</summary>
public sealed class VersionInformation : Component
{
    protected override void OnFirstFrame()
    {
        if (GetComponent<Label>() is { } label) label.Text = Text();
    }

    public static string Text() =>
        "V " + CurrentBundleVersion.version + " (" + CurrentBundleVersion.build.ToString(CultureInfo.InvariantCulture) + ")";
}
