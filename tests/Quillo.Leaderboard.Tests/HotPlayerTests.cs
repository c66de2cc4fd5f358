using Microsoft.Data.Sqlite;
using Npgsql;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>
/// One player's many scores, rising, falling, sent in any order, kept out of the ranking walk where they cannot
/// be a best: every window's list still equals the one worked out from all scores, now and as days pass.
/// </summary>
public sealed class HotPlayerTests
{
    public static TheoryData<Engine, string> Shapes()
    {
        var data = new TheoryData<Engine, string>();
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            foreach (string shape in new[] { "rising", "falling within a day", "falling over days", "falling sent newest first", "rising sent newest first", "few values, random times",
                "falling over ten days", "falling in steps over ten days" })
            {
                data.Add(engine, shape);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public async Task Every_window_lists_each_players_best_whatever_one_player_holds(Engine engine, string shape)
    {
        // Standings built for each rank request, so the hot player's place follows the clock too.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"] });
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        var random = new Random(shape.Length * 7919);
        var fields = new ProfileFields(null, null, DateTimeOffset.MinValue, now);
        var players = new List<(string Id, string Name)>();
        string hotPublicId = NewSecret();
        for (int i = 0; i < 12; i++)
        {
            string id = NewSecret();
            string name = i == 0 ? "hot" : $"p{i}";
            await store.CreateUserAsync(id, i == 0 ? hotPublicId : NewSecret(), fields with { TarkoName = name }, now);
            players.Add((id, name));
        }
        var scores = new List<(string User, int Value, DateTimeOffset At)>();
        const int Hot = 300;
        for (int i = 0; i < Hot; i++)
        {
            (int value, double hoursAgo) = shape switch
            {
                "rising" or "rising sent newest first" => (10_000 + i, 20 - (i * 0.05)),
                "falling within a day" or "falling sent newest first" => (20_000 - i, 20 - (i * 0.05)),
                "falling over days" => (20_000 - i, 100 - (i * 0.3)),
                // Longer than the longest window, so a week starts part way down the chain.
                "falling over ten days" => (20_000 - i, 250 - (i * 0.8)),
                // Each step starts above all before it and beats them, then falls for longer than a long chain.
                "falling in steps over ten days" => (10_000 + (i / 60 * 2_000) - (i % 60), 250 - (i * 0.8)),
                _ => (random.Next(3) * 5_000 + 5_000, random.NextDouble() * 100),
            };
            scores.Add((players[0].Id, value, now.AddHours(-hoursAgo)));
        }
        if (shape.EndsWith("newest first", StringComparison.Ordinal))
        {
            scores.Reverse();
        }
        for (int i = 0; i < 120; i++)
        {
            scores.Add((players[1 + (i % 11)].Id, random.Next(4_000, 21_000), now.AddHours(-random.NextDouble() * 100)));
        }
        foreach ((string user, int value, DateTimeOffset at) in scores)
        {
            await store.AddScoreAsync(new StoredScore(NewScoreId(), value, at, user, at), now);
        }

        // Part days as well, so windows start between the hot player's scores, after some of them could join the index.
        foreach (int hoursLater in new[] { 0, 30, 44, 125 })
        {
            DateTimeOffset at = now.AddHours(hoursLater);
            service.Clock.Advance(at - service.Clock.Now);
            if (hoursLater == 44)
            {
                // Hidden and shown again, the chain is rebuilt score by score: the later lists come from that one.
                Assert.True(await store.SetHiddenAsync(hotPublicId, true, at));
                Assert.True(await store.SetHiddenAsync(hotPublicId, false, at));
            }
            await AssertListsAsync(service, scores, players, [-1, -2, -3, -7], $"{shape}, {hoursLater} h later");
            // A falling player's chain is long: none of its scores may wait in the index for a walk to pass, even
            // once each is a day older than the one before it. A rising one keeps only its newest.
            if (shape.StartsWith("falling", StringComparison.Ordinal) || shape.StartsWith("rising", StringComparison.Ordinal))
            {
                Assert.Equal(shape.StartsWith("rising", StringComparison.Ordinal) ? 1 : 0, await IndexedAsync(service, players[0].Id));
            }
        }
    }

    public static TheoryData<Engine, bool> Bursts()
    {
        var data = new TheoryData<Engine, bool>();
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            data.Add(engine, true);
            data.Add(engine, false);
        }
        return data;
    }

    // Scores sent at once are ranked together (PostgreSQL ranks a batch in one call): one beaten by a later, higher
    // score of the same batch stays out of the index, but only if that one is ranked; an implausible one is held
    // and beats nothing. Every tenth hot score here is held, the last one too.
    [SkippableTheory]
    [MemberData(nameof(Bursts))]
    public async Task A_burst_sent_at_once_lists_each_players_best_and_held_scores_beat_nothing(Engine engine, bool rising)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            CheckPlayTime = true,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"],
        });
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        // Four hours of play: enough for every plausible score below in any order, never for one held one.
        DateTimeOffset registered = now.AddHours(-4);
        const int Implausible = 20_000_000;
        var random = new Random(rising ? 17 : 29);
        var players = new List<(string Id, string Name)>();
        for (int i = 0; i < 8; i++)
        {
            string id = NewSecret();
            string name = i == 0 ? "hot" : $"p{i}";
            await store.CreateUserAsync(id, NewSecret(), new ProfileFields(null, name, DateTimeOffset.MinValue, registered), registered);
            players.Add((id, name));
        }
        var scores = new List<(string User, int Value, DateTimeOffset At)>();
        const int Hot = 300;
        for (int i = 0; i < Hot; i++)
        {
            int value = i % 10 == 9 ? Implausible : rising ? 10_000 + i : 20_000 - i;
            scores.Add((players[0].Id, value, now.AddHours(-3 + (i * 0.01))));
        }
        for (int i = 0; i < 70; i++)
        {
            scores.Add((players[1 + (i % 7)].Id, random.Next(4_000, 21_000), now.AddHours(-random.NextDouble() * 3)));
        }

        await Task.WhenAll(scores.Select(s => store.AddScoreAsync(new StoredScore(NewScoreId(), s.Value, s.At, s.User, s.At), now)));

        Assert.Equal(Hot / 10, (await store.HeldAsync()).Count);
        foreach (int hoursLater in new[] { 0, 23 })
        {
            service.Clock.Advance(now.AddHours(hoursLater) - service.Clock.Now);
            await AssertListsAsync(service, scores.Where(s => s.Value != Implausible).ToList(), players, [-1, -7],
                $"{(rising ? "rising" : "falling")}, {hoursLater} h later");
        }
    }

    // Unhiding rebuilds the chain score by score, outside the batch ranking: a long falling chain has to leave the
    // index there as well, and the lists stay exact.
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_player_hidden_while_sending_many_falling_scores_is_listed_by_their_best_once_shown(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"] });
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        var fields = new ProfileFields(null, null, DateTimeOffset.MinValue, now);
        var players = new List<(string Id, string Name)>();
        string hotPublicId = NewSecret();
        for (int i = 0; i < 6; i++)
        {
            string id = NewSecret();
            string name = i == 0 ? "hot" : $"p{i}";
            await store.CreateUserAsync(id, i == 0 ? hotPublicId : NewSecret(), fields with { TarkoName = name }, now);
            players.Add((id, name));
        }
        Assert.True(await store.SetHiddenAsync(hotPublicId, true, now));
        var random = new Random(71);
        var scores = new List<(string User, int Value, DateTimeOffset At)>();
        for (int i = 0; i < 200; i++)
        {
            scores.Add((players[0].Id, 20_000 - i, now.AddHours(-100 + (i * 0.45))));
        }
        for (int i = 0; i < 50; i++)
        {
            scores.Add((players[1 + (i % 5)].Id, random.Next(4_000, 21_000), now.AddHours(-random.NextDouble() * 100)));
        }
        foreach ((string user, int value, DateTimeOffset at) in scores)
        {
            await store.AddScoreAsync(new StoredScore(NewScoreId(), value, at, user, at), now);
        }

        Assert.True(await store.SetHiddenAsync(hotPublicId, false, now));

        foreach (int hoursLater in new[] { 0, 30 })
        {
            service.Clock.Advance(now.AddHours(hoursLater) - service.Clock.Now);
            await AssertListsAsync(service, scores, players, [-1, -2, -3, -7], $"{hoursLater} h later");
            Assert.Equal(0, await IndexedAsync(service, players[0].Id));
        }
    }

    // Each window's list and the hot player's place equal those worked out from all the scores.
    private static async Task AssertListsAsync(ServiceHost service, List<(string User, int Value, DateTimeOffset At)> scores,
        List<(string Id, string Name)> players, int[] windows, string label)
    {
        foreach (int window in windows)
        {
            List<(string, int)> expected = scores
                .Where(s => s.At >= service.Clock.Now.AddDays(window))
                .GroupBy(s => s.User)
                .Select(g => g.OrderByDescending(s => s.Value).ThenBy(s => s.At).First())
                .OrderByDescending(s => s.Value).ThenBy(s => s.At).ThenBy(s => s.User, StringComparer.Ordinal)
                .Select(s => (players.Single(p => p.Id == s.User).Name, s.Value))
                .ToList();

            List<TopRow> top = await service.Client.TopAsync(window);

            Assert.True(expected.SequenceEqual(top.Select(r => (r.TarkoName!, r.Score))),
                $"{label}, window {window}: expected {string.Join(" ", expected)} got {string.Join(" ", top.Select(r => (r.TarkoName, r.Score)))}");
            int hotAt = expected.FindIndex(e => e.Item1 == "hot");
            Assert.Equal(hotAt < 0 ? null : (hotAt + 1, expected[hotAt].Item2, expected.Count), await RankAsync(service.Client, players[0].Id, window));
        }
    }

    // How many of the player's scores the ranking index holds, read from the database itself.
    private static async Task<long> IndexedAsync(ServiceHost service, string userId)
    {
        const string Count = "SELECT count(*) FROM scores WHERE user_id = @User AND ranked";
        if (service.Engine == Engine.Sqlite)
        {
            await using var sqlite = new SqliteConnection($"Data Source={service.SqlitePath};Mode=ReadOnly;Pooling=False");
            await sqlite.OpenAsync();
            await using SqliteCommand command = sqlite.CreateCommand();
            command.CommandText = Count;
            command.Parameters.AddWithValue("@User", userId);
            return (long)(await command.ExecuteScalarAsync())!;
        }
        await using var postgres = new NpgsqlConnection(service.PostgresConnectionString);
        await postgres.OpenAsync();
        await using var pgCommand = new NpgsqlCommand(Count, postgres);
        pgCommand.Parameters.AddWithValue("User", userId);
        return (long)(await pgCommand.ExecuteScalarAsync())!;
    }

    private static string NewSecret() => System.Security.Cryptography.RandomNumberGenerator.GetHexString(24, lowercase: true);
}
