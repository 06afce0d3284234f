namespace PracticePlayer.Desktop.Window;

/// <summary>How <see cref="DesktopWindow"/> opens and when it stops.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "PracticePlayer";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    /// <summary>Extra UI scale on top of the screen's own DPI scale.</summary>
    /// <summary>Pixels per UI unit; null: the display's own (GDK_SCALE, Xft.dpi).</summary>
    public float? UiScale { get; init; }

    /// <summary>When set: draw until the UI has settled, save the window as a PNG here, and return.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames in a row without any change of layout that count as settled.</summary>
    public int SettleFrames { get; init; } = 10;
    /// <summary>The longest wait for the UI to settle before the picture is taken anyway, in seconds.</summary>
    public double ScreenshotTimeout { get; init; } = 20;
    /// <summary>Whether the app has reached the state worth a picture (for example its first screen is shown).</summary>
    public Func<bool>? Ready { get; init; }
}

/// <summary>What the window tells the app, and what it asks it.</summary>
public interface IWindowEvents
{
    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    void FocusChanged(bool focused);
    /// <summary>The app is paused (minimised, or the window closes) or resumed (restored).</summary>
    void PauseChanged(bool paused);
    /// <summary>The app asked to quit; the window then closes.</summary>
    bool QuitRequested { get; }
    /// <summary>What the title bar says.</summary>
    string Title { get; }
    /// <summary>True once after a later start of the app asked for this window to come to the front.</summary>
    bool TakeRaiseRequest();
}
