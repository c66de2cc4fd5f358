/*
 * Answers the game's HTTP calls that register a player, update a profile, add a score and read a
 * top-100 list. The handlers that write run in one order: read and check the request, ask
 * PlayerLimits, call the store, write the reply. The limits come after the checks because they are
 * keyed by an id that must first be valid and in one spelling. Map resolves one instance for the
 * whole service, so handlers keep request data in locals and share only read-only state.
 * Exceptions a handler does not catch go on to the surrounding middleware.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Names;
using Quillo.Leaderboard.Ranking;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Http;

/// <summary>The four requests the game makes, under the addresses it calls.</summary>
internal sealed class TarkoEndpoints(IScoreStore store, Top100Cache top100, PlayerLimits limits, TimeProvider time, IOptions<LeaderboardOptions> options)
{
    private const string JsonType = "application/json; charset=utf-8";

    /// <summary>
    /// Read once, when the single instance is built, so a changed setting takes effect only after a
    /// restart.
    /// </summary>
    private readonly int _maxBody = options.Value.MaxBodyBytes;

    public static void Map(WebApplication app)
    {
        // Resolving here builds the store and cache objects while routes are mapped, before the
        // store's InitializeAsync has run at start.
        TarkoEndpoints endpoints = app.Services.GetRequiredService<TarkoEndpoints>();
        // The cast picks the overload that calls the handler directly, without parameter binding,
        // so each handler reads route values, query and body itself.
        app.MapPost("/api/Tarkoes", (RequestDelegate)endpoints.RegisterAsync);
        app.MapPut("/api/Tarkoes/{id}", (RequestDelegate)endpoints.UpdateAsync);
        // The game sends an update for a profile without id to ".../api/Tarkoes/".
        app.MapPut("/api/Tarkoes", (RequestDelegate)(context => WriteErrorAsync(context, "the user id is missing from the address")));
        app.MapPost("/api/Tarkoes/AddScore", (RequestDelegate)endpoints.AddScoreAsync);
        app.MapGet("/api/Tarkoes/Top100TarkoScore", (RequestDelegate)endpoints.Top100Async);
    }

    private async Task RegisterAsync(HttpContext context)
    {
        (ProfileBody? body, string? error) = await ReadAsync(context, WireJsonContext.Wire.ProfileBody);
        // The compiler needs a value because ??= may skip CheckProfile. Once error is null,
        // CheckProfile has run and replaced it.
        ProfileFields fields = null!;
        // A body of JSON null parses without error and leaves body null; CheckProfile turns that
        // into a 400.
        error ??= WireValidation.CheckProfile(body, out fields);
        if (error is not null)
        {
            await WriteErrorAsync(context, error);
            return;
        }
        // Null lets the request go on; a number is the wait handed to the refusal.
        if (limits.Register(context) is int registerWait)
        {
            await PlayerLimits.RefuseAsync(context, registerWait);
            return;
        }
        // Past the deadline the wait ends and the write, already under way, finishes on its own.
        StoredUser user;
        try
        {
            user = await store.CreateUserAsync(PlayerIds.NewSecret(), PlayerIds.NewSecret(), fields, time.GetUtcNow())
                .WaitAsync(context.RequestAborted);
        }
        catch (NameRefusedException refused)
        {
            await RefuseNameAsync(context, refused);
            return;
        }
        // Reached only when the store has returned a user, so a refused name or an abandoned wait
        // reports no id to the limits.
        limits.Registered(user.Id);
        await WriteAsync(context, StatusCodes.Status201Created,
            new UserReply(user.Id, user.Name, user.TarkoName, user.BirthDate, user.RegistrationDate), WireJsonContext.Wire.UserReply);
    }

    private async Task UpdateAsync(HttpContext context)
    {
        // The id comes back in lowercase, so the limiter and the store see one key whichever case
        // the address used.
        string? error = WireValidation.CheckId(context.Request.RouteValues["id"] as string, "the user id in the address", out string id);
        ProfileBody? body = null;
        // A bad id is answered without reading the body, and its message wins over anything wrong
        // in the body.
        if (error is null)
        {
            (body, error) = await ReadAsync(context, WireJsonContext.Wire.ProfileBody);
        }
        ProfileFields fields = null!;
        error ??= WireValidation.CheckProfile(body, out fields);
        if (error is not null)
        {
            await WriteErrorAsync(context, error);
            return;
        }
        if (limits.Update(id) is int updateWait)
        {
            await PlayerLimits.RefuseAsync(context, updateWait);
            return;
        }
        bool updated;
        try
        {
            updated = await store.UpdateUserAsync(id, fields, time.GetUtcNow()).WaitAsync(context.RequestAborted);
        }
        catch (NameRefusedException refused)
        {
            await RefuseNameAsync(context, refused);
            return;
        }
        // False means that no user has the id; a refused name arrives as an exception instead.
        if (!updated)
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, new ErrorReply("no user has this id"), WireJsonContext.Wire.ErrorReply);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private async Task AddScoreAsync(HttpContext context)
    {
        (ScoreBody? body, string? error) = await ReadAsync(context, WireJsonContext.Wire.ScoreBody);
        StoredScore score = null!;
        // One clock reading serves both the check and the store. A score dated 12:05 UTC but
        // received at 12:00 UTC ranks at 12:00, while its own date stays 12:05.
        DateTimeOffset receivedAt = time.GetUtcNow();
        error ??= WireValidation.CheckScore(body, receivedAt, out score);
        if (error is not null)
        {
            await WriteErrorAsync(context, error);
            return;
        }
        // The player lookup is passed as a callback, so PlayerLimits decides whether to ask the
        // store. UserId may be null here, which is why the context goes along too.
        if (await limits.ScoreAsync(score.UserId, context, id => store.HasPlayerAsync(id, context.RequestAborted)) is int scoreWait)
        {
            await PlayerLimits.RefuseAsync(context, scoreWait);
            return;
        }
        // Stored is what the store holds under this id, possibly from an earlier send, so it is
        // compared with the score just received.
        StoredScore stored = (await store.AddScoreAsync(score, receivedAt).WaitAsync(context.RequestAborted)).Stored;
        // A re-send is the same score again and is answered like the first send; another score under a taken id is refused.
        int status = stored.SameAs(score) ? StatusCodes.Status201Created : StatusCodes.Status409Conflict;
        // A player id is what a rename asks for: the refused sender learns it only if it is its own.
        string? userId = stored.UserId == score.UserId ? stored.UserId : null;
        // The reply carries the stored values even on 409: if the id already holds 500 and 700 is
        // sent, the sender gets 500 back.
        await WriteAsync(context, status, new ScoreReply(stored.Id, stored.ScoreValue, stored.Date, userId), WireJsonContext.Wire.ScoreReply);
    }

    private async Task Top100Async(HttpContext context)
    {
        // "-7" gives -7; a missing, repeated or positive addDay ends in a 400.
        string? error = WireValidation.CheckAddDay(context.Request.Query["addDay"], out int days);
        if (error is not null)
        {
            await WriteErrorAsync(context, error);
            return;
        }
        byte[] bytes;
        try
        {
            // The cache returns finished JSON bytes, so they are written out below without
            // serializing. The client key lets it count windows per client, and its refusal comes
            // as an exception.
            bytes = await top100.GetAsync(days, ClientKeys.For(context), context.RequestAborted);
        }
        catch (TooManyWindowsException refused)
        {
            await PlayerLimits.RefuseAsync(context, refused.RetryAfterSeconds);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = JsonType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// A null error means the JSON parsed, not that there is a body: callers must still pass the
    /// body to a check that refuses null.
    /// </summary>
    private async Task<(T? Body, string? Error)> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type)
        where T : class
    {
        byte[]? bytes;
        try
        {
            // A SlowBodyException is an IOException too, but the filter lets it leave this method
            // instead of becoming a 400.
            bytes = await RequestBody.ReadAsync(context.Request, _maxBody);
        }
        catch (IOException error) when (error is not SlowBodyException)
        {
            // A broken transfer (bad chunking, early end) is the client's fault, not a server error;
            // the server's own message may name internals, so it stays in the server.
            return (null, "the body could not be read (broken transfer encoding or early end)");
        }
        // Null is how RequestBody reports a body over the limit.
        if (bytes is null)
        {
            return (null, $"the body must be at most {_maxBody} bytes");
        }
        try
        {
            return (JsonSerializer.Deserialize(bytes, type), null);
        }
        catch (JsonException error)
        {
            // The path and position help a client author; the body itself is not echoed.
            return (null, $"the body is not valid JSON for this request (at {error.Path ?? "$"})");
        }
    }

    // A lookalike is a name taken (409); a name mixing alphabets is malformed (400).
    private static Task RefuseNameAsync(HttpContext context, NameRefusedException refused) =>
        WriteAsync(context, refused.Lookalike ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest,
            new ErrorReply(refused.Message), WireJsonContext.Wire.ErrorReply);

    internal static Task WriteErrorAsync(HttpContext context, string message) =>
        WriteAsync(context, StatusCodes.Status400BadRequest, new ErrorReply(message), WireJsonContext.Wire.ErrorReply);

    private static async Task WriteAsync<T>(HttpContext context, int status, T reply, JsonTypeInfo<T> type)
    {
        // Serialized before the response is touched, so a failure here leaves status and headers
        // unset, and the exact length is known before the first write.
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(reply, type);
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
