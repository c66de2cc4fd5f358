/*
 * Starts a fresh service per test and asks it over HTTP for one player's place in a window of
 * days. Tests of the ranking itself register players, post scores dated by the host's clock, and
 * read the answer through RankAsync: place, best score and number of ranked players, or null when
 * the player has no score in the window. Extra arguments set how old the served standings may be,
 * so a test either demands the right answer at once or polls for it. Others cut the storage,
 * overrun the limit on odd windows or send malformed requests.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>A player's own place in a window: first, last, tied, absent, per window, and as the top-100 orders it.</summary>
public sealed class RankTests
{
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Each_player_learns_the_place_of_their_best_score_in_each_window(Engine engine)
    {
        // With a refresh of 0 seconds the ranks below are read once, without polling, so they must
        // already include the scores just posted.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"],
        });
        HttpClient client = service.Client;
        DateTimeOffset now = service.Clock.Now;
        var ids = new Dictionary<string, string>();
        foreach (string name in new[] { "a", "b", "c", "d", "none" })
        {
            ids[name] = await client.RegisterAsync(name);
        }
        // a and b tie on 500; b got there first. d's best is old, so the day shows its lower, newer score.
        await client.AddScoreAsync(NewScoreId(), 500, now.AddHours(-2), ids["a"]);
        await client.AddScoreAsync(NewScoreId(), 200, now.AddHours(-1), ids["a"]);
        await client.AddScoreAsync(NewScoreId(), 500, now.AddHours(-3), ids["b"]);
        await client.AddScoreAsync(NewScoreId(), 300, now.AddDays(-3), ids["c"]);
        await client.AddScoreAsync(NewScoreId(), 100, now.AddHours(-1), ids["d"]);
        // At 400 days old this 900 lies outside the day and the week but inside 3650 days, so d is
        // third with 100 in the day, fourth with 100 in the week and first with 900 in the longest
        // window.
        await client.AddScoreAsync(NewScoreId(), 900, now.AddDays(-400), ids["d"]);
        // A score nobody registered is kept but never ranked: it counts for no window.
        await client.AddScoreAsync(NewScoreId(), 5000, now.AddHours(-1), null);

        // Each triple is place, best score in the window and how many players are ranked there. In
        // the day only b, a and d have scores, so the count is 3; c's score is three days old and
        // brings the week to 4. Player none never scored and stays null, and the 5000 without a
        // player changes neither places nor counts.
        var expected = new List<(int Days, string Player, (int, int, int)? Rank)>
        {
            (-1, "b", (1, 500, 3)), (-1, "a", (2, 500, 3)), (-1, "d", (3, 100, 3)), (-1, "c", null), (-1, "none", null),
            (-7, "b", (1, 500, 4)), (-7, "a", (2, 500, 4)), (-7, "c", (3, 300, 4)), (-7, "d", (4, 100, 4)), (-7, "none", null),
            (-3650, "d", (1, 900, 4)), (-3650, "b", (2, 500, 4)), (-3650, "a", (3, 500, 4)), (-3650, "c", (4, 300, 4)), (-3650, "none", null),
        };
        var actual = new List<(int Days, string Player, (int, int, int)? Rank)>();
        foreach ((int days, string player, _) in expected)
        {
            actual.Add((days, player, await RankAsync(client, ids[player], days)));
        }

        Assert.Equal(expected, actual);
        // The same order as the list everyone sees.
        foreach (int days in new[] { -1, -7, -3650 })
        {
            // ids is keyed by the registered name, so a listed name leads back to the id the rank
            // request needs. A null rank for a listed player would throw here and fail the test.
            foreach (TopRow row in await client.TopAsync(days))
            {
                Assert.Equal(row.Index, (await RankAsync(client, ids[row.TarkoName!], days))!.Value.Item1);
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Standings_built_in_the_background_catch_up_with_a_new_best(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0.2"],
        });
        string first = await service.Client.RegisterAsync("first");
        string climber = await service.Client.RegisterAsync("climber");
        await service.Client.AddScoreAsync(NewScoreId(), 400, service.Clock.Now.AddMinutes(-5), first);
        await service.Client.AddScoreAsync(NewScoreId(), 100, service.Clock.Now.AddMinutes(-5), climber);
        Assert.Equal((2, 100, 2), await RankAsync(service.Client, climber, -1));

        await service.Client.AddScoreAsync(NewScoreId(), 700, service.Clock.Now.AddMinutes(-1), climber);
        (int, int, int)? rank = null;
        // A stale (2, 100, 2) is allowed for a while: up to 100 tries 50 ms apart leave at least
        // five seconds for a 0.2 second refresh. The null start differs from the target, so the
        // loop asks at least once.
        for (int attempt = 0; attempt < 100 && rank != (1, 700, 2); attempt++)
        {
            await Task.Delay(50);
            rank = await RankAsync(service.Client, climber, -1);
        }

        Assert.Equal((1, 700, 2), rank);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Players_tied_on_score_and_time_are_placed_by_id_as_in_the_top_100(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"],
        });
        DateTimeOffset at = service.Clock.Now.AddMinutes(-3);
        // WhenAll keeps the order of the tasks, so tied[i] is the id of the player named "tied i"
        // whatever order the registrations finish in.
        string[] tied = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => service.Client.RegisterAsync($"tied {i}")));
        foreach (string player in tied)
        {
            await service.Client.AddScoreAsync(NewScoreId(), 250, at, player);
        }

        string[] byId = [.. tied.Order(StringComparer.Ordinal)];
        List<TopRow> top = await service.Client.TopAsync(-1);
        for (int i = 0; i < byId.Length; i++)
        {
            Assert.Equal((i + 1, 250, 6), await RankAsync(service.Client, byId[i], -1));
            Assert.Equal($"tied {Array.IndexOf(tied, byId[i])}", top[i].TarkoName);
        }
    }

    [SkippableFact]
    public async Task Standings_that_can_no_longer_be_rebuilt_are_refused_once_too_old_and_served_again_after()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = Engine.Postgres,
            Relay = true,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0.2", "--Leaderboard:RankMaxAgeSeconds=1", "--Leaderboard:RetryAfterSeconds=3"],
        });
        string player = await service.Client.RegisterAsync("kept");
        await service.Client.AddScoreAsync(NewScoreId(), 80, service.Clock.Now.AddMinutes(-1), player);
        Assert.Equal((1, 80, 1), await RankAsync(service.Client, player, -1));

        service.Relay!.Cut();
        // One and a half seconds without storage outlasts the 1 second age limit, so the standings
        // built for the first request can no longer be served.
        await Task.Delay(1500);
        using HttpResponseMessage stale = await service.Client.SendAsync(Request(HttpMethod.Get, $"api/Tarkoes/{player}/Rank?addDay=-1", null));
        service.Relay.Restore();
        (int, int, int)? again = null;
        for (int attempt = 0; attempt < 100 && again is null; attempt++)
        {
            await Task.Delay(100);
            (HttpStatusCode status, _) = await service.Client.SendAsync(HttpMethod.Get, $"api/Tarkoes/{player}/Rank?addDay=-1", null);
            // Only a 200 is followed by RankAsync, so a refusal leaves again null and the loop
            // tries once more, for at least ten seconds in all.
            again = status == HttpStatusCode.OK ? await RankAsync(service.Client, player, -1) : null;
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, stale.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(3), stale.Headers.RetryAfter?.Delta);
        Assert.Equal((1, 80, 1), again);
    }

    /// <summary>
    /// Each case ends just past one limit. In the first, the third window of one client exceeds 2
    /// per client while the total of 8 is far off; in the second, four clients with one window each
    /// stay under 2, but the fourth exceeds the total of 3.
    /// </summary>
    public static TheoryData<int, int, string[], string> Bursts => new()
    {
        // other windows kept, per client, the clients that ask one new window each in turn (the last is refused), case
        { 8, 2, ["10.0.0.1", "10.0.0.1", "10.0.0.1"], "one client cycling odd windows" },
        { 3, 2, ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4"], "many clients filling the total" },
    };

    [SkippableTheory]
    [MemberData(nameof(Bursts))]
    public async Task A_burst_of_odd_windows_gets_429_and_the_games_windows_stay_served_for_everyone(int total, int perClient, string[] clients, string why)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = ["--Leaderboard:TrustedProxies=127.0.0.1", $"--Leaderboard:RankOtherWindows={total}", $"--Leaderboard:RankOtherWindowsPerClient={perClient}"],
        });
        string player = await service.Client.RegisterAsync("steady");
        await service.Client.AddScoreAsync(NewScoreId(), 80, service.Clock.Now.AddMinutes(-1), player);
        // A well-formed id that was not registered: a 404 then shows that the window itself was
        // accepted, while a refused window gives 429.
        string stranger = "0123456789abcdef01234567";

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        for (int i = 0; i < clients.Length; i++)
        {
            last?.Dispose();
            // Adding i makes each request a window of its own, -36500, -36499 and so on, starting
            // at the furthest day the service accepts.
            last = await RankFromAsync(service.Client, clients[i], stranger, -36500 + i);
            statuses.Add(last.StatusCode);
        }
        using HttpResponseMessage refused = last!;
        using HttpResponseMessage existingForTheRefused = await RankFromAsync(service.Client, clients[^1], stranger, -36500);
        // Asked after the limit is reached, so the three game windows must not depend on free
        // places among the other windows.
        var game = new List<(int, int, int)?>();
        foreach (int days in new[] { -1, -7, -3650 })
        {
            game.Add(await RankAsync(service.Client, player, days));
        }

        Assert.True(statuses.SkipLast(1).All(s => s == HttpStatusCode.NotFound), $"{why}: {string.Join(", ", statuses)}");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 120);
        // A window already kept costs nothing more, whoever asks.
        Assert.Equal(HttpStatusCode.NotFound, existingForTheRefused.StatusCode);
        Assert.All(game, r => Assert.Equal((1, 80, 1), r));
    }

    private static Task<HttpResponseMessage> RankFromAsync(HttpClient client, string forwardedFor, string id, int days)
    {
        HttpRequestMessage request = Request(HttpMethod.Get, $"api/Tarkoes/{id}/Rank?addDay={days}", null);
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return client.SendAsync(request);
    }

    /// <summary>
    /// In turn: an id of 3 characters instead of 24 hex digits, a window reaching forward, one day
    /// beyond the -36500 used above, and a missing addDay.
    /// </summary>
    [Theory]
    [InlineData("api/Tarkoes/123/Rank?addDay=-1")]
    [InlineData("api/Tarkoes/0123456789abcdef01234567/Rank?addDay=1")]
    [InlineData("api/Tarkoes/0123456789abcdef01234567/Rank?addDay=-36501")]
    [InlineData("api/Tarkoes/0123456789abcdef01234567/Rank")]
    public async Task A_malformed_rank_request_gets_400(string path)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);

        (HttpStatusCode status, string body) = await service.Client.SendAsync(HttpMethod.Get, path, null);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotNull(JsonNode.Parse(body)!["error"]);
    }
}
