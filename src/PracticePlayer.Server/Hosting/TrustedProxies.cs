using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace PracticePlayer.Server.Hosting;

/// <summary>The proxies whose X-Forwarded-For and X-Forwarded-Proto the server believes.</summary>
internal static class TrustedProxies
{
    /// <summary>One --trusted-proxy value: an address or a network (CIDR); anything else is refused with the value named.</summary>
    public static void Add(ForwardedHeadersOptions options, string entry)
    {
        var text = entry.Trim();
        // On a dual-stack listener an IPv4 peer shows as ::ffff:a.b.c.d: both forms are the proxy.
        if (IPAddress.TryParse(text, out var address))
        {
            options.KnownProxies.Add(address);
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(address.MapToIPv6());
        }
        else if (System.Net.IPNetwork.TryParse(text, out var network))
        {
            options.KnownIPNetworks.Add(network);
            if (network.BaseAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                options.KnownIPNetworks.Add(new System.Net.IPNetwork(network.BaseAddress.MapToIPv6(), network.PrefixLength + 96));
        }
        else throw new ArgumentException($"--trusted-proxy {entry}: not an address (10.0.0.5) or a network (10.0.0.0/8)");
    }

    /// <summary>
    /// The forwarded headers middleware's options for these proxies, or null for none. Its defaults
    /// trust loopback, which would let anyone on the machine name any address; only the named proxies
    /// count here. A chain of trusted proxies is followed to the first address that is not one of them.
    /// </summary>
    public static ForwardedHeadersOptions? Options(IReadOnlyList<string> entries)
    {
        if (entries.Count == 0) return null;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in entries) Add(options, entry);
        return options;
    }

    /// <summary>The entries of $PRACTICEPLAYER_TRUSTED_PROXIES, separated by commas or spaces.</summary>
    public static IEnumerable<string> FromVariable(string? value) =>
        (value ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
