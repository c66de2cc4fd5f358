using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Replays;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// A score's replay: the game uploads it after the score's 201; it is stored, then queued for the verifiers. A
/// verified replay can be fetched for watching.
/// </summary>
internal sealed class ReplayEndpoints(IScoreStore store, ReplayVerifier verifier, TimeProvider time, IOptions<LeaderboardOptions> options)
{
    private const string Address = "/api/Tarkoes/Scores/{scoreId}/Replay";

    private readonly LeaderboardOptions _options = options.Value;
    private readonly IReplayStore _replays = (IReplayStore)store;

    public static void Map(WebApplication app)
    {
        ReplayEndpoints endpoints = app.Services.GetRequiredService<ReplayEndpoints>();
        app.MapPost(Address, (RequestDelegate)endpoints.UploadAsync);
        app.MapGet(Address, (RequestDelegate)endpoints.DownloadAsync);
    }

    private async Task UploadAsync(HttpContext context)
    {
        string? error = WireValidation.CheckId(context.Request.RouteValues["scoreId"] as string, "the score id in the address", out string scoreId);
        if (error is not null)
        {
            await TarkoEndpoints.WriteErrorAsync(context, error);
            return;
        }
        int cap = Math.Max(1024, _options.ReplayMaxBytes);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            // The server's cap is made for the small requests; the body is counted against ours as it comes. Past ours
            // the server still reads (and drops) up to twice as much, so a client that sent it all reads the 413.
            size.MaxRequestBodySize = 2L * cap;
        }
        byte[]? bytes;
        try
        {
            bytes = await RequestBody.ReadAsync(context.Request, cap);
        }
        catch (IOException e) when (e is not SlowBodyException)
        {
            await TarkoEndpoints.WriteErrorAsync(context, "the body could not be read (broken transfer encoding or early end)");
            return;
        }
        if (bytes is null)
        {
            await WriteAsync(context, StatusCodes.Status413PayloadTooLarge, $"a replay is at most {cap} bytes");
            return;
        }
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            await TarkoEndpoints.WriteErrorAsync(context, "not a replay: " + e.Message);
            return;
        }
        if (!ObjectId.TryParse(file.Header.ScoreId, out ObjectId named) || named.ToString() != scoreId)
        {
            await TarkoEndpoints.WriteErrorAsync(context, "the replay is of another score than the address names");
            return;
        }
        // The run (seed and inputs) is told by its unpacked body: the same run packed another way is still the same run.
        byte[] runHash;
        try
        {
            runHash = file.RunHash();
        }
        catch (ReplayFormatException e)
        {
            await TarkoEndpoints.WriteErrorAsync(context, "not a replay: " + e.Message);
            return;
        }
        ReplayStoreResult result = await _replays.StoreReplayAsync(scoreId, bytes, runHash, Math.Max(1, _options.ReplayQueueLimit), time.GetUtcNow())
            .WaitAsync(context.RequestAborted);
        switch (result)
        {
            case ReplayStoreResult.Queued:
                verifier.Wake();
                context.Response.StatusCode = StatusCodes.Status202Accepted;
                break;
            case ReplayStoreResult.Same:
                context.Response.StatusCode = StatusCodes.Status200OK;
                break;
            case ReplayStoreResult.NoScore:
                await WriteAsync(context, StatusCodes.Status404NotFound, "no score has this id");
                break;
            case ReplayStoreResult.OtherReplay:
                await WriteAsync(context, StatusCodes.Status409Conflict, "the score already has another replay");
                break;
            case ReplayStoreResult.BodyTaken:
                await WriteAsync(context, StatusCodes.Status409Conflict, "this run's seed and inputs already stand behind another score");
                break;
            default:
                context.Response.Headers.RetryAfter = Math.Max(1, _options.RetryAfterSeconds).ToString(CultureInfo.InvariantCulture);
                await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "too many replays wait for verification; try again later");
                break;
        }
    }

    private async Task DownloadAsync(HttpContext context)
    {
        string? error = WireValidation.CheckId(context.Request.RouteValues["scoreId"] as string, "the score id in the address", out string scoreId);
        if (error is not null)
        {
            await TarkoEndpoints.WriteErrorAsync(context, error);
            return;
        }
        byte[]? file = await _replays.VerifiedReplayAsync(scoreId, context.RequestAborted);
        await WriteReplayAsync(context, file is null ? null : ForWatching(file, shownPlayer: ""));
    }

    /// <summary>
    /// A stored replay as it goes out for watching: the same run, but its header names the player by
    /// <paramref name="shownPlayer"/> (a public id, or nobody), never by the id that is their key to the service.
    /// </summary>
    internal static byte[] ForWatching(byte[] stored, string shownPlayer)
    {
        ReplayFile file = ReplayFile.Read(stored);
        return file.WithHeader(file.Header with { PlayerId = shownPlayer });
    }

    /// <summary>A verified replay's file, or 404 when there is none to watch.</summary>
    internal static async Task WriteReplayAsync(HttpContext context, byte[]? file)
    {
        if (file is null)
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, "no verified replay for this score");
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = file.Length;
        await context.Response.Body.WriteAsync(file, context.RequestAborted);
    }

    private static async Task WriteAsync(HttpContext context, int status, string message)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new ErrorReply(message), WireJsonContext.Wire.ErrorReply);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
