using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quillo.Wire;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>Requests shaped as the game sends them: compact UTF-8 JSON, "accept: */*", "Content-Type: application/json".</summary>
public static class GameRequests
{
    /// <summary>
    /// Paths have no leading slash and are resolved against the client's BaseAddress.
    /// </summary>
    public const string Register = "api/Tarkoes";
    public const string AddScorePath = "api/Tarkoes/AddScore";

    /// <summary>The game's date form: fraction only when non-zero, trailing zeros dropped, offset as +hh:mm.</summary>
    public static string Date(DateTimeOffset value) => WireFormat.Date(value);

    /// <summary>
    /// Without a birth date the body carries DateTimeOffset.MinValue; the default registration has
    /// 500 ms, so its instant has a non-zero fraction.
    /// </summary>
    public static string ProfileJson(string? name, string? tarkoName, DateTimeOffset? birth = null, DateTimeOffset? registration = null) =>
        WireJsonContext.ToJson(ProfileBody.Of(name, tarkoName, birth ?? DateTimeOffset.MinValue, registration ?? new DateTimeOffset(2021, 5, 3, 10, 20, 30, 500, TimeSpan.Zero)));

    public static string ScoreJson(string id, int score, DateTimeOffset date, string? userId) =>
        WireJsonContext.ToJson(ScoreBody.Of(id, score, date, userId));

    /// <summary>
    /// The caller owns the message and must dispose it, which also disposes the content.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, string? json)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Accept.ParseAdd("*/*");
        // The game sets Content-Type on every request, the GET included; a bodiless GET carries it as an empty body here.
        request.Content = new ByteArrayContent(json is null ? [] : Encoding.UTF8.GetBytes(json));
        // ByteArrayContent sets no Content-Type itself, and this constructor adds no charset, so
        // the header is exactly application/json; StringContent would append one.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return request;
    }

    public static async Task<(HttpStatusCode Status, string Body)> SendAsync(this HttpClient client, HttpMethod method, string path, string? json)
    {
        using HttpRequestMessage request = Request(method, path, json);
        using HttpResponseMessage response = await client.SendAsync(request);
        // The body is read to its end before the response is disposed, so callers hold a plain
        // string.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Registers a player and gives the id the service made.</summary>
    public static async Task<string> RegisterAsync(this HttpClient client, string? tarkoName, string? name = "player")
    {
        (HttpStatusCode status, string body) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson(name, tarkoName));
        Assert.Equal(HttpStatusCode.Created, status);
        return JsonNode.Parse(body)!["id"]!.GetValue<string>();
    }

    public static async Task<(HttpStatusCode Status, JsonObject? Body)> AddScoreAsync(this HttpClient client, string id, int score, DateTimeOffset date, string? userId)
    {
        (HttpStatusCode status, string body) = await client.SendAsync(HttpMethod.Post, AddScorePath, ScoreJson(id, score, date, userId));
        // Body is null for an empty reply and also for JSON that is not an object; text that is
        // not JSON throws.
        return (status, body.Length == 0 ? null : JsonNode.Parse(body) as JsonObject);
    }

    public static Task<List<TopRow>> TopAsync(this HttpClient client, int addDay) => TopAtAsync(client, $"api/Tarkoes/Top100TarkoScore?addDay={addDay}");

    /// <summary>A top list at <paramref name="path"/> (the windows' and the daily board's have the same rows).</summary>
    public static async Task<List<TopRow>> TopAtAsync(this HttpClient client, string path)
    {
        (HttpStatusCode status, string body) = await client.SendAsync(HttpMethod.Get, path, null);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonNode.Parse(body)!.AsArray()
            .Select(e => new TopRow(e!["index"]!.GetValue<int>(), e["userId"]!.GetValue<string>(), e["tarkoName"]?.GetValue<string>(), e["score"]!.GetValue<int>()))
            .ToList();
    }

    /// <summary>The player's place, best score and the number of players in the window; null when the player has none there.</summary>
    public static Task<(int, int, int)?> RankAsync(HttpClient client, string id, int days) => RankAtAsync(client, $"api/Tarkoes/{id}/Rank?addDay={days}");

    /// <summary>A rank reply at <paramref name="path"/> (a window's or a day's board); null on 404.</summary>
    public static async Task<(int, int, int)?> RankAtAsync(HttpClient client, string path)
    {
        (HttpStatusCode status, string body) = await client.SendAsync(HttpMethod.Get, path, null);
        if (status == HttpStatusCode.NotFound)
        {
            return null;
        }
        Assert.Equal(HttpStatusCode.OK, status);
        JsonNode reply = JsonNode.Parse(body)!;
        return (reply["index"]!.GetValue<int>(), reply["score"]!.GetValue<int>(), reply["players"]!.GetValue<int>());
    }

    public static string NewScoreId() => ObjectId.NewId().ToString();
}

public sealed record TopRow(int Index, string UserId, string? TarkoName, int Score);
