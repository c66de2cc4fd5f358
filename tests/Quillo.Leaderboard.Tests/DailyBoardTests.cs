/*
 * Plays recorded runs against a service that requires replays, then reads the daily boards, the
 * ranks and the replays behind list rows. In both ranking tests a local PlayAsync adds a score
 * and, unless told not to, uploads its replay and waits for the verdict, so the boards are read
 * only after the uploads are settled. The service's clock is moved forward by the test, and the
 * order of plays and clock steps decides which day or window a run falls in. The last test checks
 * that malformed days are refused.
 */
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using Quillo.Wire;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

public sealed class DailyBoardTests
{
    /// <summary>
    /// A day's board holds each player's best verified daily climb of that day, and nothing else: not a rejected or
    /// unplayed one, not an ordinary run, not another day's climb.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task The_days_board_ranks_each_players_best_verified_daily_climb_of_that_day_only(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            RequireReplay = true,
            ExtraArgs = ["--Leaderboard:ReplayMaxGameSeconds=3600"],
        });
        // A minute past midnight, so the next day is reached by the clock.
        service.Clock.Advance(service.Clock.Now.UtcDateTime.Date.AddDays(1).AddMinutes(1) - service.Clock.Now.UtcDateTime);
        // Taken after the clock was moved, so the board's day and the players' scores agree.
        DateOnly day = DailyClimb.DayOf(service.Clock.Now);
        string a = await service.Client.RegisterAsync("a"), b = await service.Client.RegisterAsync("b");
        string c = await service.Client.RegisterAsync("c"), d = await service.Client.RegisterAsync("d");

        // Adds the score that the run's own header claims, then uploads the run and returns the
        // final verdict. Without an upload it returns "awaiting" itself, without asking the
        // service.
        async Task<(int Score, string Verdict)> PlayAsync(string player, byte[] run, DateOnly? claims, bool upload = true)
        {
            string scoreId = NewScoreId();
            int score = RecordedRuns.Header(run).ClaimedScore;
            Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(scoreId, score, service.Clock.Now, player)).Status);
            if (!upload)
            {
                return (score, "awaiting");
            }
            // The recording is first bound to this score and player, then its Daily header is set.
            // No claimed day becomes an empty text, which marks an ordinary run.
            byte[] file = RecordedRuns.WithHeader(RecordedRuns.For(run, scoreId, player), h => h with { Daily = claims is { } on ? DailyClimb.Format(on) : "" });
            Assert.Equal(HttpStatusCode.Accepted, await ReplayTests.UploadAsync(service, scoreId, file));
            return (score, (await ReplayTests.FinalStateAsync(service, scoreId)).State);
        }
        // The level comes from this day's seed, while the claimed day is passed to PlayAsync
        // separately. That lets c claim one day with the level of the next.
        byte[] Daily(DateOnly on, int hands) => RecordedRuns.Attempt(DailyClimb.SeedFor(on), hands);

        (int Score, string Verdict)[] ofA = [await PlayAsync(a, Daily(day, 1), day), await PlayAsync(a, Daily(day, 2), day)];
        (int Score, string Verdict) ofB = await PlayAsync(b, Daily(day, 3), day);
        await PlayAsync(b, RecordedRuns.Run(77), null);
        // Claims the day with another day's level: rejected, so not on the board.
        Assert.Equal("rejected", (await PlayAsync(c, Daily(day.AddDays(1), 4), day)).Verdict);
        // With no replay, d has only an unverified score on this day and must be missing from its
        // board.
        await PlayAsync(d, Daily(day, 5), day, upload: false);
        service.Clock.Advance(TimeSpan.FromDays(1));
        (int Score, string Verdict) nextOfD = await PlayAsync(d, Daily(day.AddDays(1), 6), day.AddDays(1));
        // Checked before the boards are read, so that a missing row can't be the result of a
        // rejected run.
        Assert.All([.. ofA, ofB, nextOfD], p => Assert.Equal("verified", p.Verdict));

        List<TopRow> board = await service.Client.TopAtAsync($"api/Tarkoes/Daily/{DailyClimb.Format(day)}/Top100");

        // The scores come from the recordings, so the expected order is worked out here and not
        // written down. Only the better of a's two climbs counts.
        int bestOfA = Math.Max(ofA[0].Score, ofA[1].Score);
        (string Name, int Score)[] expected = [.. new[] { ("a", bestOfA), ("b", ofB.Score) }.OrderByDescending(p => p.Item2)];
        // The whole sequence is compared, so an extra row for c or d would fail too.
        Assert.Equal(expected, board.Select(r => (r.TarkoName!, r.Score)));
        Assert.Equal([1, 2], board.Select(r => r.Index));
        // Public ids only, as on the other lists.
        Assert.DoesNotContain(board, r => r.UserId == a || r.UserId == b);
        // FindIndex counts from 0 and ranks from 1: a in first position gives 0 + 1 = 1.
        Assert.Equal((Array.FindIndex(expected, e => e.Name == "a") + 1, bestOfA, 2),
            await RankAtAsync(service.Client, $"api/Tarkoes/{a}/Daily/{DailyClimb.Format(day)}/Rank"));
        // c's climb was rejected and d's had no replay, so neither has a rank on this day.
        foreach (string player in new[] { c, d })
        {
            Assert.Null(await RankAtAsync(service.Client, $"api/Tarkoes/{player}/Daily/{DailyClimb.Format(day)}/Rank"));
        }
        Assert.Equal([("d", nextOfD.Score)],
            (await service.Client.TopAtAsync($"api/Tarkoes/Daily/{DailyClimb.Format(day.AddDays(1))}/Top100")).Select(r => (r.TarkoName!, r.Score)));
        Assert.Equal((1, nextOfD.Score, 1), await RankAtAsync(service.Client, $"api/Tarkoes/{d}/Daily/{DailyClimb.Format(day.AddDays(1))}/Rank"));
        // A valid day on which nobody played gives an empty list, not an error.
        Assert.Empty(await service.Client.TopAtAsync($"api/Tarkoes/Daily/{DailyClimb.Format(day.AddDays(-1))}/Top100"));
    }

    /// <summary>
    /// A list's row leads to the run behind it: the best verified run of its player in that window, or on that day's
    /// board; the row's public id names the player, and a player without such a run has none to give.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task The_best_replay_of_a_row_is_its_players_best_verified_run_of_the_window_or_day(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            RequireReplay = true,
            ExtraArgs = ["--Leaderboard:ReplayMaxGameSeconds=3600", "--Leaderboard:Top100CacheSeconds=0"],
        });
        // Moves to 01:00 UTC of the next day. From 14:30, for example, that is a step of 10 hours
        // 30 minutes.
        service.Clock.Advance(service.Clock.Now.UtcDateTime.Date.AddDays(1).AddHours(1) - service.Clock.Now.UtcDateTime);
        string a = await service.Client.RegisterAsync("a"), b = await service.Client.RegisterAsync("b");

        // Returns the file as built for this player and score, to be compared later with what the
        // service hands out. It returns the file even when it was not uploaded.
        async Task<byte[]> PlayAsync(string player, byte[] run, string daily = "", bool upload = true)
        {
            string scoreId = NewScoreId();
            Assert.Equal(HttpStatusCode.Created,
                (await service.Client.AddScoreAsync(scoreId, RecordedRuns.Header(run).ClaimedScore, service.Clock.Now, player)).Status);
            byte[] file = RecordedRuns.WithHeader(RecordedRuns.For(run, scoreId, player), h => h with { Daily = daily });
            if (upload)
            {
                Assert.Equal(HttpStatusCode.Accepted, await ReplayTests.UploadAsync(service, scoreId, file));
                Assert.Equal("verified", (await ReplayTests.FinalStateAsync(service, scoreId)).State);
            }
            return file;
        }
        // Sorted by claimed score, highest first: a gets the best and the worst, b the middle one.
        byte[][] ordinary = [.. new[] { 77, 78, 79 }.Select(RecordedRuns.Run).OrderByDescending(r => RecordedRuns.Header(r).ClaimedScore)];
        // The best two days ago; a lesser one today: the day's row is today's, the week's the older one.
        byte[] weeksBest = await PlayAsync(a, ordinary[0]);
        // Two days put the first run outside the one-day window but keep it inside the seven-day
        // one, so the two windows must give different files.
        service.Clock.Advance(TimeSpan.FromDays(2));
        byte[] todays = await PlayAsync(a, ordinary[2]);
        DateOnly day = DailyClimb.DayOf(service.Clock.Now);
        // Played on the same day as the run before it, so only the daily parameter tells the two
        // answers apart.
        byte[] daily = await PlayAsync(a, RecordedRuns.Attempt(DailyClimb.SeedFor(day), 1), DailyClimb.Format(day));
        await PlayAsync(b, ordinary[1], upload: false);
        // Single also shows that b, whose score has no replay, is not on the list. That is why b's
        // public id is taken from the held scores in the store.
        string publicA = Assert.Single(await service.Client.TopAsync(-7)).UserId;
        string publicB = Assert.Single(await service.Store.HeldAsync()).PublicId;
        (HttpStatusCode, byte[]?) Found(byte[] file) => (HttpStatusCode.OK, file);
        (HttpStatusCode, byte[]?) NotFound = (HttpStatusCode.NotFound, null);

        (string Query, (HttpStatusCode, byte[]?) Expected)[] table =
        [
            ($"{publicA}/BestReplay?addDay=-7", Found(weeksBest)),
            ($"{publicA}/BestReplay?addDay=-1", Found(todays)),
            ($"{publicA}/BestReplay?addDay=-1&daily={DailyClimb.Format(day)}", Found(daily)),
            ($"{publicA}/BestReplay?addDay=-1&daily={DailyClimb.Format(day.AddDays(-1))}", NotFound),
            // The player's own id is not what a list shows; and b's score awaits its replay.
            ($"{a}/BestReplay?addDay=-7", NotFound),
            ($"{publicB}/BestReplay?addDay=-7", NotFound),
            ($"{NewScoreId()}/BestReplay?addDay=-7", NotFound),
            ($"{publicA}/BestReplay", (HttpStatusCode.BadRequest, null)),
            ($"{publicA}/BestReplay?addDay=-1&daily=2027-1-3", (HttpStatusCode.BadRequest, null)),
        ];
        foreach ((string query, (HttpStatusCode status, byte[]? file)) in table)
        {
            using HttpResponseMessage reply = await service.Client.GetAsync("api/Tarkoes/" + query);
            // The query is in the message because all the rows run in one test.
            Assert.True(status == reply.StatusCode, $"{query}: {reply.StatusCode}");
            if (file is not null)
            {
                // The run as uploaded, but under the public id: the player's own id is their key to the service.
                byte[] got = await reply.Content.ReadAsByteArrayAsync();
                // The files can't be compared byte for byte, as the served header differs in its
                // player id. The headers are compared with that one field replaced, and the bodies
                // in full.
                Wire.Replays.ReplayFile uploaded = Wire.Replays.ReplayFile.Read(file), served = Wire.Replays.ReplayFile.Read(got);
                Assert.Equal(uploaded.Header with { PlayerId = publicA }, served.Header);
                Assert.True(uploaded.Body.AsSpan().SequenceEqual(served.Body), query);
                // The index is -1 only if the player's own id appears nowhere in the served bytes.
                Assert.Equal(-1, got.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(a)));
            }
        }
    }

    /// <summary>
    /// The rows cover a wrong shape and also 2027-02-30, which has the right shape but is no real
    /// day.
    /// </summary>
    [SkippableTheory]
    [InlineData("2027-1-3")]
    [InlineData("03-01-2027")]
    [InlineData("2027-01-03T00:00")]
    [InlineData("2027-02-30")]
    [InlineData("today")]
    public async Task A_day_that_is_not_a_date_is_refused(string day)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = Engine.Sqlite, RequireReplay = true });
        // A registered player, so that the refusal of the rank path comes from the day and not
        // from an unknown player.
        string player = await service.Client.RegisterAsync("p");
        foreach (string path in new[] { $"api/Tarkoes/Daily/{day}/Top100", $"api/Tarkoes/{player}/Daily/{day}/Rank" })
        {
            (HttpStatusCode status, string body) = await service.Client.SendAsync(HttpMethod.Get, path, null);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains("yyyy-MM-dd", body, StringComparison.Ordinal);
        }
    }
}
