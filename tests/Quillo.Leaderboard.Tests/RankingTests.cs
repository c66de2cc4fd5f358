/*
 * Checks which players a top list shows and in what order, for windows that reach back a number of
 * days from the host's clock. Each test starts its own host, loads it with scores over HTTP or
 * directly through the store, and reads lists back. Expected rows are written out or worked out in
 * memory by the same rules: best score per player, then higher score, earlier time and lower id,
 * cut at 100. Some loads give a few players many of the top rows, so a list must be filled from
 * far below them. One test reads lists while another task keeps writing.
 */
using System.Net;
using System.Security.Cryptography;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Top-100 lists: best per player, order, ties, windows and the clamp of dates to receive time.</summary>
public sealed class RankingTests
{
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Each_player_appears_once_with_the_best_score_best_first_ties_to_the_earlier_achiever(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        HttpClient client = service.Client;
        DateTimeOffset now = service.Clock.Now;
        string early = await client.RegisterAsync("زود");
        string late = await client.RegisterAsync("late");
        string low = await client.RegisterAsync("low");
        string tieA = await client.RegisterAsync("tie a");
        string tieB = await client.RegisterAsync("tie b");
        // Same score at the same instant: the player's id decides, lowest first.
        (string First, string Second) ties = string.CompareOrdinal(tieA, tieB) < 0 ? ("tie a", "tie b") : ("tie b", "tie a");

        // late scored 300 five hours ago, before early had any score, but the tie on 500 goes by
        // when each reached 500: early three hours ago, late two.
        await client.AddScoreAsync(NewScoreId(), 300, now.AddHours(-5), late);
        await client.AddScoreAsync(NewScoreId(), 500, now.AddHours(-2), late);
        await client.AddScoreAsync(NewScoreId(), 500, now.AddHours(-3), early);
        await client.AddScoreAsync(NewScoreId(), 100, now.AddHours(-1), early);
        await client.AddScoreAsync(NewScoreId(), 40, now.AddHours(-1), low);
        await client.AddScoreAsync(NewScoreId(), 200, now.AddHours(-4), tieB);
        await client.AddScoreAsync(NewScoreId(), 200, now.AddHours(-4), tieA);

        List<TopRow> top = await client.TopAsync(-1);

        Assert.Equal(
            [(1, "زود", 500), (2, "late", 500), (3, ties.First, 200), (4, ties.Second, 200), (5, "low", 40)],
            top.Select(r => (r.Index, r.TarkoName, r.Score)));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_list_holds_at_most_100_players_the_best_ones(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        DateTimeOffset now = service.Clock.Now;
        string[] users = await Task.WhenAll(Enumerable.Range(0, 104).Select(i => service.Client.RegisterAsync($"p{i}")));
        await Task.WhenAll(users.Select((u, i) => service.Client.AddScoreAsync(NewScoreId(), 1000 + i, now.AddMinutes(-i - 1), u)));

        List<TopRow> top = await service.Client.TopAsync(-7);

        Assert.Equal(100, top.Count);
        Assert.Equal(Enumerable.Range(1, 100), top.Select(r => r.Index));
        // Indexes 103 down to 4, which are scores 1103 to 1004; p0 to p3 fall off the end.
        Assert.Equal(Enumerable.Range(4, 100).Reverse().Select(i => 1000 + i), top.Select(r => r.Score));
        Assert.Equal("p103", top[0].TarkoName);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Windows_roll_back_from_now_and_their_edges_hold(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        DateTimeOffset now = service.Clock.Now;
        string day = await service.Client.RegisterAsync("day");
        string week = await service.Client.RegisterAsync("week");
        string old = await service.Client.RegisterAsync("old");
        string ancient = await service.Client.RegisterAsync("ancient");
        // The day player's best is just outside one day, so the day list shows their lower, newer score.
        await service.Client.AddScoreAsync(NewScoreId(), 900, now.AddDays(-1).AddMinutes(-1), day);
        await service.Client.AddScoreAsync(NewScoreId(), 100, now.AddDays(-1).AddMinutes(1), day);
        await service.Client.AddScoreAsync(NewScoreId(), 200, now.AddDays(-7).AddMinutes(1), week);
        // The game's local dates carry an offset; the instant counts, not the wall-clock text.
        await service.Client.AddScoreAsync(NewScoreId(), 300, now.AddDays(-7).AddMinutes(-1).ToOffset(TimeSpan.FromHours(-8)), old);
        // One day past the longest window, so this player must not appear in any of the three
        // lists.
        await service.Client.AddScoreAsync(NewScoreId(), 400, now.AddDays(-3651), ancient);

        Assert.Equal([("day", 100)], (await service.Client.TopAsync(-1)).Select(r => (r.TarkoName, r.Score)));
        Assert.Equal([("day", 900), ("week", 200)], (await service.Client.TopAsync(-7)).Select(r => (r.TarkoName, r.Score)));
        Assert.Equal([("day", 900), ("old", 300), ("week", 200)], (await service.Client.TopAsync(-3650)).Select(r => (r.TarkoName, r.Score)));

        // The 100 was one minute inside the day; two minutes later it is one minute outside, with
        // nothing written in between. The window must therefore follow the clock on each read.
        service.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(await service.Client.TopAsync(-1));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_date_in_the_future_counts_from_when_the_score_arrived(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("fast clock");
        // Thirty days ahead: ranked by this date, the score would still be in the day list after
        // the clock moves two days.
        DateTimeOffset future = service.Clock.Now.AddDays(30);

        (HttpStatusCode status, var reply) = await service.Client.AddScoreAsync(NewScoreId(), 777, future, user);
        Assert.Single(await service.Client.TopAsync(-1));
        service.Clock.Advance(TimeSpan.FromDays(2));

        Assert.Equal(HttpStatusCode.Created, status);
        // The reply repeats the date as it was sent; the ranking uses the time of arrival, which
        // is why the score leaves the day list after two days and stays in the week.
        Assert.Equal(Date(future), reply!["date"]!.GetValue<string>());
        Assert.Empty(await service.Client.TopAsync(-1));
        Assert.Single(await service.Client.TopAsync(-7));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_window_denser_than_the_in_memory_limit_walks_the_index_and_ranks_the_same(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        DateTimeOffset now = service.Clock.Now;
        // Below, player i % 150 gets score (i * 7919) % 3000, dated (i % 997) + 1 seconds ago: for
        // i = 1 that is u1 with 1919, two seconds ago. Scores recur after 3,000 steps, a multiple
        // of 150, so equal scores belong to one player at different times.
        string[] users = await Task.WhenAll(Enumerable.Range(0, 150).Select(i => service.Client.RegisterAsync($"u{i}")));
        // 5,000 ranked scores in the last day (over the in-memory limit) with repeats per player and ties.
        await Parallel.ForEachAsync(Enumerable.Range(0, 5000), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            await service.Client.AddScoreAsync(NewScoreId(), (i * 7919) % 3000, now.AddSeconds(-(i % 997) - 1), users[i % users.Length]));
        // Repeats the formula of the writes, keeps one row per player and then orders the players.
        // A larger Ago is an earlier score, so sorting it downwards puts the earlier of two equal
        // scores first; IndexOf turns the id back into the name.
        var expected = Enumerable.Range(0, 5000)
            .Select(i => (User: users[i % users.Length], Score: (i * 7919) % 3000, Ago: (i % 997) + 1))
            .GroupBy(s => s.User)
            .Select(g => g.OrderByDescending(s => s.Score).ThenByDescending(s => s.Ago).First())
            .OrderByDescending(s => s.Score).ThenByDescending(s => s.Ago).ThenBy(s => s.User, StringComparer.Ordinal)
            .Take(100)
            .Select(s => ($"u{Array.IndexOf(users, s.User)}", s.Score))
            .ToList();

        List<TopRow> top = await service.Client.TopAsync(-1);

        Assert.Equal(expected, top.Select(r => (r.TarkoName!, r.Score)));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Two_players_owning_the_top_thousands_of_times_still_leave_room_for_the_others(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        DateTimeOffset now = service.Clock.Now;
        string[] heavy = [await service.Client.RegisterAsync("heavy 1"), await service.Client.RegisterAsync("heavy 2")];
        string[] others = await Task.WhenAll(Enumerable.Range(0, 110).Select(i => service.Client.RegisterAsync($"o{i}")));
        // 4,400 top scores of two players fill the first pages of the walk from the top.
        await Parallel.ForEachAsync(Enumerable.Range(0, 4400), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            await service.Client.AddScoreAsync(NewScoreId(), 50_000 + i, now.AddMinutes(-1), heavy[i % 2]));
        await Task.WhenAll(others.Select((u, i) => service.Client.AddScoreAsync(NewScoreId(), 1000 + i, now.AddMinutes(-2), u)));

        List<TopRow> top = await service.Client.TopAsync(-1);

        Assert.Equal(100, top.Count);
        // Even steps went to heavy 1 and odd ones to heavy 2, so the last two steps, 4398 and
        // 4399, are their bests.
        Assert.Equal([("heavy 2", 54_399), ("heavy 1", 54_398)], top.Take(2).Select(r => (r.TarkoName, r.Score)));
        // The two heavy players leave 98 places for 110 others: o109 with 1109 down to o12 with
        // 1012, while o0 to o11 drop out.
        Assert.Equal(Enumerable.Range(12, 98).Reverse().Select(i => ($"o{i}", 1000 + i)), top.Skip(2).Select(r => (r.TarkoName!, r.Score)));
    }
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_list_read_while_new_players_take_the_top_stays_in_ranking_order(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        var fields = new ProfileFields(null, "p", DateTimeOffset.MinValue, now);
        int players = 0;
        // A public name of its own each: two players may not share one.
        async Task<string> PlayerAsync() =>
            (await store.CreateUserAsync(NewSecret(), NewSecret(), fields with { TarkoName = $"p {Interlocked.Increment(ref players)}" }, now)).Id;
        // Every score in this test gets the same times and a different value, so the value alone
        // decides the order.
        Task<AddScoreResult> ScoreAsync(string user, int value) =>
            store.AddScoreAsync(new StoredScore(NewScoreId(), value, now, user, now.AddMinutes(-1)), now);
        // Two players own thousands of top scores, so a list must walk far past its first rows to find 100 players.
        string[] heavy = [await PlayerAsync(), await PlayerAsync()];
        await Task.WhenAll(Enumerable.Range(0, 4400).Select(i => ScoreAsync(heavy[i % 2], 50_000 + i)));
        foreach (int i in Enumerable.Range(0, 120))
        {
            await ScoreAsync(await PlayerAsync(), 1000 + i);
        }

        // Two things end the reading loop: this five-second limit, or the writer cancelling after
        // its 400 players. The limit also frees the loop if the writer fails early.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        Task newcomers = Task.Run(async () =>
        {
            for (int i = 0; i < 400 && !stop.IsCancellationRequested; i++)
            {
                // Each newcomer beats all scores before it, so the first place changes again and
                // again while lists are being read.
                await ScoreAsync(await PlayerAsync(), 100_000 + i);
            }
            await stop.CancelAsync();
        });
        var misordered = new List<int[]>();
        while (!stop.IsCancellationRequested)
        {
            // A list must fall by score even when newcomers arrive during the read; which players
            // it holds is not checked, because that depends on timing.
            int[] scores = (await store.TopAsync(now.AddDays(-1), 100, CancellationToken.None)).Select(e => e.Score).ToArray();
            if (!scores.SequenceEqual(scores.OrderByDescending(s => s)))
            {
                misordered.Add(scores);
            }
        }
        // Awaited before the host is disposed, so the writer does not lose its store midway and an
        // exception in it fails the test.
        await newcomers;

        Assert.Empty(misordered);
    }

    // Forty-five players with some thirty listed scores each hold the top thousand rows of a window small enough to be read
    // whole: those rows name fewer than 100 players, so the list has to take each player's best from all of the window.
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_small_window_whose_top_rows_name_few_players_lists_the_rest_as_well(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        IScoreStore store = service.Store;
        DateTimeOffset now = service.Clock.Now;
        var scores = new List<(string Name, string User, int Value, DateTimeOffset At)>();
        for (int p = 0; p < 140; p++)
        {
            string name = $"p{p}";
            string user = (await store.CreateUserAsync(NewSecret(), NewSecret(), new ProfileFields(null, name, DateTimeOffset.MinValue, now), now)).Id;
            // 31 scores each for the first 45 players make 1,395 rows, all above the single scores
            // of the other 95, which run from 1,045 to 1,139.
            for (int k = 0; k < (p < 45 ? 31 : 1); k++)
            {
                // Falling, hours apart: each joins the index once the one before is a day old.
                scores.Add((name, user, p < 45 ? 50_000 - (k * 100) - p : 1_000 + p, now.AddDays(-7).AddHours((k * 5.3) + (p * 0.01))));
            }
        }
        await Task.WhenAll(scores.Select(s => store.AddScoreAsync(new StoredScore(NewScoreId(), s.Value, s.At, s.User, s.At), now)));

        // In the week all 140 players have a score, so the 45 heavy ones are followed by the 55
        // best of the others, p139 to p85. Three days back only scores from k = 19 on remain,
        // since 19 * 5.3 is 100.7 hours after the start and 96 are needed; the list then holds
        // just 45 players, led by p0 with 48,100.
        foreach (int window in new[] { -7, -3 })
        {
            // The start of the window counts as inside: p0's first score lies exactly seven days
            // back and must head the weekly list with 50,000.
            List<(string, int)> expected = scores
                .Where(s => s.At >= now.AddDays(window))
                .GroupBy(s => s.User)
                .Select(g => g.OrderByDescending(s => s.Value).ThenBy(s => s.At).First())
                .OrderByDescending(s => s.Value).ThenBy(s => s.At).ThenBy(s => s.User, StringComparer.Ordinal)
                .Take(100)
                .Select(s => (s.Name, s.Value))
                .ToList();

            List<TopRow> top = await service.Client.TopAsync(window);

            Assert.Equal(expected, top.Select(r => (r.TarkoName!, r.Score)));
        }
    }

    /// <summary>
    /// Gives 24 lowercase hex characters, drawn anew for each call, so users created in bulk do not
    /// collide.
    /// </summary>
    private static string NewSecret() => RandomNumberGenerator.GetHexString(24, lowercase: true);
}
