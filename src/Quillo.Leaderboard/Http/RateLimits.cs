/*
 * Add hands the rate limiting middleware two callbacks that run later, per request: one picks the
 * counter a request is charged to, the other writes the refusal once that counter is spent. Probe
 * paths skip counting, and the request log uses the same path test to leave them out.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Quillo.Leaderboard.Http;

/// <summary>A fixed window of requests per client (see <see cref="ClientKeys"/>); past it, 429 with the lease's Retry-After.</summary>
internal static class RateLimits
{
    /// <summary>
    /// Also sent by PlayerLimits.RefuseAsync, so both kinds of 429 carry the same body.
    /// </summary>
    public const string RefusalBody = "{\"error\":\"too many requests\"}";

    /// <summary>Health, readiness and metrics: asked by the operator's own tools every few seconds, never limited.</summary>
    public static bool IsProbe(PathString path) =>
        path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz") || path.StartsWithSegments("/metrics");

    public static void Add(IServiceCollection services, LeaderboardOptions options)
    {
        // Zero or less turns the limit off: no limiter is registered.
        if (options.RateLimitPermits <= 0)
        {
            return;
        }
        // At least one second, because the fixed window limiter rejects a window of zero.
        var window = TimeSpan.FromSeconds(Math.Max(1, options.RateLimitWindowSeconds));
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The options factory runs when a key's limiter is created, not per request; with
            // QueueLimit 0 excess requests fail at once instead of waiting.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                IsProbe(context.Request.Path)
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(
                        ClientKeys.For(context),
                        _ => new FixedWindowRateLimiterOptions
                        {
                            PermitLimit = options.RateLimitPermits,
                            Window = window,
                            QueueLimit = 0,
                            AutoReplenishment = true,
                        }));
            limiter.OnRejected = async (rejected, cancellationToken) =>
            {
                // The middleware leaves Retry-After to us; the lease knows when the window reopens.
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter))
                {
                    // Rounded up so that the client does not return early: 12.3 s gives 13, and
                    // 0.2 s gives 1.
                    int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
                    rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                }
                // Headers must be set before the write below, which starts the response.
                rejected.HttpContext.Response.ContentType = "application/json; charset=utf-8";
                await rejected.HttpContext.Response.WriteAsync(RefusalBody, cancellationToken);
            };
        });
    }
}
