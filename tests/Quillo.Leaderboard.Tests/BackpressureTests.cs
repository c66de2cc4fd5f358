/*
 * Makes the storage unusable while the service runs, checks the refusals, then frees the storage
 * and sends the same score ids again. Two tests hold a StorageLock on either engine, and the third
 * cuts the relay to Postgres. Registering a player is itself a write, so each test registers its
 * user before the stall begins. Scores are counted or ranked only after the storage is back, which
 * shows whether a refused send and its resend ended up as one score.
 */
using System.Diagnostics;
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>A stalled storage: deadlines and a full write queue answer 503 with Retry-After, and no score is lost.</summary>
public sealed class BackpressureTests
{
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Writes_against_a_locked_storage_get_503_at_the_deadline_and_are_stored_once_after(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            ExtraArgs = ["--Leaderboard:RequestDeadlineSeconds=1", "--Leaderboard:RetryAfterSeconds=7"],
        });
        string user = await service.Client.RegisterAsync("stalled");
        string id = NewScoreId();
        DateTimeOffset date = service.Clock.Now.AddMinutes(-1);

        // Declared outside the lock's block, so that the replies can be checked after the storage
        // is free again.
        HttpResponseMessage late;
        HttpResponseMessage register;
        var watch = Stopwatch.StartNew();
        await using (await StorageLock.TakeAsync(service))
        {
            // The two writes go one after the other, so each waits out its own one-second
            // deadline.
            late = await service.Client.SendAsync(Request(HttpMethod.Post, AddScorePath, ScoreJson(id, 55, date, user)));
            register = await service.Client.SendAsync(Request(HttpMethod.Post, Register, ProfileJson("n", "t")));
        }
        TimeSpan stalled = watch.Elapsed;

        Assert.Equal(HttpStatusCode.ServiceUnavailable, late.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(7), late.Headers.RetryAfter?.Delta);
        Assert.Contains("try again later", await late.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.StatusCode);
        // Two deadlines of one second give about 2 seconds, and 1.9 leaves room for timer
        // rounding. The watch also covers taking and releasing the lock, hence the wide upper
        // bound.
        Assert.InRange(stalled.TotalSeconds, 1.9, 10);
        // The game sends the same score again later: stored once, answered like a first send.
        Assert.Equal(HttpStatusCode.Created, (await service.Client.AddScoreAsync(id, 55, date, user)).Status);
        // Single fails on no row as well as on two, so this also checks that the list shows the
        // player once.
        Assert.Equal(55, Assert.Single(await service.Client.TopAsync(-1)).Score);
        Assert.Equal(1, (await service.Store.CountAsync()).Scores);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_full_queue_refuses_at_once_and_every_score_resent_after_the_stall_is_stored_once(Engine engine)
    {
        // The deadline of 3 seconds and the limit of 2 queued writes are chosen together: a
        // refusal well before 3 seconds can't come from the deadline.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            ExtraArgs = ["--Leaderboard:RequestDeadlineSeconds=3", "--Leaderboard:WriteQueueLimit=2"],
        });
        string user = await service.Client.RegisterAsync("queued");
        DateTimeOffset date = service.Clock.Now.AddMinutes(-1);
        string[] ids = Enumerable.Range(0, 30).Select(_ => NewScoreId()).ToArray();

        var refusedAtOnce = 0;
        var acknowledged = new HashSet<string>();
        // WhenAll starts all 30 sends before any is awaited, far more than the queue holds. Scores
        // run from 100 to 129 by position, and each send has its own watch.
        await using (await StorageLock.TakeAsync(service))
        {
            (string Id, HttpStatusCode Status, double Seconds)[] first = await Task.WhenAll(ids.Select(async (id, i) =>
            {
                var watch = Stopwatch.StartNew();
                HttpStatusCode status = (await service.Client.AddScoreAsync(id, 100 + i, date, user)).Status;
                return (id, status, watch.Elapsed.TotalSeconds);
            }));
            Assert.All(first, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Status));
            // Below 2 seconds means the full queue answered, not the 3-second deadline.
            refusedAtOnce = first.Count(r => r.Seconds < 2);
        }
        // As the game does: whatever was not acknowledged goes again until it is.
        for (int round = 0; round < 50 && acknowledged.Count < ids.Length; round++)
        {
            // The filter is evaluated lazily while the loop adds to acknowledged. That is allowed
            // because the array is what is enumerated, and the set is only looked up.
            foreach (string id in ids.Where(id => !acknowledged.Contains(id)))
            {
                // The position in ids gives back the score of the first send, so a resend carries
                // the same id and the same score.
                if ((await service.Client.AddScoreAsync(id, 100 + Array.IndexOf(ids, id), date, user)).Status == HttpStatusCode.Created)
                {
                    acknowledged.Add(id);
                }
            }
        }

        // How many sends get into the queue depends on timing, so only one quick refusal is
        // demanded.
        Assert.InRange(refusedAtOnce, 1, ids.Length);
        Assert.Equal(ids.Length, acknowledged.Count);
        Assert.Equal(ids.Length, (await service.Store.CountAsync()).Scores);
        // All 30 scores belong to one player, who has a single row with the best of them: 100 + 29
        // = 129.
        Assert.Equal(129, Assert.Single(await service.Client.TopAsync(-1)).Score);
    }

    [SkippableFact]
    public async Task With_the_database_gone_every_request_that_needs_it_gets_503_with_Retry_After_and_works_again_after()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = Engine.Postgres,
            Relay = true,
            ExtraArgs = ["--Leaderboard:RetryAfterSeconds=4", "--Leaderboard:RequestDeadlineSeconds=20"],
        });
        string user = await service.Client.RegisterAsync("cut off");
        DateTimeOffset date = service.Clock.Now.AddMinutes(-1);
        string scoreId = NewScoreId();
        // These three arrays are read by the same index: entry i gives the path, body and method
        // of one request. A new request needs an entry in each.
        string[] paths = [Register, AddScorePath, "api/Tarkoes/Top100TarkoScore?addDay=-3", $"api/Tarkoes/{user}/Rank?addDay=-3", $"api/Tarkoes/{user}"];
        string?[] bodies = [ProfileJson("n", "t"), ScoreJson(scoreId, 70, date, user), null, null, ProfileJson("n", "renamed")];
        HttpMethod[] methods = [HttpMethod.Post, HttpMethod.Post, HttpMethod.Get, HttpMethod.Get, HttpMethod.Put];

        var refused = new List<(string Path, HttpStatusCode Status, TimeSpan? RetryAfter)>();
        // The relay is cut first, then this process's pooled connections are dropped, so that new
        // ones have to be opened through the cut relay.
        service.Relay!.Cut();
        Npgsql.NpgsqlConnection.ClearAllPools();
        for (int i = 0; i < paths.Length; i++)
        {
            using HttpResponseMessage reply = await service.Client.SendAsync(Request(methods[i], paths[i], bodies[i]));
            refused.Add((paths[i], reply.StatusCode, reply.Headers.RetryAfter?.Delta));
        }
        service.Relay.Restore();

        // The path is part of the compared tuple so that a failure names its request. A missing
        // Retry-After is null and fails as well.
        Assert.All(refused, r => Assert.Equal((r.Path, HttpStatusCode.ServiceUnavailable, (TimeSpan?)TimeSpan.FromSeconds(4)), r));
        HttpStatusCode again = default;
        // Recovery may take a moment, so the refused score is sent up to 50 times, 100 ms apart,
        // until it is accepted.
        for (int attempt = 0; attempt < 50 && again != HttpStatusCode.Created; attempt++)
        {
            again = (await service.Client.AddScoreAsync(scoreId, 70, date, user)).Status;
            await Task.Delay(again == HttpStatusCode.Created ? 0 : 100);
        }
        Assert.Equal(HttpStatusCode.Created, again);
        Assert.Equal((1, 70, 1), await RankAsync(service.Client, user, -3));
    }
}
