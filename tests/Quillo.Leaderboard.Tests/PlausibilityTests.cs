/*
 * Plays scripted timelines of waits, score uploads and operator releases against a running
 * service, and checks which scores end up held and which one leads the weekly list. Each script is
 * paired with both database engines; the theory registers one player, runs the steps in order on
 * the service's adjustable clock, then reads the held scores from the store and the ranked list
 * over HTTP. The steps share the ids sent so far, which a release searches, and the last JSON
 * body, which a re-send repeats, so a script must post before it does either.
 */
using System.Net;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using Quillo.Wire;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>A score is ranked only while its player's ranked play fits in the time since the service first saw the player.</summary>
public sealed class PlausibilityTests
{
    // At the game's fastest climb a score of 7,000 takes 10 s of play: the cases below count in those.
    private const int TenSeconds = 7000;

    /// <summary>
    /// A new kind of step also needs its own case in the theory's switch, which passes over kinds
    /// it does not list.
    /// </summary>
    public abstract record Step;

    /// <summary>The service's clock moves on.</summary>
    public sealed record Wait(double Seconds) : Step;

    /// <summary>A score sent now, dated <paramref name="DatedHours"/> from the service's clock; a re-send repeats the last score.</summary>
    public sealed record Post(int Value, double DatedHours = 0, bool Resend = false) : Step;

    /// <summary>The operator ranks the held score of this value.</summary>
    public sealed record Release(int Value) : Step;

    public static TheoryData<Engine, string, Step[], int[], int> Cases()
    {
        // Three runs of about 10 s fit in a 31 s wait and a fourth does not, so 7003 is held.
        // After 60 s the batch fits five runs; 7005 or 7006 would take the sum just past 60 s,
        // whatever their dates say. The first case also posts a 0, which is ranked at once and
        // gives the weekly list its single row.
        var cases = new (string Name, Step[] Steps, int[] Held, int Best)[]
        {
            ("right after registration", [new Post(TenSeconds), new Post(0)], [TenSeconds], 0),
            ("after a long wait", [new Wait(3600), new Post(TenSeconds)], [], TenSeconds),
            ("several runs in a row", [new Wait(31), new Post(7000), new Post(7001), new Post(7002), new Post(7003)], [7003], 7002),
            ("an offline batch uploaded at once, dated before registration",
                [new Wait(60), new Post(7000, -30), new Post(7001, -20), new Post(7002, -10), new Post(7003, -5), new Post(7004, -2), new Post(7005, -1), new Post(7006, -1)],
                [7005, 7006], 7004),
            ("a client clock hours off either way", [new Wait(25), new Post(7000, +5), new Post(7001, -5), new Post(7002, +3)], [7002], 7001),
            ("a re-sent score counted once", [new Wait(15), new Post(TenSeconds), new Post(TenSeconds, Resend: true), new Post(3500)], [], TenSeconds),
            ("a held score that is released, and its time counts", [new Post(TenSeconds), new Release(TenSeconds), new Wait(5), new Post(700)], [700], TenSeconds),
        };
        var data = new TheoryData<Engine, string, Step[], int[], int>();
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            foreach ((string name, Step[] steps, int[] held, int best) in cases)
            {
                data.Add(engine, name, steps, held, best);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_score_is_held_when_its_player_could_not_have_played_it_yet(Engine engine, string name, Step[] steps, int[] held, int best)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, CheckPlayTime = true });
        // The time the player's scores must fit in starts here, so registration has to come before
        // the first Wait.
        string user = await service.Client.RegisterAsync("p");
        var sent = new List<(string Id, int Value)>();
        string lastJson = "";
        foreach (Step step in steps)
        {
            switch (step)
            {
                case Wait wait:
                    service.Clock.Advance(TimeSpan.FromSeconds(wait.Seconds));
                    break;
                // Has to stand before the general Post case, which matches a re-send too. The id
                // is not added to the sent list again.
                case Post { Resend: true }:
                    (HttpStatusCode again, _) = await service.Client.SendAsync(HttpMethod.Post, AddScorePath, lastJson);
                    Assert.Equal(HttpStatusCode.Created, again);
                    break;
                case Post post:
                    string id = NewScoreId();
                    lastJson = ScoreJson(id, post.Value, service.Clock.Now.AddMinutes(-1).AddHours(post.DatedHours), user);
                    (HttpStatusCode status, _) = await service.Client.SendAsync(HttpMethod.Post, AddScorePath, lastJson);
                    Assert.Equal(HttpStatusCode.Created, status); // held or not, a stored score is acknowledged
                    sent.Add((id, post.Value));
                    break;
                case Release release:
                    // Looks the id up by value, and Single throws on a repeated value, so a script
                    // with a release must post that value once.
                    Assert.Equal(ReleaseResult.Released, await service.Store.ReleaseAsync(sent.Single(s => s.Value == release.Value).Id, service.Clock.Now));
                    break;
            }
        }

        IReadOnlyList<HeldScore> stillHeld = await service.Store.HeldAsync();
        List<TopRow> week = await service.Client.TopAsync(-7);

        // Compares order as well as content: a case must list its held scores in the order the
        // store returns them.
        Assert.True(held.SequenceEqual(stillHeld.Select(h => h.Score)), $"{name}: held {string.Join(", ", stillHeld.Select(h => h.Score))}");
        Assert.All(stillHeld, h => Assert.Contains("s of play", h.Reason, StringComparison.Ordinal));
        Assert.Equal(best, Assert.Single(week).Score);
    }

    [Fact]
    public void The_cases_count_in_the_ten_seconds_the_game_needs_at_least_for_7000_points()
    {
        Assert.Equal(TimeSpan.FromSeconds(10).Ticks, Climb.LeastPlayTicks(TenSeconds));
    }
}
