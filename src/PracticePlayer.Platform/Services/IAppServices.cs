namespace PracticePlayer.Platform.Services;

/// <summary>What the app needs of the machine it runs on, apart from windows, sound and the web.</summary>
public interface IAppServices
{
    /// <summary>The folder for the app's own files, without a trailing separator.</summary>
    string DataPath { get; }
    /// <summary>The folder for downloads that can be fetched again, without a trailing separator.</summary>
    string CachePath { get; }
    /// <summary>The app's version text, a plain decimal number such as "1.04".</summary>
    string Version { get; }
    int BuildNumber { get; }
    /// <summary>A unique id of this build.</summary>
    string BuildGuid { get; }
    /// <summary>"Linux", "Windows" or "macOS".</summary>
    string PlatformName { get; }
    /// <summary>The English name of the system's language ("English", "German", …).</summary>
    string SystemLanguage { get; }
    NetworkReachability Reachability { get; }

    /// <summary>The URL the app was started with, or "".</summary>
    string LaunchUrl { get; }
    /// <summary>Deep links that arrive while running; called on the main thread.</summary>
    NotificationList<Action<string>> DeepLinkActivated { get; }

    /// <summary>The window's title: the open piece's name before the app's, as desktops list windows.</summary>
    string WindowTitle { get; set; }

    /// <summary>Opens an http or https URL in the browser; anything else is refused with a warning. False when refused or failed.</summary>
    bool OpenUrl(string url);

    void Quit();
    bool QuitRequested { get; }
    bool RunInBackground { get; set; }
    /// <summary>Frames per second the window holds to.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Focus gained (true) or lost (false); called on the main thread.</summary>
    NotificationList<Action<bool>> FocusChanged { get; }
    /// <summary>Paused (true) or resumed (false); called on the main thread.</summary>
    NotificationList<Action<bool>> PauseChanged { get; }

    /// <summary>Sets the thread's culture (the app uses "en-us" so numbers read and write with ".").</summary>
    void SetLocale(string cultureName);
}
