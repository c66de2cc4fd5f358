using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// Limits that follow a player rather than an address: scores and updates per player id (or per client when a
/// score carries none), registrations per client. They are checked once the body is read, since that is where
/// the player id is. Each limit is off at 0.
/// </summary>
internal sealed class PlayerLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _scores;
    private readonly PartitionedRateLimiter<string>? _updates;
    private readonly PartitionedRateLimiter<string>? _registrations;

    public PlayerLimits(IOptions<LeaderboardOptions> options)
    {
        LeaderboardOptions o = options.Value;
        _scores = PerMinute(o.PlayerScoresPerMinute, o.PlayerScoreBurst);
        _updates = PerMinute(o.PlayerUpdatesPerMinute, o.PlayerUpdatesPerMinute);
        _registrations = o.RegistrationsPerHour <= 0 ? null : PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = o.RegistrationsPerHour,
                Window = TimeSpan.FromHours(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Null when allowed; otherwise the seconds until it would be.</summary>
    public int? Score(string? userId, HttpContext context) => Take(_scores, userId ?? "client " + ClientKeys.For(context));

    public int? Update(string userId) => Take(_updates, userId);

    public int? Register(HttpContext context) => Take(_registrations, ClientKeys.For(context));

    /// <summary>The same 429 the per-address limit gives.</summary>
    public static Task RefuseAsync(HttpContext context, int retryAfterSeconds)
    {
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(RateLimits.RefusalBody, context.RequestAborted);
    }

    public void Dispose()
    {
        _scores?.Dispose();
        _updates?.Dispose();
        _registrations?.Dispose();
    }

    // A steady rate with room for a burst: a game that was offline sends its pending runs together.
    private static PartitionedRateLimiter<string>? PerMinute(int perMinute, int burst) => perMinute <= 0 ? null :
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(perMinute, burst),
            TokensPerPeriod = perMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private static int? Take(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter is null)
        {
            return null;
        }
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return null;
        }
        return lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 60;
    }
}
