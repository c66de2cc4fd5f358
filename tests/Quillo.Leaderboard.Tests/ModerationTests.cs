/*
 * Runs moderation commands in the test's own process against the database of a service that is up,
 * then checks through HTTP what players would see. RunAsync points a command at the same storage
 * as the service and captures its exit code and both outputs. Cached lists do not change at once
 * after a command, so UntilAsync polls until the list has the expected size. The tests cover
 * hiding and showing a player, and listing and releasing a held score.
 */
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>The operator's command line against a running service's database: hide, unhide, held, release.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// Follows one player through hide, a score sent while hidden, and unhide. The second player
    /// stays visible throughout, so an emptied list cannot pass for a correctly filtered one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_hidden_player_leaves_every_list_within_a_cache_period_and_comes_back_with_everything_sent_meanwhile(Engine engine)
    {
        // A cache of 0.2 s keeps the waits short while lists are still served from a cache, which
        // is the case under test.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, CacheSeconds = 0.2 });
        HttpClient client = service.Client;
        DateTimeOffset now = service.Clock.Now;
        string cheat = await client.RegisterAsync("cheat");
        string fair = await client.RegisterAsync("fair");
        await client.AddScoreAsync(NewScoreId(), 900, now.AddHours(-2), cheat);
        await client.AddScoreAsync(NewScoreId(), 500, now.AddHours(-1), fair);
        // The operator's commands take the UserId shown in the list, so it is read from there.
        // Hide then gets it in upper case and must still find the player.
        string publicId = (await client.TopAsync(-7)).Single(r => r.TarkoName == "cheat").UserId;

        (int hidden, string said, _) = await RunAsync(service, "hide", publicId.ToUpperInvariant());
        List<TopRow> week = await UntilAsync(client, -7, rows => rows.Count == 1);
        List<TopRow> day = await UntilAsync(client, -1, rows => rows.Count == 1);
        await client.AddScoreAsync(NewScoreId(), 950, now.AddMinutes(-30), cheat);
        // Waits two and a half cache periods, long enough for a list holding the new score to have
        // appeared, before checking that it has not.
        await Task.Delay(500);
        List<TopRow> stillHidden = await client.TopAsync(-7);
        (int shown, _, _) = await RunAsync(service, "unhide", publicId);
        List<TopRow> back = await UntilAsync(client, -7, rows => rows.Count == 2);
        (int unknown, _, string why) = await RunAsync(service, "hide", "0123456789abcdef01234567");

        Assert.Equal(0, hidden);
        // The reply repeats the id as the list writes it, not in the upper case that was typed.
        Assert.Equal($"hidden: {publicId}", said.Trim());
        Assert.Equal([("fair", 500)], week.Select(r => (r.TarkoName, r.Score)));
        Assert.Equal([("fair", 500)], day.Select(r => (r.TarkoName, r.Score)));
        Assert.Equal([("fair", 500)], stillHidden.Select(r => (r.TarkoName, r.Score)));
        Assert.Equal(0, shown);
        // The player returns with 950, the score sent while hidden, and not with the earlier 900:
        // hiding affects the lists, not what is accepted and stored.
        Assert.Equal([("cheat", 950), ("fair", 500)], back.Select(r => (r.TarkoName, r.Score)));
        Assert.Equal(1, unknown);
        Assert.Contains("no player", why, StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks a held score through its life: listed, released, then refused on a second release. The
    /// clock is not advanced after registration, so 70,000 points come from a player with no time
    /// to have earned them.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Held_lists_a_held_score_with_its_player_and_reason_and_release_ranks_it_once(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, CheckPlayTime = true });
        HttpClient client = service.Client;
        string user = await client.RegisterAsync("quick");
        string heldId = NewScoreId();
        await client.AddScoreAsync(heldId, 70_000, service.Clock.Now, user);
        // A score of 0 passes the check and puts the player in the list, which is where the public
        // id can be read while the large score is held.
        await client.AddScoreAsync(NewScoreId(), 0, service.Clock.Now, user);
        string publicId = Assert.Single(await client.TopAsync(-1)).UserId;

        (int listed, string held, _) = await RunAsync(service, "held");
        (int released, _, _) = await RunAsync(service, "release", heldId);
        List<TopRow> top = await client.TopAsync(-1);
        (int twice, _, string notHeld) = await RunAsync(service, "release", heldId);
        (int missing, _, string noScore) = await RunAsync(service, "release", "0123456789abcdef01234567");
        (int usage, _, string help) = await RunAsync(service, "release");
        (int after, string none, _) = await RunAsync(service, "held");

        Assert.Equal(0, listed);
        // The output is one line per held score with tab-separated fields: score id, public player
        // id, name and score come first, and the reason is the sixth.
        string[] fields = Assert.Single(held.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Split('\t');
        Assert.Equal([heldId, publicId, "quick", "70000"], fields[..4]);
        Assert.Contains("100 s of play", fields[5], StringComparison.Ordinal);
        Assert.Equal(0, released);
        Assert.Equal(70_000, Assert.Single(top).Score);
        // Exit codes tell the outcomes apart: 0 for done, 1 for an id the command cannot act on, 2
        // for a command typed without its argument.
        Assert.Equal(1, twice);
        Assert.Contains("not held", notHeld, StringComparison.Ordinal);
        Assert.Equal(1, missing);
        Assert.Contains("no score", noScore, StringComparison.Ordinal);
        Assert.Equal(2, usage);
        Assert.Contains("usage:", help, StringComparison.Ordinal);
        Assert.Equal(0, after);
        // With nothing held the command still succeeds and prints nothing at all.
        Assert.Equal("", none);
    }

    /// <summary>
    /// The arguments after the command name the service's own data folder and database, so the
    /// command works on the same rows. Logging is limited to warnings to keep routine messages away
    /// from the output being compared.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(ServiceHost service, params string[] command)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        string[] args =
        [
            .. command,
            $"--Leaderboard:DataFolder={service.DataFolder}",
            $"--Leaderboard:Postgres={(service.Engine == Engine.Postgres ? service.PostgresConnectionString : "")}",
            "--Logging:LogLevel:Default=Warning",
        ];
        int code = await Moderation.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Polls at most 20 times, 50 ms apart, so about a second. It returns the last rows even if the
    /// condition was never met, leaving the caller's assertion to show what the list held instead.
    /// </summary>
    private static async Task<List<TopRow>> UntilAsync(HttpClient client, int addDay, Func<List<TopRow>, bool> done)
    {
        List<TopRow> rows = await client.TopAsync(addDay);
        // Two cache periods: the one in hand, and the rebuild it starts.
        for (int attempt = 0; attempt < 20 && !done(rows); attempt++)
        {
            await Task.Delay(50);
            rows = await client.TopAsync(addDay);
        }
        return rows;
    }
}
