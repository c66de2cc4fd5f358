/*
 * Answers a rank request in steps that each may end it: the id and day offset are checked, the
 * board gives the standings for that window, and the id is looked up in them. A bad input or a
 * refused window writes its reply and returns, so the board is asked only with checked values.
 */
using System.Text.Json;
using Quillo.Leaderboard.Ranking;
using Quillo.Wire;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// GET /api/Tarkoes/{id}/Rank?addDay=N: where the player with this (own, secret) id stands in the window,
/// among every ranked player, ordered as the top-100 is. 404 when the player has no ranked score there.
/// </summary>
internal sealed class RankEndpoint(RankBoard board)
{
    public async Task HandleAsync(HttpContext context)
    {
        // Needs a value here: a bad id stops the ?? chain before CheckAddDay can assign it.
        int days = 0;
        string? error = WireValidation.CheckId(context.Request.RouteValues["id"] as string, "the user id in the address", out string id)
            ?? WireValidation.CheckAddDay(context.Request.Query["addDay"], out days);
        if (error is not null)
        {
            await TarkoEndpoints.WriteErrorAsync(context, error);
            return;
        }
        Standings standings;
        try
        {
            standings = await board.GetAsync(days, ClientKeys.For(context), context.RequestAborted);
        }
        catch (TooManyWindowsException refused)
        {
            await PlayerLimits.RefuseAsync(context, refused.RetryAfterSeconds);
            return;
        }
        // The spot is read only when found is true; otherwise the reply is the 404 error.
        bool found = standings.TryFind(id, out Standings.Spot spot);
        byte[] bytes = found
            ? JsonSerializer.SerializeToUtf8Bytes(new RankReply(spot.Index, spot.Score, standings.Players), WireJsonContext.Wire.RankReply)
            : JsonSerializer.SerializeToUtf8Bytes(new ErrorReply("the player has no ranked score in this window"), WireJsonContext.Wire.ErrorReply);
        context.Response.StatusCode = found ? StatusCodes.Status200OK : StatusCodes.Status404NotFound;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Serializing first gives the exact byte count; headers must be set before the body write
        // starts the response.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
