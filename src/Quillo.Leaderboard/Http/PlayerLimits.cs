using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Quillo.Wire;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// Limits that follow a player rather than an address: scores and updates per player id (or per client when a
/// score carries none), registrations per client. They are checked once the body is read, since that is where
/// the player id is. Each limit is off at 0. A score naming no registered player counts against its client, as
/// one without a player id does: ids made up at random would otherwise each get a fresh allowance.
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

    // Players seen registered; past the cap it starts afresh, which costs one lookup per player again.
    private const int KnownCap = 1_000_000;
    private readonly ConcurrentDictionary<ObjectId, byte> _known = new();

    /// <summary>Null when allowed; otherwise the seconds until it would be.</summary>
    /// <param name="isPlayer">Asked for a player id not yet seen registered.</param>
    public async ValueTask<int?> ScoreAsync(string? userId, HttpContext context, Func<string, Task<bool>> isPlayer)
    {
        if (_scores is null)
        {
            return null;
        }
        if (userId is null || !ObjectId.TryParse(userId, out ObjectId id))
        {
            return Take(_scores, ClientKey(context));
        }
        if (!_known.ContainsKey(id))
        {
            // The lookups a client can cause are bounded by the per-address limit; only a score of no player is charged to the client.
            if (!await isPlayer(userId))
            {
                return Take(_scores, ClientKey(context));
            }
            Remember(id);
        }
        return Take(_scores, userId);
    }

    /// <summary>A player just registered: its scores count against its own allowance from the first.</summary>
    public void Registered(string userId)
    {
        if (_scores is not null && ObjectId.TryParse(userId, out ObjectId id))
        {
            Remember(id);
        }
    }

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

    private static string ClientKey(HttpContext context) => "client " + ClientKeys.For(context);

    private void Remember(ObjectId id)
    {
        if (_known.Count >= KnownCap)
        {
            _known.Clear();
        }
        _known.TryAdd(id, 0);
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
