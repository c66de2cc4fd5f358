/*
 * Drives the leaderboard service over HTTP and pins down the status codes, JSON fields and list
 * results that a client sees. Each test starts its own ServiceHost for the engine it is given, so
 * the players and scores it counts are those it sent itself. Players are registered first, because
 * the id in that reply is what later updates and scores refer to. Effects are then read back
 * through TopAsync, which shows ranked rows, or through service.Store, which counts stored scores
 * whether they are ranked or not.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Register, update and add-score exactly as the game calls them, against each engine.</summary>
public sealed class WireContractTests
{
    /// <summary>
    /// Read once for the class, so sends that use it carry the same instant. The concurrent test
    /// relies on this: a repeated send must match the first one in its date too. One hour back also
    /// keeps such scores within what TopAsync(-1) lists.
    /// </summary>
    private static readonly DateTimeOffset Recently = DateTimeOffset.UtcNow.AddHours(-1);

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Register_gives_201_with_a_new_id_and_the_profile_back_without_a_password(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        // 210 minutes is an offset of +03:30, and 2,500,000 ticks of 100 ns are a quarter of a
        // second. Both must survive the round trip, which gives the "06.25+03:30" expected below.
        var birth = new DateTimeOffset(1990, 2, 3, 4, 5, 6, TimeSpan.FromMinutes(210)).AddTicks(2_500_000);
        string body = ProfileJson("مریم", "تارکوی من", birth, new DateTimeOffset(2021, 5, 3, 10, 20, 30, 500, TimeSpan.Zero));

        (HttpStatusCode status, string reply) = await service.Client.SendAsync(HttpMethod.Post, Register, body);
        (HttpStatusCode second, string secondReply) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(null, null));

        Assert.Equal(HttpStatusCode.Created, status);
        JsonObject user = JsonNode.Parse(reply)!.AsObject();
        // Compared as a sequence, so a renamed, reordered or additional field fails here.
        Assert.Equal(["id", "name", "tarkoName", "birthDate", "registrationDate"], user.Select(m => m.Key));
        Assert.Matches("^[0-9a-f]{24}$", user["id"]!.GetValue<string>());
        Assert.Equal("مریم", user["name"]!.GetValue<string>());
        Assert.Equal("تارکوی من", user["tarkoName"]!.GetValue<string>());
        Assert.Contains("\"تارکوی من\"", reply);
        Assert.Equal("1990-02-03T04:05:06.25+03:30", user["birthDate"]!.GetValue<string>());
        // 500 ms is written as ".5" without trailing zeros, and a zero offset as "+00:00" rather
        // than "Z".
        Assert.Equal("2021-05-03T10:20:30.5+00:00", user["registrationDate"]!.GetValue<string>());
        Assert.DoesNotContain("password", reply, StringComparison.OrdinalIgnoreCase);

        Assert.Equal(HttpStatusCode.Created, second);
        JsonObject anonymous = JsonNode.Parse(secondReply)!.AsObject();
        Assert.Null(anonymous["name"]);
        Assert.Null(anonymous["tarkoName"]);
        // No dates were passed for the second profile, and its birth date comes back as the
        // default DateTimeOffset, not as null.
        Assert.Equal("0001-01-01T00:00:00+00:00", anonymous["birthDate"]!.GetValue<string>());
        Assert.NotEqual(user["id"]!.GetValue<string>(), anonymous["id"]!.GetValue<string>());
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Update_gives_204_and_changes_the_name_shown_in_the_lists(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string id = await service.Client.RegisterAsync("old name");
        // The new name is observed through the top list, and a player needs a score to have a row
        // there.
        await service.Client.AddScoreAsync(NewScoreId(), 50, Recently, id);

        (HttpStatusCode status, string reply) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{id}", ProfileJson("n", "نام تازه"));
        (HttpStatusCode upper, _) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{id.ToUpperInvariant()}", ProfileJson("n", "نام تازه"));

        Assert.Equal(HttpStatusCode.NoContent, status);
        Assert.Empty(reply);
        // The same id in upper case is accepted as well, so the hex digits of an id match
        // regardless of case.
        Assert.Equal(HttpStatusCode.NoContent, upper);
        TopRow row = Assert.Single(await service.Client.TopAsync(-1));
        Assert.Equal("نام تازه", row.TarkoName);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Update_of_an_unknown_or_missing_id_changes_nothing(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string id = await service.Client.RegisterAsync("kept");
        await service.Client.AddScoreAsync(NewScoreId(), 50, Recently, id);
        // One body serves the three requests, so the id in the path alone decides the answer.
        string body = ProfileJson("n", "changed");

        (HttpStatusCode unknown, _) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{NewScoreId()}", body);
        (HttpStatusCode missing, _) = await service.Client.SendAsync(HttpMethod.Put, "api/Tarkoes/", body);
        (HttpStatusCode malformed, _) = await service.Client.SendAsync(HttpMethod.Put, "api/Tarkoes/xyz", body);

        // NewScoreId gives a well-formed id that no player has, which is "not found". An empty id
        // and "xyz" are not ids at all, which is a "bad request".
        Assert.Equal(HttpStatusCode.NotFound, unknown);
        Assert.Equal(HttpStatusCode.BadRequest, missing);
        Assert.Equal(HttpStatusCode.BadRequest, malformed);
        // The row still has the name given at registration, so none of the three refused updates
        // reached the player.
        Assert.Equal("kept", Assert.Single(await service.Client.TopAsync(-1)).TarkoName);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_score_sent_three_times_is_stored_once_and_each_send_gets_201_with_the_stored_score(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("t");
        string scoreId = NewScoreId();
        var date = new DateTimeOffset(2024, 1, 2, 3, 4, 5, 500, TimeSpan.Zero);
        // Built once outside the loop, so the three sends are identical down to the date.
        string body = ScoreJson(scoreId, 1234, date, user);

        var replies = new List<(HttpStatusCode, string)>();
        for (int i = 0; i < 3; i++)
        {
            replies.Add(await service.Client.SendAsync(HttpMethod.Post, AddScorePath, body));
        }

        foreach ((HttpStatusCode status, string reply) in replies)
        {
            // The repeats answer 201 like the first send, so a client that lost a reply can send
            // again and treat the answer as success.
            Assert.Equal(HttpStatusCode.Created, status);
            JsonObject score = JsonNode.Parse(reply)!.AsObject();
            Assert.Equal(["id", "scoreValue", "date", "userId"], score.Select(m => m.Key));
            Assert.Equal(scoreId, score["id"]!.GetValue<string>());
            Assert.Equal(1234, score["scoreValue"]!.GetValue<int>());
            Assert.Equal("2024-01-02T03:04:05.5+00:00", score["date"]!.GetValue<string>());
            Assert.Equal(user, score["userId"]!.GetValue<string>());
        }
        // Counted in the store itself, since a ranked list with one row per player could not
        // reveal duplicates.
        Assert.Equal(1, (await service.Store.CountAsync()).Scores);
        // The score is dated January 2024, so the list is asked for with -3650 instead of the -1
        // used for scores dated Recently.
        Assert.Single(await service.Client.TopAsync(-3650));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_different_score_under_a_taken_id_is_refused_and_the_first_stays(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("t");
        string scoreId = NewScoreId();
        await service.Client.AddScoreAsync(scoreId, 100, Recently, user);

        (HttpStatusCode status, JsonObject? reply) = await service.Client.AddScoreAsync(scoreId, 99_999, Recently, user);

        Assert.Equal(HttpStatusCode.Conflict, status);
        // The reply to a conflict carries the stored value, 100, and not the 99,999 just sent.
        Assert.Equal(100, reply!["scoreValue"]!.GetValue<int>());
        Assert.Equal(user, reply["userId"]!.GetValue<string>());
        Assert.Equal(100, Assert.Single(await service.Client.TopAsync(-1)).Score);

        // Someone else under that id is refused too, and does not learn whose score it is.
        string other = await service.Client.RegisterAsync("u");
        (HttpStatusCode otherStatus, JsonObject? otherReply) = await service.Client.AddScoreAsync(scoreId, 100, Recently, other);
        // Value and date equal the stored score here and the player alone differs, which is enough
        // for a conflict.
        Assert.Equal(HttpStatusCode.Conflict, otherStatus);
        Assert.Null(otherReply!["userId"]);
        // Searches the whole reply, so the owner's id may not turn up under some other field
        // either.
        Assert.DoesNotContain(user, otherReply.ToJsonString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Scores_of_no_player_or_an_unknown_player_are_stored_but_not_ranked(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("known");
        await service.Client.AddScoreAsync(NewScoreId(), 10, Recently, user);

        (HttpStatusCode none, JsonObject? noneReply) = await service.Client.AddScoreAsync(NewScoreId(), 5000, Recently, null);
        (HttpStatusCode unknown, _) = await service.Client.AddScoreAsync(NewScoreId(), 6000, Recently, NewScoreId());

        Assert.Equal(HttpStatusCode.Created, none);
        Assert.Null(noneReply!["userId"]);
        // The indexer returns null for a JSON null and for an absent key alike. This check tells
        // them apart: the field must be present with a null value.
        Assert.True(noneReply.ContainsKey("userId"));
        Assert.Equal(HttpStatusCode.Created, unknown);
        Assert.Equal(3, (await service.Store.CountAsync()).Scores);
        // 5000 and 6000 would both outrank 10, so a single row named "known" shows that neither
        // score was ranked.
        Assert.Equal("known", Assert.Single(await service.Client.TopAsync(-3650)).TarkoName);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Many_concurrent_sends_with_repeats_store_every_score_exactly_once(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("busy");
        string[] ids = Enumerable.Range(0, 300).Select(_ => NewScoreId()).ToArray();

        // 900 sends for 300 ids. The remainder picks both id and value, so sends 7, 307 and 607
        // are the same score: the id at index 7 with value 7. WhenAll starts the sends without
        // waiting for one another, so repeats can overlap with the first send of their id.
        HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, ids.Length * 3).Select(async i =>
            (await service.Client.AddScoreAsync(ids[i % ids.Length], i % ids.Length, Recently, user)).Status));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Created, s));
        Assert.Equal(ids.Length, (await service.Store.CountAsync()).Scores);
        // Values run from 0 to 299, so the best is 299. Single also shows that 300 scores of one
        // player collapse into one row.
        Assert.Equal(ids.Length - 1, Assert.Single(await service.Client.TopAsync(-1)).Score);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task The_lists_show_a_public_id_that_cannot_be_used_to_act_for_the_player(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("listed");
        await service.Client.AddScoreAsync(NewScoreId(), 10, Recently, user);
        string listed = Assert.Single(await service.Client.TopAsync(-1)).UserId;

        (HttpStatusCode rename, _) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{listed}", ProfileJson("x", "renamed"));
        // The status is not looked at; what counts is that 99,999 does not become this player's
        // best, which the last lines check.
        await service.Client.AddScoreAsync(NewScoreId(), 99_999, Recently, listed);

        // The public id has the same form as the private one, so its look does not tell which of
        // the two it is.
        Assert.Matches("^[0-9a-f]{24}$", listed);
        Assert.NotEqual(user, listed);
        // Asking for a different period must give the same public id, so a client can recognise a
        // player across lists.
        Assert.Equal(listed, Assert.Single(await service.Client.TopAsync(-3650)).UserId);
        Assert.Equal(HttpStatusCode.NotFound, rename);
        TopRow row = Assert.Single(await service.Client.TopAsync(-1));
        Assert.Equal("listed", row.TarkoName);
        Assert.Equal(10, row.Score);
    }
}
