using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.Services;

/// <summary>The application services of a desktop process (also used headless and in tests).</summary>
public sealed class SystemAppServices : IAppServices
{
    private readonly Engine _engine;
    private readonly NetworkReachability? _networkOverride;

    public SystemAppServices(Engine engine, ServiceOptions options)
    {
        _engine = engine;
        DataPath = options.DataPath.TrimEnd('/', '\\');
        CachePath = (options.CachePath ?? Path.Combine(DataPath, "cache")).TrimEnd('/', '\\');
        DataFolder.CreatePrivate(DataPath);
        _networkOverride = options.Network;
        LaunchUrl = options.LaunchUrl;
        BuildGuid = (Assembly.GetEntryAssembly() ?? typeof(SystemAppServices).Assembly).ManifestModule.ModuleVersionId.ToString("N");
    }

    public string DataPath { get; }
    public string CachePath { get; }
    public string Version => AppVersion.Text;
    public int BuildNumber => AppVersion.Build;
    public string BuildGuid { get; }

    public string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The language the machine is set to; a test may stand in for another machine's.</summary>
    public string SystemLanguage
    {
        // InstalledUICulture is the operating system's own language, so SetLocale does not change
        // this answer.
        get => _systemLanguage ?? SystemLanguageNames.For(CultureInfo.InstalledUICulture);
        set => _systemLanguage = value;
    }

    private string? _systemLanguage;

    /// <summary>
    /// Without an override the interfaces are listed again at each read, so the value follows the
    /// network but is not free to poll.
    /// </summary>
    public NetworkReachability Reachability => _networkOverride ?? ProbeNetwork();

    public string LaunchUrl { get; }
    public NotificationList<Action<string>> DeepLinkActivated { get; } = new();
    public NotificationList<Action<bool>> FocusChanged { get; } = new();
    public NotificationList<Action<bool>> PauseChanged { get; } = new();

    /// <summary>
    /// Volatile, because one thread may set it while another polls it; nothing here sets it back to
    /// false.
    /// </summary>
    private volatile bool _quitRequested;

    /// <summary>Set by the app, or from another thread by a stop signal.</summary>
    public bool QuitRequested => _quitRequested;
    public bool RunInBackground { get; set; }

    public int TargetFrameRate
    {
        get => _engine.TargetFrameRate;
        set => _engine.TargetFrameRate = value;
    }

    public void Quit() => _quitRequested = true;

    public void SetLocale(string cultureName)
    {
        // An unknown name throws here, before any of the four assignments. The defaults reach
        // threads that have no culture of their own, the other two the calling thread.
        var c = CultureInfo.GetCultureInfo(cultureName);
        CultureInfo.DefaultThreadCurrentCulture = c;
        CultureInfo.DefaultThreadCurrentUICulture = c;
        CultureInfo.CurrentCulture = c;
        CultureInfo.CurrentUICulture = c;
    }

    /// <summary>Hands a deep link from another thread (the instance socket) to the main thread.</summary>
    public void PostDeepLink(string url) => _engine.Queue.Post(() => DeepLinkActivated.Notify(url));

    public string WindowTitle { get; set; } = "PracticePlayer";

    private int _raiseRequests;

    /// <summary>A later start reached this one (with or without a link): its window should come to the front.</summary>
    public void RequestRaise() => Interlocked.Exchange(ref _raiseRequests, 1);

    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raiseRequests, 0) != 0;

    /// <summary>The window's focus and minimise events, on the main thread.</summary>
    public void RaiseFocus(bool focused) => FocusChanged.Notify(focused);
    public void RaisePause(bool paused) => PauseChanged.Notify(paused);

    /// <summary>How a URL would be opened, or null when it is refused; for the browser launch and its tests.</summary>
    public static ProcessStartInfo? BrowserCommand(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var text = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(text) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        // ArgumentList passes the URL as one argument without a shell, so "&" or ";" in it stays
        // plain text.
        psi.ArgumentList.Add(text);
        return psi;
    }

    public bool OpenUrl(string url)
    {
        var psi = BrowserCommand(url);
        if (psi is null)
        {
            Log.Warning("OpenURL refused (only http and https are opened): " + url);
            return false;
        }
        try
        {
            using var p = Process.Start(psi);
            // A shell launch may return no process when a running browser takes the URL, so null
            // counts as success there.
            return p is not null || psi.UseShellExecute;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenURL failed: " + ex.Message);
            return false;
        }
    }

    private static NetworkReachability ProbeNetwork()
    {
        try
        {
            var best = NetworkReachability.None;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var props = ni.GetIPProperties();
                if (!props.UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address))) continue;
                // A mobile link is remembered while the search goes on, and the first other usable
                // interface wins at once: PPP then Ethernet gives Local, PPP alone gives Carrier.
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                    best = best == NetworkReachability.None ? NetworkReachability.Carrier : best;
                else
                    return NetworkReachability.Local;
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.Local; // cannot tell; let requests try
        }
    }
}
