using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Messages;

/// <summary>
/// Opens the links of the rich-text label beside it in the browser, with the installation's
/// identification appended, so the page can tell which installation asks. Only web addresses open.
/// </summary>
public sealed class OpenHyperlink : Component
{
    private Label? _label;
    private Action<string>? _listener;

    protected override void OnCreated()
    {
        _label = GetComponent<Label>();
        if (_label is null) return;
        _label.RaycastTarget = true;
        _listener = Open;
        _label.LinkClicked.Add(_listener);
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) _label?.LinkClicked.Remove(_listener);
    }

    internal void Open(string id)
    {
        Log.Info("LINK click: " + id);
        var address = Address(id);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("OpenHyperlink: only web links open; ignored " + address);
            return;
        }
        AppServices.Current.OpenUrl(address);
    }

    /// <summary>
    /// A full address gets "installId", "platform", "version" and "language" as query parameters; any
    /// other id is a path on the API server, followed by the same four as path segments.
    /// </summary>
    public static string Address(string id)
    {
        var services = AppServices.Current;
        var installId = Settings.GetInstallId();
        var language = Localization.GetLanguage().ToLowerInvariant();
        if (id.Contains("://", StringComparison.Ordinal))
            return id + (id.Contains('?') ? "&" : "?") + "installId=" + Uri.EscapeDataString(installId) + "&platform=" + Uri.EscapeDataString(services.PlatformName)
                + "&version=" + Uri.EscapeDataString(services.Version) + "&language=" + Uri.EscapeDataString(language);
        return NetRequest.homebase + id + installId + "/" + services.PlatformName + "/" + services.Version + "/" + language;
    }
}
