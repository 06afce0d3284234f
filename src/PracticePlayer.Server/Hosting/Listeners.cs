/*
 * Splits the configured address list and binds each address to Kestrel, choosing the listen call
 * by the parsed host and throwing ArgumentException for an address it cannot use.
 */
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace PracticePlayer.Server.Hosting;

/// <summary>Addresses as the options give them ("http://0.0.0.0:5080;http://127.0.0.1:9090"), for Kestrel's own listen calls.</summary>
internal static class Listeners
{
    /// <summary>
    /// Null or blank input gives an empty list, not an error.
    /// </summary>
    public static IReadOnlyList<string> Split(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Listens on one http:// address: a host of *, +, 0.0.0.0 or [::] is every interface, localhost both loopbacks.</summary>
    public static void Listen(KestrelServerOptions kestrel, string url, Action<ListenOptions>? configure)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://any-host", StringComparison.Ordinal).Replace("://+", "://any-host", StringComparison.Ordinal),
                UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            throw new ArgumentException($"{url}: an address such as http://127.0.0.1:9090 is needed");
        // An address without a port gives 80, the http default.
        var port = uri.Port;
        configure ??= _ => { };
        // Uri.Host keeps the brackets of an IPv6 address, hence "[::]" here.
        if (uri.Host is "any-host" or "0.0.0.0" or "[::]") kestrel.ListenAnyIP(port, configure);
        else if (uri.Host == "localhost") kestrel.ListenLocalhost(port, configure);
        else if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address)) kestrel.Listen(address, port, configure);
        else throw new ArgumentException($"{url}: the host must be an address, localhost or 0.0.0.0");
    }
}
