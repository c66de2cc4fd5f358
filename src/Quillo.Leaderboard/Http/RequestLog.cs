using System.Diagnostics;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// One structured line per request: method, route template, status, duration, protocol. No bodies, no query
/// values, no ids from the path and no client address, so the log holds nothing personal.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        int status = StatusCodes.Status500InternalServerError;
        try
        {
            await next(context);
            status = context.Response.StatusCode;
        }
        finally
        {
            // Probes come every few seconds; a line for each would bury the requests of players.
            if (logger.IsEnabled(LogLevel.Information) && !RateLimits.IsProbe(context.Request.Path))
            {
                string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                LogRequest(logger, context.Request.Method, route, status,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Request.Protocol);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Route} {Status} {ElapsedMs:0.000} ms {Protocol}")]
    private static partial void LogRequest(ILogger logger, string method, string route, int status, double elapsedMs, string protocol);
}
