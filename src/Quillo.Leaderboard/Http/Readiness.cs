using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// /readyz: 200 while the storage answers a trivial query in time, else 503 and one word why, so a load
/// balancer stops sending players to an instance whose writes would fail. /healthz stays a bare liveness check.
/// The probe is not limited, so its answer is shared: the storage is asked at most once per probe interval
/// however many callers there are.
/// </summary>
internal sealed partial class Readiness
{
    public const string Ready = "ready";
    public const string Timeout = "timeout";
    public const string Busy = "busy";
    public const string Unavailable = "unavailable";

    private readonly IScoreStore _store;
    private readonly ILogger<Readiness> _logger;
    private readonly TimeSpan _limit;
    private readonly SharedProbe<string> _probe;

    public Readiness(IScoreStore store, IOptions<LeaderboardOptions> options, ILogger<Readiness> logger)
    {
        _store = store;
        _logger = logger;
        _limit = TimeSpan.FromSeconds(Math.Max(0.05, options.Value.ReadyTimeoutSeconds));
        _probe = new SharedProbe<string>(() => CheckAsync(CancellationToken.None), TimeSpan.FromSeconds(Math.Max(0, options.Value.ReadyProbeSeconds)));
    }

    public async Task HandleAsync(HttpContext context)
    {
        string status = await _probe.GetAsync().WaitAsync(context.RequestAborted);
        context.Response.StatusCode = status == Ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync($"{{\"status\":\"{status}\"}}", context.RequestAborted);
    }

    private async Task<string> CheckAsync(CancellationToken aborted)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        limit.CancelAfter(_limit);
        try
        {
            await _store.PingAsync(limit.Token).WaitAsync(limit.Token);
            return Ready;
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            return Timeout;
        }
        catch (StoreBusyException)
        {
            return Busy;
        }
        catch (Exception error) when (!aborted.IsCancellationRequested)
        {
            // A probe runs every few seconds: the reason goes to the log once per probe, at warning level only.
            LogNotReady(_logger, error.Message);
            return Unavailable;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Not ready: the storage did not answer ({Reason})")]
    private static partial void LogNotReady(ILogger logger, string reason);
}
