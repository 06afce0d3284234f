using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Messages;

/// <summary>The running app's version text and build number.</summary>
public static class CurrentBundleVersion
{
    public static string version => AppServices.IsSet ? AppServices.Current.Version : AppVersion.Text;
    public static int build => AppServices.IsSet ? AppServices.Current.BuildNumber : 44;
}
