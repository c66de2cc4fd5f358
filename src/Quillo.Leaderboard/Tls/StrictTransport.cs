using System.Globalization;

namespace Quillo.Leaderboard.Tls;

/// <summary>
/// Strict-Transport-Security on HTTPS replies: a browser that once reached the service keeps to HTTPS. On by
/// default with an operator's certificate (a real host name); off with the self-made localhost one, where it
/// would pin every local port of the machine in a browser to HTTPS.
/// </summary>
internal static class StrictTransport
{
    /// <summary>The header's value, or null when it is not sent.</summary>
    public static string? HeaderFor(LeaderboardOptions options)
    {
        bool on = options.StrictTransportSecurity.Trim().ToLowerInvariant() switch
        {
            "on" or "true" => true,
            "off" or "false" => false,
            "auto" or "" => !string.IsNullOrWhiteSpace(options.CertificatePath),
            string other => throw new InvalidOperationException($"StrictTransportSecurity must be auto, on or off, not \"{other}\""),
        };
        return on ? "max-age=" + Math.Max(0, options.StrictTransportSecurityMaxAgeSeconds).ToString(CultureInfo.InvariantCulture) : null;
    }

    public static Func<HttpContext, RequestDelegate, Task> Middleware(string value) => (context, next) =>
    {
        if (context.Request.IsHttps)
        {
            // Set as the reply starts, so replies that clear their headers (503, 408) carry it as well.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.StrictTransportSecurity = value;
                return Task.CompletedTask;
            });
        }
        return next(context);
    };
}
