using System.Text.Json;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// The daily climb's board per UTC day: GET /api/Tarkoes/Daily/{yyyy-MM-dd}/Top100 (the rows of the top-100 lists) and
/// GET /api/Tarkoes/{id}/Daily/{yyyy-MM-dd}/Rank (the reply of Rank, 404 when the player has no verified daily climb that day).
/// </summary>
internal sealed class DailyEndpoints(IScoreStore store, TimeProvider time)
{
    private const int ListLength = 100;

    private readonly IReplayStore _replays = (IReplayStore)store;

    public static void Map(WebApplication app)
    {
        DailyEndpoints endpoints = app.Services.GetRequiredService<DailyEndpoints>();
        app.MapGet("/api/Tarkoes/Daily/{day}/Top100", (RequestDelegate)endpoints.TopAsync);
        app.MapGet("/api/Tarkoes/{id}/Daily/{day}/Rank", (RequestDelegate)endpoints.RankAsync);
        app.MapGet("/api/Tarkoes/{id}/BestReplay", (RequestDelegate)endpoints.BestReplayAsync);
    }

    /// <summary>
    /// GET /api/Tarkoes/{publicId}/BestReplay?addDay=N[&amp;daily=yyyy-MM-dd]: the file of the run behind a list's row,
    /// named by the public id the lists show; 404 when that row's player has no verified run there. The file goes out
    /// under the public id: its header as uploaded names the player by the id that is their key to the service.
    /// </summary>
    private async Task BestReplayAsync(HttpContext context)
    {
        int days = 0;
        string? error = WireValidation.CheckId(context.Request.RouteValues["id"] as string, "the player id in the address", out string publicId)
            ?? WireValidation.CheckAddDay(context.Request.Query["addDay"], out days);
        DateOnly? daily = null;
        if (error is null && context.Request.Query.TryGetValue("daily", out Microsoft.Extensions.Primitives.StringValues dayText))
        {
            if (dayText.Count == 1 && DailyClimb.TryParseDay(dayText[0], out DateOnly day))
            {
                daily = day;
            }
            else
            {
                error = $"daily must be a date written {DailyClimb.DateFormat}";
            }
        }
        if (error is not null)
        {
            await TarkoEndpoints.WriteErrorAsync(context, error);
            return;
        }
        byte[]? file = await _replays.BestReplayAsync(publicId, time.GetUtcNow().AddDays(days), daily, context.RequestAborted);
        if (file is null)
        {
            await WriteAsync(context, StatusCodes.Status404NotFound,
                JsonSerializer.SerializeToUtf8Bytes(new ErrorReply("no verified replay for this run"), WireJsonContext.Wire.ErrorReply));
            return;
        }
        file = ReplayEndpoints.ForWatching(file, publicId);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = file.Length;
        await context.Response.Body.WriteAsync(file, context.RequestAborted);
    }

    private async Task TopAsync(HttpContext context)
    {
        if (await DayAsync(context) is not DateOnly day)
        {
            return;
        }
        DailyBoard board = await _replays.DailyBoardAsync(day, context.RequestAborted);
        List<TopEntryReply> reply = [.. board.Top(ListLength).Select(e => new TopEntryReply(e.Index, e.UserId, e.TarkoName, e.Score))];
        await WriteAsync(context, StatusCodes.Status200OK, JsonSerializer.SerializeToUtf8Bytes(reply, WireJsonContext.Wire.ListTopEntryReply));
    }

    private async Task RankAsync(HttpContext context)
    {
        string? error = WireValidation.CheckId(context.Request.RouteValues["id"] as string, "the user id in the address", out string id);
        if (error is not null)
        {
            await TarkoEndpoints.WriteErrorAsync(context, error);
            return;
        }
        if (await DayAsync(context) is not DateOnly day)
        {
            return;
        }
        DailyBoard board = await _replays.DailyBoardAsync(day, context.RequestAborted);
        bool found = board.TryFind(id, out int index, out int score);
        byte[] bytes = found
            ? JsonSerializer.SerializeToUtf8Bytes(new RankReply(index, score, board.Players), WireJsonContext.Wire.RankReply)
            : JsonSerializer.SerializeToUtf8Bytes(new ErrorReply("the player has no verified daily climb on this day"), WireJsonContext.Wire.ErrorReply);
        await WriteAsync(context, found ? StatusCodes.Status200OK : StatusCodes.Status404NotFound, bytes);
    }

    /// <summary>The day in the address; null after answering 400 when it is not a yyyy-MM-dd date.</summary>
    private static async Task<DateOnly?> DayAsync(HttpContext context)
    {
        if (DailyClimb.TryParseDay(context.Request.RouteValues["day"] as string, out DateOnly day))
        {
            return day;
        }
        await TarkoEndpoints.WriteErrorAsync(context, $"the day in the address must be a date written {DailyClimb.DateFormat}");
        return null;
    }

    private static async Task WriteAsync(HttpContext context, int status, byte[] bytes)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
