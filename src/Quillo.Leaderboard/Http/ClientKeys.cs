using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// Who a request counts against. One IPv4 address is one client; an IPv6 client is its /64, since one machine
/// or home is routinely given a whole /64 and could otherwise take a fresh address for every request.
/// </summary>
internal static class ClientKeys
{
    public static string For(HttpContext context) => For(context.Connection.RemoteIpAddress);

    public static string For(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// Forwarded addresses are believed only from the configured proxies ("10.0.0.5, 192.168.0.0/16"); with none
    /// configured the headers are ignored, so a client cannot choose its own key by sending one.
    /// </summary>
    public static void UseTrustedProxies(WebApplication app, LeaderboardOptions options)
    {
        string[] entries = options.TrustedProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries);
        if (entries.Length == 0)
        {
            return;
        }
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor,
            // Walk back through every trusted hop; the first address not ours is the client.
            ForwardLimit = null,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/', StringComparison.Ordinal))
            {
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
            }
            else
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(entry));
            }
        }
        app.UseForwardedHeaders(forwarded);
    }
}
