using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>
/// Scores that arrive together are written together: the odd ones among them (re-sends, another score under a
/// taken id, one id twice at once, from one player or from two, no registered player, an implausible score) get
/// their own answers and cost the others nothing, and every answered score is stored for every reader.
/// </summary>
public sealed class ScoreBatchTests
{
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Odd_scores_in_a_burst_get_their_own_answers_and_the_others_are_stored_and_ranked(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            CheckPlayTime = true,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"],
        });
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        DateTimeOffset registered = now.AddHours(-4); // room for every plausible score below, never for the implausible one
        string[] players = new string[6];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = NewSecret();
            await store.CreateUserAsync(players[i], NewSecret(), new ProfileFields(null, $"p{i}", DateTimeOffset.MinValue, registered), registered);
        }
        StoredScore Score(string id, int value, string? user, double hoursAgo) => new(id, value, now.AddHours(-hoursAgo), user, now.AddHours(-hoursAgo));
        StoredScore taken = Score(NewScoreId(), 5_000, players[0], 3);
        await store.AddScoreAsync(taken, now);

        string twice = NewScoreId();
        string stranger = NewSecret();
        var ordinary = new List<StoredScore>();
        var random = new Random(5);
        for (int i = 0; i < 120; i++)
        {
            ordinary.Add(Score(NewScoreId(), random.Next(1_000, 30_000), players[i % players.Length], random.NextDouble() * 3));
        }
        StoredScore implausible = Score(NewScoreId(), 20_000_000, players[1], 0.5);
        StoredScore resend = taken with { Date = taken.Date.ToOffset(TimeSpan.FromHours(2)) };
        StoredScore otherUnderTaken = taken with { ScoreValue = 9_999 };
        StoredScore[] odd =
        [
            resend,
            otherUnderTaken,
            Score(twice, 7_000, players[2], 1),
            Score(twice, 7_000, players[2], 1),
            Score(NewScoreId(), 40_000, stranger, 1),
            Score(NewScoreId(), 41_000, null, 1),
            implausible,
        ];
        // Mixed in, so they share batches with ordinary scores.
        List<StoredScore> burst = [.. ordinary];
        for (int i = 0; i < odd.Length; i++)
        {
            burst.Insert(i * 17, odd[i]);
        }
        // One new id from two players at once, far apart in the burst, so in batches of their own as often as not.
        var contested = new List<(StoredScore, StoredScore)>();
        for (int i = 0; i < 6; i++)
        {
            string id = NewScoreId();
            (StoredScore First, StoredScore Second) pair = (Score(id, 3_000, players[3], 2), Score(id, 2_000, players[4], 2));
            burst.Insert(i * 5, pair.First);
            burst.Insert(burst.Count - (i * 7), pair.Second);
            contested.Add(pair);
        }

        AddScoreResult[] results = await Task.WhenAll(burst.Select(s => store.AddScoreAsync(s, now)));

        var answers = burst.Zip(results).ToList();
        foreach ((StoredScore first, StoredScore second) in contested)
        {
            StoredScore[] got = [.. answers.Where(a => a.First.Id == first.Id).Select(a => a.Second.Stored)];
            Assert.Equal(2, got.Length);
            Assert.True(got[0].SameAs(got[1]) && (got[0].SameAs(first) || got[0].SameAs(second)), $"{first.Id} came back as {got[0]} and {got[1]}");
        }
        foreach ((StoredScore sent, AddScoreResult result) in answers.Where(a => a.First != otherUnderTaken && !contested.Any(c => c.Item1.Id == a.First.Id)))
        {
            Assert.True(result.Stored.SameAs(sent), $"{sent} came back as {result.Stored}");
        }
        Assert.Equal(taken.ScoreValue, answers.Single(a => a.First == otherUnderTaken).Second.Stored.ScoreValue);
        Assert.Single(await store.HeldAsync(), h => h.Id == implausible.Id);
        // Every answered score is there for another connection: stored once each, the taken id as it first came.
        (long _, long stored) = await store.CountAsync();
        Assert.Equal(1 + ordinary.Count + 4 + contested.Count, stored);
        List<int> listed = [.. (await store.TopAsync(now.AddDays(-7), 100, CancellationToken.None)).Select(e => e.Score)];
        IEnumerable<StoredScore> won = contested.Select(c => answers.First(a => a.First.Id == c.Item1.Id).Second.Stored);
        Assert.Equal(ordinary.Append(taken).Append(Score(twice, 7_000, players[2], 1)).Concat(won)
            .GroupBy(s => s.UserId).Select(g => g.Max(s => s.ScoreValue)).OrderDescending(), listed);
    }

    // Two services, so the two sends of an id are in two batches at once, of two players who lock nothing in common.
    [SkippableFact]
    public async Task One_new_id_from_two_players_through_two_services_at_once_is_stored_once_and_both_get_it()
    {
        Engines.SkipIfUnavailable(Engine.Postgres);
        await using PostgresSchemaScope schema = await PostgresSchemaScope.CreateAsync(Engines.PostgresConnectionString!);
        var settings = new ServiceHost.Settings { Engine = Engine.Postgres, PostgresConnectionString = schema.ConnectionString };
        await using ServiceHost one = await ServiceHost.StartAsync(settings);
        await using ServiceHost two = await ServiceHost.StartAsync(settings);
        DateTimeOffset registered = one.Clock.Now.AddHours(-4);
        string[] players = [NewSecret(), NewSecret()];
        foreach (string player in players)
        {
            await one.Store.CreateUserAsync(player, NewSecret(), new ProfileFields(null, player[..6], DateTimeOffset.MinValue, registered), registered);
        }
        DateTimeOffset at = one.Clock.Now.AddHours(-1);
        string[] ids = [.. Enumerable.Range(0, 200).Select(_ => NewScoreId())];

        AddScoreResult[][] results = await Task.WhenAll(
            Task.WhenAll(ids.Select((id, i) => one.Store.AddScoreAsync(new StoredScore(id, 1_000 + i, at, players[0], at), one.Clock.Now))),
            Task.WhenAll(ids.Select((id, i) => two.Store.AddScoreAsync(new StoredScore(id, 5_000 + i, at, players[1], at), two.Clock.Now))));

        for (int i = 0; i < ids.Length; i++)
        {
            Assert.True(results[0][i].Stored.SameAs(results[1][i].Stored), $"{ids[i]}: {results[0][i].Stored} and {results[1][i].Stored}");
        }
        Assert.Equal(ids.Length, (await two.Store.CountAsync()).Scores);
        // Each player is ranked by the best of the ids it won.
        List<int> listed = [.. (await two.Store.TopAsync(at.AddDays(-1), 100, CancellationToken.None)).Select(e => e.Score)];
        IEnumerable<int> won = results[0].Select(r => r.Stored).GroupBy(s => s.UserId).Select(g => g.Max(s => s.ScoreValue));
        Assert.Equal(won.OrderDescending(), listed);
    }

    private static string NewSecret() => System.Security.Cryptography.RandomNumberGenerator.GetHexString(24, lowercase: true);
}
