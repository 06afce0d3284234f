using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop.Window;

/// <summary>Passes the window's focus and pause reports to the app services, and their quit request back.</summary>
public sealed class ServicesWindowEvents : IWindowEvents
{
    private readonly SystemAppServices _services;

    public ServicesWindowEvents(SystemAppServices services) => _services = services;

    public void FocusChanged(bool focused) => _services.RaiseFocus(focused);
    public void PauseChanged(bool paused) => _services.RaisePause(paused);
    public bool QuitRequested => _services.QuitRequested;
    public string Title => _services.WindowTitle;
    public bool TakeRaiseRequest() => _services.TakeRaiseRequest();
}
