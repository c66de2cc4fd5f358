using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quillo.Leaderboard.Monitoring;

/// <summary>
/// /metrics names routes, statuses, queue depths and held scores: it is served on a listener of its own (plain
/// HTTP, loopback unless the operator names another address) and on the players' port only when the operator
/// asks for it. The listener of a request is told by the connection's local port, which a client cannot choose.
/// </summary>
internal static class MetricsListener
{
    public static void Listen(KestrelServerOptions kestrel, LeaderboardOptions options)
    {
        if (options.MetricsPort <= 0)
        {
            return;
        }
        if (options.MetricsPort == options.Port)
        {
            throw new InvalidOperationException($"MetricsPort {options.MetricsPort} is the service's own port; give it a port of its own");
        }
        string address = options.MetricsAddress.Trim();
        void Plain(ListenOptions listen) => listen.Protocols = HttpProtocols.Http1;
        if (address.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            kestrel.ListenLocalhost(options.MetricsPort, Plain);
            return;
        }
        kestrel.Listen(IPAddress.Parse(address), options.MetricsPort, Plain);
    }

    /// <summary>The metrics listener serves /metrics and nothing else; the service's port serves it only when asked to.</summary>
    public static bool Admits(HttpContext context, LeaderboardOptions options)
    {
        bool onMetricsListener = options.MetricsPort > 0 && context.Connection.LocalPort == options.MetricsPort;
        bool scrape = context.Request.Path.StartsWithSegments("/metrics");
        return onMetricsListener ? scrape : !scrape || options.MetricsOnServicePort;
    }
}
