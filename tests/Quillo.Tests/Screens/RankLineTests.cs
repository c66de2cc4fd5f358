/*
 * Checks the text a player reads about their own place on the leaderboard, and the countdown
 * beside the daily board. One test runs the real service and follows the line as the player has no
 * score, gains one, changes board and then loses the service. Two theories call the formatting
 * methods directly with fixed values. The last test keeps the player unregistered and looks in the
 * log for a rank request that must not be there.
 */
using Microsoft.Extensions.DependencyInjection;
using Quillo.Leaderboard.Storage;
using Quillo.Screens;
using Quillo.Tests.Service;

namespace Quillo.Tests.Screens;

/// <summary>The line under the global list that tells a registered player where they stand, from the real service.</summary>
public sealed class RankLineTests
{
    private static string RankLine(MenuHarness app) => app.Find<Canvas_Score>().txt_Rank!.Text;

    private static void OpenGlobal(MenuHarness app)
    {
        app.Host.Click("Btn_Score");
        app.Host.RunSeconds(0.25f);
        app.Host.Click("btn_Global");
    }

    [Fact]
    public async Task A_registered_player_sees_their_place_then_nothing_once_the_service_is_gone()
    {
        // The test reads a place soon after a score goes up, so the rank refresh is set to 0
        // seconds.
        await using LoopbackLeaderboard leaderboard = await LoopbackLeaderboard.StartAsync(checkPlayTime: false, "--Leaderboard:RankRefreshSeconds=0");
        using var app = new MenuHarness(leaderboard.Settings);
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.StartMenu);
        // A player who is not registered gets no line at all, so the waits below depend on this
        // one.
        app.RunUntil(() => app.Records._palyerProfile.Upload, what: "the registration");
        // Two others on the board: one above the player, one below; only the day counts the one above.
        IScoreStore store = leaderboard.App.Services.GetRequiredService<IScoreStore>();
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // With the player's 640 the day holds 900 and 640, which gives #2 of 2. The week also
        // holds the 100 from 30 hours ago, which gives #2 of 3.
        foreach ((string id, int score, double hoursAgo) in new[] { ("0123456789abcdef01234567", 900, 2.0), ("0123456789abcdef01234568", 100, 30.0) })
        {
            // Each its own public name: the service refuses a name another player has.
            await store.CreateUserAsync(id, id.Replace('0', 'f'), new ProfileFields(null, $"other {score}", DateTimeOffset.MinValue, now), now);
            await store.AddScoreAsync(new StoredScore(Quillo.Wire.ObjectId.NewId().ToString(), score, now.AddHours(-hoursAgo), id, now.AddHours(-hoursAgo)), now);
        }

        OpenGlobal(app);
        app.RunUntil(() => RankLine(app).Length > 0, what: "the rank line");
        Assert.Equal("You are not on this board yet", RankLine(app));

        app.Records.AddScore(640);
        // The score must have reached the service before a board is asked for, or the reply could
        // still leave the player out.
        app.RunUntil(() => app.Records.GetAllScore().All(s => s.Upload), what: "the upload");
        app.Host.Click("btn_Daily");
        // Both the blank and the old text may still stand while the reply is on its way, so
        // neither ends the wait.
        app.RunUntil(() => RankLine(app) != "" && RankLine(app) != "You are not on this board yet", what: "the day's place");
        Assert.Equal("You: #2 of 2", RankLine(app));
        app.Host.Click("btn_Weekly");
        app.RunUntil(() => RankLine(app) == "You: #2 of 3", what: "the week's place");

        await leaderboard.StopAsync();
        app.Host.Click("btn_All");
        // The list and the rank fail separately. Waiting for both errors makes the blank line the
        // final state and not a pause between two texts.
        app.RunUntil(() => app.LogCount("request.error") >= 2, what: "the failed requests");
        Assert.Equal("", RankLine(app));
    }

    /// <summary>
    /// At 18:47:30 there are 5 h 12 min 30 s left, shown as 5 h 13 min. 01:30 at +02:00 is 23:30
    /// UTC, so 30 minutes remain.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T00:00:00Z", "Next climb in 24 h 0 min")]
    [InlineData("2027-01-03T00:00:01Z", "Next climb in 24 h 0 min")]
    [InlineData("2027-01-03T00:01:00Z", "Next climb in 23 h 59 min")]
    [InlineData("2027-01-03T18:48:00Z", "Next climb in 5 h 12 min")]
    [InlineData("2027-01-03T18:47:30Z", "Next climb in 5 h 13 min")]
    [InlineData("2027-01-03T23:59:00Z", "Next climb in 0 h 1 min")]
    [InlineData("2027-01-03T23:59:59.9Z", "Next climb in 0 h 1 min")]
    // Midnight is UTC's, whatever offset the clock reads with.
    [InlineData("2027-01-04T01:30:00+02:00", "Next climb in 0 h 30 min")]
    [InlineData("2027-01-02T20:00:00-05:00", "Next climb in 23 h 0 min")]
    public void The_countdown_runs_to_the_next_utc_midnight_in_minutes_rounded_up(string now, string line) =>
        Assert.Equal(line, Quillo.Service.RankLine.NextClimb(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// A place counts only from 1 up to the number of players, so 0 and 41 of 40 give an empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData(3, 40, "You: #3 of 40 today")]
    [InlineData(1234, 98765, "You: #1,234 of 98,765 today")]
    [InlineData(0, 40, "")]
    [InlineData(41, 40, "")]
    public void The_daily_place_says_today_and_nothing_for_a_reply_without_a_place(int index, int players, string line) =>
        Assert.Equal(line, Quillo.Service.RankLine.PlacedToday(new Quillo.Wire.RankReply(index, 100, players)));

    [Fact]
    public void A_player_not_registered_yet_gets_no_line_and_no_request()
    {
        using var app = new MenuHarness();
        // The registration never goes out, so the profile stays unregistered.
        app.ControllerRegistration = _ => Enumerable.Empty<object?>().GetEnumerator();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.StartMenu);

        OpenGlobal(app);
        // The failed list shows that the tab did ask for its board. The extra half second then
        // leaves time for a rank request to appear in the log.
        app.RunUntil(() => app.LogCount("request.error") >= 1, what: "the failed top-100 request");
        app.Host.RunSeconds(0.5f);

        Assert.Equal("", RankLine(app));
        Assert.DoesNotContain(app.Log, l => l.Contains("/Rank?", StringComparison.Ordinal));
    }
}
