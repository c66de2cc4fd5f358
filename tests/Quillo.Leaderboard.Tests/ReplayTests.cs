/*
 * Checks how uploaded replays decide whether a score ranks, against a service started on SQLite or
 * Postgres, and checks the replay verifier called directly and through the verify command. A
 * service test stores a score, uploads a replay whose header names that score and player, polls
 * until the verdict is final, then reads the top list, ranks and held scores. The order matters:
 * the score must exist before its replay is sent, and lists are read once the verdict is in.
 * Recorded runs are generated from a seed and altered through helpers, so a case differs from a
 * true replay by one known change.
 */
using System.Net;
using System.Net.Http.Headers;
using Quillo.Leaderboard.Replays;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using Quillo.Replays;
using Quillo.Wire.Replays;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// Base for the recorded runs. Tests that need more than one run add offsets to it (1, 2, 10 to
    /// 12, 20 to 23), because the same run sent for a second score is answered with a conflict.
    /// </summary>
    private const int Seed = 21;

    /// <summary>
    /// Crosses 17 tamperings with two engines into 34 cases. The name selects the change made in
    /// the test's switch, so both strings must match exactly: a name without an arm there uploads
    /// the file unaltered. That is intended for "untouched" and for "claimed score, stored as
    /// played", which differs only in the stored score. A null outcome means that the upload's
    /// status is all there is to check.
    /// </summary>
    public static TheoryData<Engine, string, HttpStatusCode, string?> Tamperings()
    {
        var cases = new TheoryData<Engine, string, HttpStatusCode, string?>();
        (string, HttpStatusCode, string?)[] table =
        [
            ("untouched", HttpStatusCode.Accepted, "verified"),
            ("an input byte", HttpStatusCode.Accepted, "rejected: not reproduced"),
            ("claimed score, stored alike", HttpStatusCode.Accepted, "rejected: not reproduced"),
            ("claimed score, stored as played", HttpStatusCode.Accepted, "rejected: score differs"),
            ("seed", HttpStatusCode.Accepted, "rejected: not reproduced"),
            ("player", HttpStatusCode.Accepted, "rejected: player differs"),
            ("another simulation version", HttpStatusCode.Accepted, "unverifiable: simulation version"),
            ("claims a run too long", HttpStatusCode.Accepted, "rejected: too long"),
            ("truncated", HttpStatusCode.BadRequest, null),
            ("random bytes", HttpStatusCode.BadRequest, null),
            ("header names another score", HttpStatusCode.BadRequest, null),
            ("oversized", HttpStatusCode.RequestEntityTooLarge, null),
            ("no such score", HttpStatusCode.NotFound, null),
            ("reused for another score", HttpStatusCode.Conflict, null),
            ("reused for another score, packed anew", HttpStatusCode.Conflict, null),
            ("another replay for the score", HttpStatusCode.Conflict, null),
            ("the same replay again", HttpStatusCode.OK, "verified"),
        ];
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            foreach ((string name, HttpStatusCode status, string? outcome) in table)
            {
                cases.Add(engine, name, status, outcome);
            }
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Tamperings))]
    public async Task A_tampered_replay_is_refused_or_rejected_and_only_the_true_one_ranks(Engine engine, string tampering, HttpStatusCode expected, string? outcome)
    {
        // The two limits are fixed here because cases are built around them: the oversized file
        // has 70,536 bytes against 65,536, and the run that is too long claims 7,200 game seconds
        // against 3,600.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            RequireReplay = true,
            ExtraArgs = ["--Leaderboard:ReplayMaxBytes=65536", "--Leaderboard:ReplayMaxGameSeconds=3600"],
        });
        byte[] run = RecordedRuns.Run(Seed);
        int played = RecordedRuns.Header(run).ClaimedScore;
        string player = await service.Client.RegisterAsync("p");
        string scoreId = NewScoreId();
        // Two ways to lie about a score. With 1,000 played, "stored alike" stores 1,001 and the
        // header is raised to 1,001 below, so the two agree and only playing the run exposes it.
        // "Stored as played" stores 999 beside a header that still says 1,000, so the two differ.
        int stored = tampering == "claimed score, stored alike" ? played + 1 : tampering == "claimed score, stored as played" ? played - 1 : played;
        Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(scoreId, stored, service.Clock.Now, player)).Status);
        byte[] file = RecordedRuns.For(run, scoreId, player);
        string address = $"api/Tarkoes/Scores/{scoreId}/Replay";
        switch (tampering)
        {
            case "an input byte":
                // The seed is left alone and only key input is emptied, so the file is still well
                // formed and its upload is accepted. The verdict has to come from playing it.
                file = RecordedRuns.For(RecordedRuns.Rewritten(run, s => s, 300, LetGo, frames: 120), scoreId, player);
                break;
            case "claimed score, stored alike":
                file = RecordedRuns.WithHeader(file, h => h with { ClaimedScore = played + 1 });
                break;
            case "seed":
                file = RecordedRuns.For(RecordedRuns.Rewritten(run, s => s with { Seed = s.Seed + 1 }), scoreId, player);
                break;
            case "player":
                // A fresh score id serves as a player id that differs from the one the score was
                // stored for.
                file = RecordedRuns.WithHeader(file, h => h with { PlayerId = NewScoreId() });
                break;
            case "another simulation version":
                file = RecordedRuns.WithHeader(file, h => h with { SimulationVersion = Simulation.Version + "x" });
                break;
            case "claims a run too long":
                // Only the claimed length changes, to twice the limit, while the inputs stay those
                // of the true run. The upload is still accepted, and the verdict carries the
                // rejection.
                file = RecordedRuns.WithHeader(file, h => h with { GameSeconds = 7200 });
                break;
            case "truncated":
                file = file[..^9];
                break;
            case "random bytes":
                // The fixed seed gives the same bytes on every run of the test, and the file keeps
                // its length, so it cannot be refused for its size.
                new Random(3).NextBytes(file);
                break;
            case "header names another score":
                file = RecordedRuns.WithHeader(file, h => h with { ScoreId = NewScoreId() });
                break;
            case "oversized":
                // Pads to 65,536 + 5,000 = 70,536 bytes whatever the run's own length is, so the
                // case does not depend on how well the run packs.
                file = [.. file, .. new byte[65_536 - file.Length + 5000]];
                break;
            case "no such score":
                // The unknown id goes into both the header and the address. If they disagreed, the
                // upload would be refused as a bad request, as in the case above, and not as a
                // missing score.
                string missing = NewScoreId();
                file = RecordedRuns.For(run, missing, player);
                address = $"api/Tarkoes/Scores/{missing}/Replay";
                break;
            case "reused for another score":
                {
                    // The run is first accepted under another score of the same player. Each
                    // file's header matches the score it is sent to, so the conflict on the second
                    // upload can only come from the run being used twice.
                    string first = NewScoreId();
                    Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(first, played, service.Clock.Now, player)).Status);
                    Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, first, RecordedRuns.For(run, first, player)));
                    break;
                }
            case "reused for another score, packed anew":
                {
                    string first = NewScoreId();
                    Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(first, played, service.Clock.Now, player)).Status);
                    Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, first, RecordedRuns.For(run, first, player)));
                    // The same run under this score, its body packed at another level: other bytes, one run.
                    var same = ReplayFile.Read(file);
                    file = ReplayFile.Write(same.Header, same.Payload(), System.IO.Compression.CompressionLevel.Fastest);
                    // Guards the case itself: if both packings had the same body hash, this would
                    // only repeat the previous case. With different hashes, the conflict has to be
                    // found from something other than the packed bytes.
                    Assert.False(ReplayFile.Read(file).BodyHash.AsSpan().SequenceEqual(same.BodyHash));
                    break;
                }
            case "another replay for the score":
                // Fills the score's place with a run from another seed. The true replay then comes
                // second and gets the conflict, so the first accepted upload holds the score
                // whatever its verdict will be.
                Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, scoreId, RecordedRuns.For(RecordedRuns.Run(Seed + 1), scoreId, player)));
                break;
            case "the same replay again":
                // Sending the same bytes twice is a harmless retry: the first upload answers 202
                // and the repeat 200, with no conflict and no second verdict to wait for.
                Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, scoreId, file));
                break;
        }

        HttpStatusCode status = await UploadToAsync(service, address, file);

        Assert.Equal(expected, status);
        // A null outcome marks an upload that was refused, so waiting for a verdict could run into
        // the polling deadline.
        if (outcome is null)
        {
            return;
        }
        (string state, string? reason) = await FinalStateAsync(service, scoreId);
        // State and reason are joined as in the table, so "rejected" with "score differs" becomes
        // "rejected: score differs". Only the start is compared, which leaves a reason free to end
        // in details such as numbers.
        Assert.StartsWith(outcome, reason is null ? state : $"{state}: {reason}", StringComparison.Ordinal);
        List<TopRow> week = await service.Client.TopAsync(-7);
        (HttpStatusCode watch, _) = await service.Client.SendAsync(HttpMethod.Get, $"api/Tarkoes/Scores/{scoreId}/Replay", null);
        if (state == "verified")
        {
            Assert.Equal(played, Assert.Single(week).Score);
            Assert.Equal(HttpStatusCode.OK, watch);
            Assert.Empty(await service.Store.HeldAsync());
            // The run as uploaded, naming nobody: the player's own id is their key to the service.
            using HttpResponseMessage served = await service.Client.GetAsync($"api/Tarkoes/Scores/{scoreId}/Replay");
            ReplayFile uploaded = ReplayFile.Read(file), watched = ReplayFile.Read(await served.Content.ReadAsByteArrayAsync());
            Assert.Equal(uploaded.Header with { PlayerId = "" }, watched.Header);
            Assert.True(uploaded.Body.AsSpan().SequenceEqual(watched.Body));
        }
        else
        {
            // A score that is not verified must be missing from the list, and its replay must not
            // be served to watchers either.
            Assert.Empty(week);
            Assert.Equal(HttpStatusCode.NotFound, watch);
            // The operator sees why it is held.
            Assert.StartsWith("replay " + state, Assert.Single(await service.Store.HeldAsync()).Reason, StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Only_verified_scores_rank_and_the_play_time_counts_the_replays_game_seconds(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            RequireReplay = true,
            CheckPlayTime = true,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=0"],
        });
        byte[] run = RecordedRuns.Run(Seed);
        // The clock steps below are derived from this length. If the run takes 120 s, "early" has
        // existed for 120 + 60 + 60 = 240 s when the scores arrive, enough for the run, while
        // "honest" and "waiting" have existed for only 60 s.
        double seconds = RecordedRuns.Header(run).GameSeconds;
        int played = RecordedRuns.Header(run).ClaimedScore;
        string early = await service.Client.RegisterAsync("early");
        // Played for longer than the newcomer has existed: the replay's game seconds count, not the score's least time.
        service.Clock.Advance(TimeSpan.FromSeconds(seconds + 60));
        string honest = await service.Client.RegisterAsync("honest");
        string waiting = await service.Client.RegisterAsync("waiting");
        service.Clock.Advance(TimeSpan.FromSeconds(seconds / 2));
        string earlyScore = NewScoreId(), honestScore = NewScoreId(), waitingScore = NewScoreId();
        // "honest" uploads too, so it needs a run of its own. "waiting" can borrow the first run's
        // score because it never sends a replay. For "honest" to be held, its run must last longer
        // than the half length by which the clock moves after it registers.
        byte[] honestRun = RecordedRuns.Run(Seed + 2);
        foreach ((string id, string user, byte[] its) in new[] { (earlyScore, early, run), (honestScore, honest, honestRun), (waitingScore, waiting, run) })
        {
            Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(id, RecordedRuns.Header(its).ClaimedScore, service.Clock.Now, user)).Status);
        }

        Assert.Empty(await service.Client.TopAsync(-7));
        Assert.Null(await RankAsync(service.Client, early, -7));
        Assert.All(await service.Store.HeldAsync(), h => Assert.Equal("awaiting a replay", h.Reason));

        Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, earlyScore, RecordedRuns.For(run, earlyScore, early)));
        Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, honestScore, RecordedRuns.For(honestRun, honestScore, honest)));
        // Both verdicts are awaited before anything is read, since the uploads return before the
        // runs have been played.
        await FinalStateAsync(service, earlyScore);
        await FinalStateAsync(service, honestScore);

        List<TopRow> week = await service.Client.TopAsync(-7);
        TopRow ranked = Assert.Single(week);
        Assert.Equal(played, ranked.Score);
        Assert.NotNull(await RankAsync(service.Client, early, -7));
        Assert.Null(await RankAsync(service.Client, honest, -7));
        // Sorting fixes which reason is at which index, whatever order the store returns. Two are
        // left: "waiting" still lacks a replay, and "honest" sent one but has not existed long
        // enough for its game seconds.
        string[] reasons = [.. (await service.Store.HeldAsync()).Select(h => h.Reason).Order(StringComparer.Ordinal)];
        Assert.Equal(2, reasons.Length);
        Assert.Equal("awaiting a replay", reasons[0]);
        Assert.Contains("s of play", reasons[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Four ways to play the second attempt on two engines, eight cases. The first name has no arm
    /// in the test's switch, so the seed and the claim keep the values of a true daily run.
    /// </summary>
    public static TheoryData<Engine, string, string> DailyCases()
    {
        var cases = new TheoryData<Engine, string, string>();
        (string, string)[] table =
        [
            ("the day's level, played that day", "verified"),
            ("another day's level", "rejected: daily differs"),
            ("the day's level, played the next day", "rejected: daily differs"),
            ("the day's level as an ordinary run", "rejected: seed reused"),
        ];
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            foreach ((string name, string outcome) in table)
            {
                cases.Add(engine, name, outcome);
            }
        }
        return cases;
    }

    /// <summary>
    /// Every daily attempt of a day shares the day's seed, so the first is verified and the second is judged by the case;
    /// a run on the day's level that is not a true daily one of that day is still reuse or a false claim. No daily run
    /// reaches the ordinary lists, while an ordinary run of the same player does.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(DailyCases))]
    public async Task A_second_daily_attempt_of_the_day_is_verified_and_a_false_daily_claim_is_rejected(Engine engine, string second, string outcome)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            RequireReplay = true,
            ExtraArgs = ["--Leaderboard:ReplayMaxGameSeconds=3600", "--Leaderboard:RankRefreshSeconds=0"],
        });
        // A minute past midnight: the next day is reached by the clock, never by a score from the future.
        service.Clock.Advance(service.Clock.Now.UtcDateTime.Date.AddDays(1).AddMinutes(1) - service.Clock.Now.UtcDateTime);
        // Read after the clock has moved. Starting at 15:00 UTC, the step is 9 h 1 min and lands
        // on 00:01, and the day that has just begun is the one the seeds and claims refer to.
        DateOnly today = Wire.DailyClimb.DayOf(service.Clock.Now);
        string player = await service.Client.RegisterAsync("p");

        // Takes one run from new score to final verdict. It asserts that the score and the upload
        // are both accepted, so a false daily claim must show up in the verdict and not in a
        // status code. It returns only once the verdict is final, so attempts are judged strictly
        // one after the other.
        async Task<string> PlayAsync(byte[] run, string daily)
        {
            string scoreId = NewScoreId();
            Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(scoreId, RecordedRuns.Header(run).ClaimedScore, service.Clock.Now, player)).Status);
            byte[] file = RecordedRuns.WithHeader(RecordedRuns.For(run, scoreId, player), h => h with { Daily = daily });
            Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(service, scoreId, file));
            (string state, string? reason) = await FinalStateAsync(service, scoreId);
            return reason is null ? state : $"{state}: {reason}";
        }

        int todaysSeed = Wire.DailyClimb.SeedFor(today);
        Assert.Equal("verified", await PlayAsync(RecordedRuns.Attempt(todaysSeed, 1), Wire.DailyClimb.Format(today)));
        string claim = Wire.DailyClimb.Format(today);
        int seed = todaysSeed;
        switch (second)
        {
            case "another day's level":
                // Plays tomorrow's level while the claim still names today.
                seed = Wire.DailyClimb.SeedFor(today.AddDays(1));
                break;
            case "the day's level, played the next day":
                // Seed and claim keep naming the first day, but the score is now dated one day
                // later, at 00:01.
                service.Clock.Advance(TimeSpan.FromDays(1));
                break;
            case "the day's level as an ordinary run":
                // The day's seed stays and only the claim is dropped, so the run loses what allows
                // a seed to be shared and is judged as reuse of the first attempt's seed.
                claim = "";
                break;
        }

        // The second argument differs from the first attempt's, which makes this another run on
        // the same level. An identical run would be answered with a conflict, and the upload
        // assertion in PlayAsync would fail.
        string verdict = await PlayAsync(RecordedRuns.Attempt(seed, 2), claim);

        Assert.StartsWith(outcome, verdict, StringComparison.Ordinal);
        int[] windows = [-1, -7, -3650];
        foreach (int days in windows)
        {
            Assert.Empty(await service.Client.TopAsync(days));
            Assert.Null(await RankAsync(service.Client, player, days));
        }
        // Verified daily scores are not held either: the operator has nothing to release.
        Assert.All(await service.Store.HeldAsync(), h => Assert.StartsWith("replay rejected", h.Reason, StringComparison.Ordinal));
        // The counterpart to the empty lists above: the same player on the same service does rank
        // with an ordinary run, in each of the three windows and with exactly this run's score.
        byte[] ordinary = RecordedRuns.Run(Seed);
        Assert.Equal("verified", await PlayAsync(ordinary, ""));
        foreach (int days in windows)
        {
            Assert.Equal(RecordedRuns.Header(ordinary).ClaimedScore, Assert.Single(await service.Client.TopAsync(days)).Score);
            Assert.NotNull(await RankAsync(service.Client, player, days));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Replays_queued_before_a_restart_are_verified_after_it(Engine engine)
    {
        // The test owns the folder, and the schema on Postgres, because both hosts have to work on
        // the same data and the first is disposed before the second starts.
        string folder = Directory.CreateTempSubdirectory("quillo-lb-test-").FullName;
        string? postgres = null;
        PostgresSchemaScope? schema = engine == Engine.Postgres && Engines.PostgresConnectionString is { } server
            ? await PostgresSchemaScope.CreateAsync(server)
            : null;
        postgres = schema?.ConnectionString;
        // Shared by both hosts, so the lease taken through the first one is measured on the same
        // clock by the second.
        var clock = new ManualClock();
        var scores = new List<(string Id, string Player)>();
        try
        {
            // With no verifiers, this host accepts replays but plays none, so all three are still
            // queued when the block ends. Leaving the block disposes the host, which is the
            // restart.
            await using (ServiceHost first = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                Engine = engine,
                RequireReplay = true,
                ReplayVerifiers = 0,
                DataFolder = folder,
                PostgresConnectionString = postgres,
                Clock = clock,
            }))
            {
                for (int i = 0; i < 3; i++)
                {
                    byte[] run = RecordedRuns.Run(Seed + 10 + i);
                    string player = await first.Client.RegisterAsync("p" + i);
                    string id = NewScoreId();
                    Assert.Equal(HttpStatusCode.Created, (await first.Client.AddScoreAsync(id, RecordedRuns.Header(run).ClaimedScore, clock.Now, player)).Status);
                    Assert.Equal(HttpStatusCode.Accepted, await UploadAsync(first, id, RecordedRuns.For(run, id, player)));
                    scores.Add((id, player));
                }
                // An instance that took one and died: its lease has to run out before another plays it.
                Assert.NotNull(await first.Replays.ClaimReplayAsync("a verifier that died", TimeSpan.FromMinutes(1), clock.Now));
                // The claimed replay still counts: a claim leases it for a minute and does not
                // take it out of the queue.
                Assert.Equal(3, await first.Replays.ReplayQueueDepthAsync(CancellationToken.None));
            }

            await using ServiceHost second = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                Engine = engine,
                RequireReplay = true,
                DataFolder = folder,
                PostgresConnectionString = postgres,
                Clock = clock,
            });
            // Waits until the two unclaimed replays are done and only the leased one is left. The
            // clock may move only after this. Two minutes then outlast the one-minute lease, and
            // the last replay can be taken over.
            await WaitForAsync(async () => await second.Replays.ReplayQueueDepthAsync(CancellationToken.None) == 1);
            clock.Advance(TimeSpan.FromMinutes(2));
            foreach ((string id, _) in scores)
            {
                Assert.Equal("verified", (await FinalStateAsync(second, id)).State);
            }
            Assert.Equal(3, (await second.Client.TopAsync(-7)).Count);
        }
        finally
        {
            if (schema is not null)
            {
                await schema.DisposeAsync();
            }
            // The second host is declared inside the try block, so it has been disposed by the
            // time the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Replays_played_side_by_side_give_what_each_gives_alone()
    {
        byte[][] runs = [.. Enumerable.Range(0, 4).Select(i => RecordedRuns.Run(Seed + 20 + i))];
        ReplayHeader[] headers = [.. runs.Select(RecordedRuns.Header)];
        // One untouched, one tampered per run: the verdicts must not depend on what else is being played.
        byte[][] files = [.. runs, .. runs.Select(r => RecordedRuns.Rewritten(r, s => s, 400, LetGo, frames: 120))];
        // Files 0 to 3 are the true runs and 4 to 7 their tampered copies in the same order, so
        // the remainder finds the matching header: file 5 is checked against the score claimed by
        // run 1.
        ReplayVerdict Check(int i) => ReplayCheck.Run(files[i], headers[i % runs.Length].ClaimedScore, "", 60, 3600);
        ReplayVerdict[] alone = [.. Enumerable.Range(0, files.Length).Select(Check)];

        var together = new ReplayVerdict[files.Length];
        // Each thread writes only its own slot, so the array needs no lock. The results are read
        // after every thread has been joined.
        Thread[] threads = [.. Enumerable.Range(0, files.Length).Select(i => new Thread(() => together[i] = Check(i)))];
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.All(alone.Take(runs.Length), v => Assert.Equal(ReplayOutcomeKind.Verified, v.Outcome));
        // Asks for at least one rejection among the tampered runs, not for four. The comparison
        // below is the strict part: it includes ticks and seed, so two runs that end in the same
        // outcome but were played differently still fail.
        Assert.Contains(alone.Skip(runs.Length), v => v.Outcome == ReplayOutcomeKind.Rejected);
        Assert.Equal(alone.Select(v => (v.Outcome, v.Reason, v.GameTicks, v.Seed)), together.Select(v => (v.Outcome, v.Reason, v.GameTicks, v.Seed)));
    }

    [Theory]
    [InlineData("untouched", 0, "replay_outcome: verified")]
    [InlineData("claimed score raised", 1, "replay_outcome: rejected")]
    [InlineData("another simulation version", 2, "replay_outcome: unverifiable")]
    [InlineData("random bytes", 2, null)]
    public async Task The_verify_command_plays_a_file_against_its_own_claims(string file, int exitCode, string? line)
    {
        byte[] run = RecordedRuns.Run(Seed);
        // "untouched" takes the default arm. The byte pattern is fixed and wraps at 256: index 37
        // gives 259, which is stored as 3.
        byte[] bytes = file switch
        {
            "claimed score raised" => RecordedRuns.WithHeader(run, h => h with { ClaimedScore = h.ClaimedScore + 1 }),
            "another simulation version" => RecordedRuns.WithHeader(run, h => h with { SimulationVersion = "0" }),
            "random bytes" => [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 7))],
            _ => run,
        };
        string path = Path.Combine(Path.GetTempPath(), $"quillo-verify-{Guid.NewGuid():N}.replay");
        await File.WriteAllBytesAsync(path, bytes);
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            // The last argument returns 99, which no case expects, so the test fails if the
            // command hands control to that delegate instead of finishing by itself.
            int code = await CommandLine.RunAsync(["verify", path], output, errors, _ => Task.FromResult(99));

            Assert.Equal(exitCode, code);
            if (line is null)
            {
                // An unreadable file must be reported in a single line. The closing line break is
                // trimmed first, since splitting would otherwise count an empty second line.
                Assert.Single(errors.ToString().TrimEnd().Split('\n'));
            }
            else
            {
                Assert.Contains(line, output.ToString(), StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_replay_over_the_cpu_limit_is_rejected()
    {
        byte[] run = RecordedRuns.Run(Seed);

        // The run and its score are true, so the zero CPU allowance is the only thing left to
        // reject it for.
        ReplayVerdict verdict = ReplayCheck.Run(run, RecordedRuns.Header(run).ClaimedScore, "", cpuLimitSeconds: 0, maxGameSeconds: 3600);

        Assert.Equal(ReplayOutcomeKind.Rejected, verdict.Outcome);
        Assert.StartsWith("over the CPU limit", verdict.Reason, StringComparison.Ordinal);
    }

    // Two seconds without a key held where the run held one: the run goes elsewhere.
    private static void LetGo(InputFrame frame)
    {
        // The frame is changed in place. Presses and releases go together with the held keys, so
        // no key event remains in it.
        frame.Down.Clear();
        frame.Pressed.Clear();
        frame.Released.Clear();
    }

    internal static Task<HttpStatusCode> UploadAsync(ServiceHost service, string scoreId, byte[] file) =>
        UploadToAsync(service, $"api/Tarkoes/Scores/{scoreId}/Replay", file);

    /// <summary>
    /// Returns the bare status and asserts nothing, so callers can expect refusals as well. The
    /// address is a parameter because one case uploads to a score that does not exist.
    /// </summary>
    internal static async Task<HttpStatusCode> UploadToAsync(ServiceHost service, string address, byte[] file)
    {
        using var content = new ByteArrayContent(file);
        // ByteArrayContent sets no content type of its own.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using HttpResponseMessage reply = await service.Client.PostAsync(address, content);
        return reply.StatusCode;
    }

    internal static async Task<(string State, string? Reason)> FinalStateAsync(ServiceHost service, string scoreId)
    {
        (string State, string? Reason)? state = null;
        // Polls until the state is neither "queued" nor "verifying". A null state does not match
        // the pattern either, so asking about a score without a replay ends in the deadline's
        // failure, and the value is known to be set once the wait returns.
        await WaitForAsync(async () =>
        {
            state = await service.Replays.ReplayStateAsync(scoreId);
            return state is { State: not ("queued" or "verifying") };
        });
        return state!.Value;
    }

    internal static async Task WaitForAsync(Func<Task<bool>> done)
    {
        // Measured in real time, because the service's manual clock moves only when a test
        // advances it. The condition is tried before the deadline is looked at, so one that
        // already holds returns at once, and one that never holds fails the test instead of
        // hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the replays were not played within a minute");
            await Task.Delay(20);
        }
    }
}
