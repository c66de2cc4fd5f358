using System.Globalization;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// Every request gets a deadline, and a full write queue is refused at once: either way the client gets 503
/// with Retry-After instead of a hang. The game takes any other status than its success one as "later", so a
/// score refused here stays pending on the phone and comes again; one that timed out while queued is still
/// written, and its re-send then finds it stored under the same id.
/// </summary>
internal sealed class Backpressure(RequestDelegate next, IOptions<LeaderboardOptions> options)
{
    private readonly TimeSpan _deadline = options.Value.RequestDeadlineSeconds > 0
        ? TimeSpan.FromSeconds(options.Value.RequestDeadlineSeconds)
        : Timeout.InfiniteTimeSpan;
    private readonly string _retryAfter = Math.Max(1, options.Value.RetryAfterSeconds).ToString(CultureInfo.InvariantCulture);

    public async Task InvokeAsync(HttpContext context)
    {
        CancellationToken client = context.RequestAborted;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(client);
        deadline.CancelAfter(_deadline);
        context.RequestAborted = deadline.Token;
        try
        {
            await next(context);
        }
        catch (Exception error) when (!client.IsCancellationRequested && !context.Response.HasStarted
            && (error is SlowBodyException || (error is OperationCanceledException && deadline.IsCancellationRequested && RequestBody.WasReading(context))))
        {
            await RefuseSlowBodyAsync(context, client);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !client.IsCancellationRequested && !context.Response.HasStarted)
        {
            await RefuseAsync(context, client, "the service could not answer in time, try again later");
        }
        catch (StoreBusyException) when (!context.Response.HasStarted)
        {
            await RefuseAsync(context, client, "the service is busy, try again later");
        }
        catch (Exception error) when (!context.Response.HasStarted && !client.IsCancellationRequested && StorageFailure.IsUnavailable(error))
        {
            await RefuseAsync(context, client, "the storage is unavailable, try again later");
        }
        finally
        {
            context.RequestAborted = client;
        }
    }

    // The client's own slowness: 408, and the connection closes, since the rest of its body is still on the way.
    private static async Task RefuseSlowBodyAsync(HttpContext context, CancellationToken client)
    {
        context.RequestAborted = client;
        context.Response.Clear();
        context.Response.StatusCode = StatusCodes.Status408RequestTimeout;
        if (HttpProtocol.IsHttp11(context.Request.Protocol) || HttpProtocol.IsHttp10(context.Request.Protocol))
        {
            context.Response.Headers.Connection = "close";
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\"error\":\"the body came too slowly\"}", client);
    }

    private async Task RefuseAsync(HttpContext context, CancellationToken client, string message)
    {
        context.RequestAborted = client;
        context.Response.Clear();
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = _retryAfter;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync($"{{\"error\":\"{message}\"}}", client);
    }
}
