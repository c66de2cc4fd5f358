/*
 * Drives the score screen through its buttons and compares the rows, hints, rank line and
 * countdown it shows. Local lists come from scores seeded before the menu loads. Global lists come
 * from a fake leaderboard with a prepared reply for each path, or in the last test from the real
 * service. The usual path is to prepare the replies, load the menu, open the screen, click a tab
 * and run frames until the rows or the requests have settled. Several tests hold a reply back on
 * purpose, to check what the screen shows meanwhile and which reply wins.
 */
using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Screens;
using Quillo.Service;
using Quillo.Tests.Service;

namespace Quillo.Tests.Screens;

/// <summary>
/// Replies arrive in their own time, so the tests wait for a condition with RunUntil. A fixed
/// number of frames is used to let a click take effect, or to show that nothing more happens.
/// </summary>
public sealed class ScoreScreenTests
{
    private const string Menu = SceneNames.StartMenu;

    /// <summary>
    /// Score i is 1000 + i, stored i minutes after 14:07:09, so a row's expected date and score can
    /// both be worked out from its place. The records are written before the menu loads, and the
    /// caller disposes the harness.
    /// </summary>
    private static MenuHarness MenuWithScores(int count, ServiceSettings? service = null)
    {
        var app = new MenuHarness(service);
        app.SeedProfile("Sara", "Tiko", 9);
        var start = new DateTimeOffset(2021, 5, 3, 14, 7, 9, TimeSpan.Zero);
        // Stored oldest first; the list shows newest first.
        app.SeedScores(Enumerable.Range(0, count).Select(i => (start.AddMinutes(i), 1000 + i)));
        app.Load(Menu);
        return app;
    }

    /// <summary>
    /// Runs a quarter of a second after the click and checks that the screen is up, so a later
    /// failure is not mistaken for one in opening it.
    /// </summary>
    private static void OpenScores(MenuHarness app)
    {
        app.Host.Click("Btn_Score");
        app.Host.RunSeconds(0.25f);
        Assert.True(app.Object("Canvas_Score").IsShown);
    }

    /// <summary>
    /// Rows already marked for removal may still be among the children until a later frame, so they
    /// are left out. The first row is the header.
    /// </summary>
    private static List<(string Number, string Date, string Score)> LocalRows(MenuHarness app) =>
        [.. app.Find<Canvas_Score>().ScorollContent_Local!.Children
            .Where(r => !r.IsRemovePending)
            .Select(r => r.GetComponent<Record_Local>()!)
            .Select(r => (r.txt_Number!.Text, r.txt_Date!.Text, r.txt_Score!.Text))];

    /// <summary>
    /// Skips rows that are about to be removed, as LocalRows does. The header counts as a row, so a
    /// board with one player gives 2, while a list still waiting for its reply gives 0.
    /// </summary>
    private static List<(string Number, string Name, string Score)> GlobalRows(MenuHarness app) =>
        [.. app.Find<Canvas_Score>().ScorollContent_Global!.Children
            .Where(r => !r.IsRemovePending)
            .Select(r => r.GetComponent<Record_Global>()!)
            .Select(r => (r.txt_Number!.Text, r.txt_Name!.Text, r.txt_Score!.Text))];

    /// <summary>
    /// The newest of 3 scores is 2 minutes after the start, 14:09:09. The newest of 150 is 149
    /// minutes after it, 16:36:09.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "2021-05-03T14:09:09+00:00")]
    [InlineData(150, "2021-05-03T16:36:09+00:00")]
    public void Local_list_has_a_header_then_at_most_100_rows_newest_first(int stored, string? newestDate)
    {
        // The expected dates use the Format overload without a culture, so the culture is pinned
        // for the test and put back in the finally block, even when an assertion fails.
        CultureInfo culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using MenuHarness app = MenuWithScores(stored);
            OpenScores(app);

            List<(string Number, string Date, string Score)> rows = LocalRows(app);
            Assert.Equal(("#", "Date", "Score"), rows[0]);
            int shown = Math.Min(stored, Canvas_Score.LocalRows);
            Assert.Equal(shown + 1, rows.Count);
            for (int n = 1; n <= shown; n++)
            {
                // Turns a row number into the index of the seeded score. With 150 stored, row 1 is
                // index 149 with score 1149, and row 100 is index 50 with score 1050.
                int i = stored - n;
                var date = new DateTimeOffset(2021, 5, 3, 14, 7, 9, TimeSpan.Zero).AddMinutes(i);
                Assert.Equal((n.ToString(CultureInfo.InvariantCulture), LocalDates.Format(date), (1000 + i).ToString(CultureInfo.InvariantCulture)), rows[n]);
            }
            if (newestDate != null)
            {
                // Checks the newest date a second way, from a written-out time with the culture
                // and time zone named, so that the test does not rest on the formula above alone.
                DateTimeOffset newest = DateTimeOffset.Parse(newestDate, CultureInfo.InvariantCulture);
                Assert.Equal(LocalDates.Format(newest, CultureInfo.InvariantCulture, TimeZoneInfo.Local), rows[1].Date);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void An_empty_local_list_says_so_and_rows_are_striped_below_a_distinct_header(int stored, bool hint)
    {
        using MenuHarness app = MenuWithScores(stored);
        OpenScores(app);
        app.Host.Step();

        SceneObject panel = app.Object("Panel_Local");
        Assert.Equal(hint, panel.Find("txt_Hint")!.IsShown);
        List<Engine.Drawing.Color> tints = [.. app.Find<Canvas_Score>().ScorollContent_Local!.Children.Select(r => r.GetComponent<Panel>()!.Color)];
        // Counts the children unfiltered: the header and one row for each score. An empty list
        // still has its header, with the hint shown as well.
        Assert.Equal(stored + 1, tints.Count);
        // The header's colour must differ from each row's, and with two rows the stripes must also
        // differ from each other.
        Assert.All(tints.Skip(1), t => Assert.NotEqual(tints[0], t));
        if (stored == 2)
        {
            Assert.NotEqual(tints[1], tints[2]);
        }
    }

    [Fact]
    public void Local_tab_rebuilds_without_duplicates_and_scrolls_back_to_the_top()
    {
        using MenuHarness app = MenuWithScores(40);
        OpenScores(app);
        ScrollList list = ScrollList.Of(app.Find<Canvas_Score>().ScorollContent_Local!)!;
        // 0 is the bottom and 1 the top. The list is moved to the bottom first, because otherwise
        // the check for 1 below would prove nothing.
        list.VerticalPosition = 0f;
        Assert.True(list.MaxScroll > 0f);

        for (int i = 0; i < 3; i++)
        {
            app.Host.Click("btn_Local");
            app.Host.Step();
        }

        // 41 is the header and 40 scores. The second count takes in rows waiting for removal as
        // well, so it shows that the old rows are really gone and not merely skipped by the
        // helper.
        Assert.Equal(41, LocalRows(app).Count);
        Assert.Equal(41, app.Find<Canvas_Score>().ScorollContent_Local!.Children.Count);
        Assert.Equal(1f, list.VerticalPosition);
        Assert.True(app.Object("Panel_Local").IsShown);
        Assert.False(app.Object("Panel_Global").IsShown);
    }

    /// <summary>
    /// The global tab and its daily button ask for the same window, one day back.
    /// </summary>
    [Theory]
    [InlineData("btn_Global", -1)]
    [InlineData("btn_Daily", -1)]
    [InlineData("btn_Weekly", -7)]
    [InlineData("btn_All", -3650)]
    public async Task Global_buttons_ask_for_their_window(string button, int addDay)
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        string path = $"/api/Tarkoes/Top100TarkoScore?addDay={addDay}";
        service.Reply(path, 200, """[{"index":1,"tarkoName":"Tiko","score":77}]""");
        using MenuHarness app = MenuWithScores(1, service.Settings);
        OpenScores(app);
        app.Host.Click("btn_Global");
        app.Host.Step();

        // The global tab has just been clicked to reach the other buttons, so it is not clicked a
        // second time for its own case.
        if (button != "btn_Global")
        {
            app.Host.Click(button);
        }
        // Waits for the request with the expected window and for the header and one row, so
        // neither an old list nor a request without its reply can pass.
        app.RunUntil(() => service.Requests.Any(r => r.PathAndQuery == path) && GlobalRows(app).Count == 2, what: "the list");

        Assert.Equal([("#", "Name", "Score"), ("1", "Tiko", "77")], GlobalRows(app));
        Assert.True(app.Object("Panel_Global").IsShown);
        Assert.False(app.Object("Panel_Local").IsShown);
    }

    /// <summary>
    /// The seeded profile and the rank paths of the fake service must carry the same id, or the
    /// prepared rank replies would not be found.
    /// </summary>
    private const string Player = "0123456789abcdef01234567";

    /// <summary>
    /// The three cases are a place, a player with no climb that day, and a failed request. The list
    /// itself must appear in each of them, since it does not depend on the rank reply.
    /// </summary>
    [Theory]
    [InlineData(200, """{"index":3,"score":410,"players":40}""", "You: #3 of 40 today")]
    [InlineData(404, """{"error":"none"}""", "No daily climb from you today")]
    [InlineData(500, "", "")]
    public async Task The_daily_tab_lists_the_days_board_with_the_players_place_and_counts_down_to_the_next_climb(int rankStatus, string rankBody, string rankLine)
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        // Late on the 3rd in UTC, already the 4th east of it: the board is the UTC day's.
        var now = new DateTimeOffset(2027, 1, 4, 7, 48, 0, TimeSpan.FromHours(13));
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", 200, """[{"index":1,"tarkoName":"Day","score":1}]""");
        service.Reply("/api/Tarkoes/Daily/2027-01-03/Top100", 200, """[{"index":1,"tarkoName":"Mira","score":980},{"index":2,"tarkoName":"Tiko","score":410}]""");
        service.Reply($"/api/Tarkoes/{Player}/Daily/2027-01-03/Rank", rankStatus, rankBody);
        using var app = new MenuHarness(service.Settings);
        app.Load("Sc_Empty");
        using (Quillo.Engine.Storage.RecordStore store = app.OpenStore())
        {
            // Upload marks the player as registered, which the rank line needs. The profile is
            // stored before the menu loads, so the menu starts with this id.
            store.Write(() => store.Add(new Quillo.Records.PlayerProfile { Id = Player, Upload = true, Name = "Sara", TarkoName = "Tiko", RegistrationDate = now }));
        }
        app.Load(Menu);
        Canvas_Score score = app.Find<Canvas_Score>();
        // The lambda reads the local variable at each call, so assigning to now later on moves the
        // screen's clock.
        score.Now = () => now;
        OpenScores(app);
        app.Host.Click("btn_Global");
        // The rows alone are not enough: the rank is a request of its own, and the wait also lets
        // that one end.
        app.RunUntil(() => GlobalRows(app).Count == 2 && app.Engine.Tasks.RunningCount == 0, what: "the last-day list");
        // The ordinary last-day list has no countdown. Only the daily climb board shows one.
        Assert.Equal("", score.txt_NextClimb!.Text);

        app.Host.Click("btn_DailyClimb");
        app.RunUntil(() => GlobalRows(app).Count == 3 && app.Engine.Tasks.RunningCount == 0, what: "the daily board");

        Assert.Equal([("#", "Name", "Score"), ("1", "Mira", "980"), ("2", "Tiko", "410")], GlobalRows(app));
        Assert.Equal(rankLine, score.txt_Rank!.Text);
        // 07:48 at +13:00 is 18:48 UTC on the 3rd, which leaves 5 h 12 min until midnight.
        Assert.Equal("Next climb in 5 h 12 min", score.txt_NextClimb.Text);
        // The countdown follows the clock while the board is shown, and leaves with it.
        now = now.AddMinutes(73);
        app.Host.Step();
        // 73 minutes later it is 20:01 UTC, so 3 h 59 min remain.
        Assert.Equal("Next climb in 3 h 59 min", score.txt_NextClimb.Text);
        app.Host.Click("btn_Weekly");
        app.Host.Step();
        Assert.Equal("", score.txt_NextClimb.Text);
    }

    /// <summary>
    /// The clock starts 30 seconds before midnight and the fake service has different boards for
    /// the two days, so the rows tell which day was asked for.
    /// </summary>
    [Fact]
    public async Task A_daily_board_left_open_across_utc_midnight_turns_into_the_new_days_board_and_no_other_board_does()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        var now = new DateTimeOffset(2027, 1, 3, 23, 59, 30, TimeSpan.Zero);
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", 200, """[{"index":1,"tarkoName":"Day","score":1}]""");
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-7", 200, """[{"index":1,"tarkoName":"Week","score":7}]""");
        service.Reply("/api/Tarkoes/Daily/2027-01-03/Top100", 200, """[{"index":1,"tarkoName":"Mira","score":980}]""");
        service.Reply($"/api/Tarkoes/{Player}/Daily/2027-01-03/Rank", 200, """{"index":1,"score":980,"players":1}""");
        service.Reply("/api/Tarkoes/Daily/2027-01-04/Top100", 200, """[{"index":1,"tarkoName":"Early","score":50},{"index":2,"tarkoName":"Tiko","score":40}]""");
        service.Reply($"/api/Tarkoes/{Player}/Daily/2027-01-04/Rank", 200, """{"index":2,"score":40,"players":2}""");
        using var app = new MenuHarness(service.Settings);
        app.Load("Sc_Empty");
        using (Quillo.Engine.Storage.RecordStore store = app.OpenStore())
        {
            store.Write(() => store.Add(new Quillo.Records.PlayerProfile { Id = Player, Upload = true, Name = "Sara", TarkoName = "Tiko", RegistrationDate = now }));
        }
        // The clock is placed in the engine's services before the menu loads. It reads the local
        // variable, so later assignments move the time for the screen.
        app.Engine.Services.Set(new WallClock(() => now));
        app.Load(Menu);
        Canvas_Score score = app.Find<Canvas_Score>();
        OpenScores(app);
        app.Host.Click("btn_Global");
        app.RunUntil(() => GlobalRows(app).Count == 2 && app.Engine.Tasks.RunningCount == 0, what: "the last-day list");
        app.Host.Click("btn_DailyClimb");
        // The last-day list also has two rows, so the count can't tell the boards apart and the
        // name has to.
        app.RunUntil(() => GlobalRows(app).Count == 2 && GlobalRows(app)[1].Name == "Mira" && app.Engine.Tasks.RunningCount == 0, what: "the 3rd's board");
        Assert.Equal("You: #1 of 1 today", score.txt_Rank!.Text);
        Assert.Equal("Next climb in 0 h 1 min", score.txt_NextClimb!.Text);

        // 23:59:30 and 40 seconds make 00:00:10 on the 4th. No button is clicked: the screen has
        // to notice the new day by itself.
        now = now.AddSeconds(40);
        app.RunUntil(() => GlobalRows(app).Count == 3 && app.Engine.Tasks.RunningCount == 0, what: "the 4th's board");

        Assert.Equal([("#", "Name", "Score"), ("1", "Early", "50"), ("2", "Tiko", "40")], GlobalRows(app));
        Assert.Equal("You: #2 of 2 today", score.txt_Rank.Text);
        // 23 h 59 min 50 s remain, which is rounded up to a full 24 hours.
        Assert.Equal("Next climb in 24 h 0 min", score.txt_NextClimb.Text);
        Assert.Equal(BoardWindow.DailyClimbOf(new DateOnly(2027, 1, 4)), score.ShownWindow);
        // Once: the new day's board is asked for at the turn of the day, not at every frame after it.
        app.Host.Step(30);
        Assert.Single(service.Requests, r => r.PathAndQuery == "/api/Tarkoes/Daily/2027-01-04/Top100");

        // Another board shown across the next midnight stays as it is.
        app.Host.Click("btn_Weekly");
        app.RunUntil(() => GlobalRows(app).Count == 2 && GlobalRows(app)[1].Name == "Week" && app.Engine.Tasks.RunningCount == 0, what: "the week");
        // The number of requests is noted once the weekly list has settled, so any request made
        // after the next midnight would change it.
        int asked = service.Requests.Count;
        now = now.AddDays(1);
        app.Host.Step(30);
        Assert.Equal(asked, service.Requests.Count);
        Assert.Equal("", score.txt_NextClimb.Text);
    }

    /// <summary>
    /// The weekly button is clicked first in both cases, and only the order of the replies changes.
    /// This shows that the order of arrival decides, and not the order of the clicks.
    /// </summary>
    [Theory]
    [InlineData(-7, -3650)]
    [InlineData(-3650, -7)]
    public async Task Two_pending_windows_show_the_reply_that_came_last_and_the_global_tab_returns_to_the_last_day(int firstReply, int lastReply)
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        var gates = new Dictionary<int, TaskCompletionSource>();
        foreach (int days in new[] { -7, -3650 })
        {
            // Each window has its own gate, which holds its reply until the test opens it.
            // Continuations run asynchronously, so SetResult does not run the service's reply code
            // inside the test's own call.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            gates[days] = gate;
            service.Reply($"/api/Tarkoes/Top100TarkoScore?addDay={days}", async _ =>
            {
                await gate.Task;
                // With two dollar signs only double braces insert a value, so the JSON's own
                // braces stay plain text. A window of -7 gives the name W7 and the score 7.
                return (200, $$"""[{"index":1,"tarkoName":"W{{-days}}","score":{{-days}}}]""");
            });
        }
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", 200, """[{"index":1,"tarkoName":"Day","score":1}]""");
        using MenuHarness app = MenuWithScores(1, service.Settings);
        OpenScores(app);
        app.Host.Click("btn_Global");
        app.RunUntil(() => GlobalRows(app).Count == 2, what: "the last-day list");

        // Both windows asked for before either reply comes back.
        app.Host.Click("btn_Weekly");
        app.Host.Step();
        app.Host.Click("btn_All");
        app.Host.Step();
        // Both requests must have reached the service before a gate opens, otherwise the two would
        // not be pending together.
        app.RunUntil(() => service.Requests.Count(r => r.PathAndQuery.EndsWith("=-7", StringComparison.Ordinal) || r.PathAndQuery.EndsWith("=-3650", StringComparison.Ordinal)) == 2,
            what: "both requests");
        // Asking for another window empties the list at once, so the old board does not stand
        // under the new choice.
        Assert.Empty(GlobalRows(app));

        gates[firstReply].SetResult();
        // The first reply is shown even when it belongs to the window that was clicked earlier.
        app.RunUntil(() => GlobalRows(app).Count == 2 && GlobalRows(app)[1].Name == $"W{-firstReply}", what: "the first reply");
        gates[lastReply].SetResult();
        app.RunUntil(() => app.Engine.Tasks.RunningCount == 0, what: "both replies");
        // The later reply replaces the rows of the first one and does not add to them.
        Assert.Equal([("#", "Name", "Score"), ("1", $"W{-lastReply}", (-lastReply).ToString(CultureInfo.InvariantCulture))], GlobalRows(app));

        // The global tab asks for the last day again, whichever window was shown before.
        int daily = service.Requests.Count(r => r.PathAndQuery.EndsWith("=-1", StringComparison.Ordinal));
        app.Host.Click("btn_Global");
        app.RunUntil(() => app.Engine.Tasks.RunningCount == 0 && GlobalRows(app).Count == 2, what: "the last-day list again");
        // One more request than before shows that the tab asked again and did not bring back a
        // list it had kept.
        Assert.Equal(daily + 1, service.Requests.Count(r => r.PathAndQuery.EndsWith("=-1", StringComparison.Ordinal)));
        Assert.Equal(("1", "Day", "1"), GlobalRows(app)[1]);
    }

    [Fact]
    public async Task A_global_name_that_was_typed_right_to_left_is_right_aligned_and_a_latin_first_one_is_not()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        // Once shaped, the first two names look alike; only the names as typed tell their direction.
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", 200,
            """[{"index":1,"tarkoName":"سارا Tiko","score":9},{"index":2,"tarkoName":"Tiko سارا","score":8},{"index":3,"tarkoName":"Sara","score":7}]""");
        using MenuHarness app = MenuWithScores(1, service.Settings);
        OpenScores(app);
        app.Host.Click("btn_Global");
        app.RunUntil(() => GlobalRows(app).Count == 4, what: "the list");

        TextAlign[] drawn = [.. app.Find<Canvas_Score>().ScorollContent_Global!.Children
            .Where(r => !r.IsRemovePending)
            .Select(r => r.GetComponent<Record_Global>()!.txt_Name!.DrawnAlignment)];
        // The header comes first, then the three names. Only the name that begins with a
        // right-to-left letter is aligned right; the one that merely contains such letters later
        // on stays left.
        Assert.Equal([TextAlign.Left, TextAlign.Right, TextAlign.Left, TextAlign.Left], drawn);
    }

    /// <summary>
    /// The leaderboard's reply to the last-day list (status 0: none, the request runs into its time limit),
    /// and what the list then says: rows, or why it has none.
    /// </summary>
    public static TheoryData<int, string, string?> GlobalReplies => new()
    {
        { 200, """[{"index":1,"tarkoName":"Tiko","score":77}]""", null },
        { 200, "[]", "No scores to show for this time." },
        { 500, "", "Leaderboard offline" },
        { 0, "", "Leaderboard offline" },
    };

    /// <summary>
    /// The reply is held back by a gate, so the test itself decides how long the list stays in its
    /// loading state. A null reason means that rows are expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(GlobalReplies))]
    public async Task The_global_list_says_loading_until_its_reply_or_failure_arrives_however_long_that_takes(int status, string body, string? why)
    {
        bool rows = why == null;
        const string Loading = "Loading the leaderboard...";
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", async _ =>
        {
            await gate.Task;
            return (status, body);
        });
        // Status 0 gets a limit of 1 second, so the request ends by itself. The others get 30,
        // well beyond the 6 seconds the test waits with the reply held back.
        var settings = service.Settings with { TimeLimit = TimeSpan.FromSeconds(status == 0 ? 1 : 30) };
        using MenuHarness app = MenuWithScores(1, settings);
        OpenScores(app);
        Label hint = app.Object("Panel_Global").Find("txt_Hint")!.GetComponent<Label>()!;

        app.Host.Click("btn_Global");
        // The player's registration may go out too when frames are slow: wait for the list's own request. On a
        // busy machine the one-second time limit may end it before the service even saw it, as a dead service would.
        app.RunUntil(
            () => service.Requests.Any(r => r.PathAndQuery.StartsWith("/api/Tarkoes/Top100TarkoScore", StringComparison.Ordinal))
                || (status == 0 && app.Engine.Tasks.RunningCount == 0),
            what: "the request");
        // With status 0 the gate stays shut here, and the time limit is what ends the request.
        if (status != 0)
        {
            // Far longer than any fixed guess of the game's, with the reply still to come.
            app.Host.RunSeconds(6f);
            Assert.True(hint.Owner.IsShown);
            Assert.Equal(Loading, hint.Text);
            gate.SetResult();
        }
        app.RunUntil(() => app.Engine.Tasks.RunningCount == 0, what: "the reply or the failure");
        app.Host.Step();

        // Rows and hint exclude each other: either the header and one row are there and the hint
        // is hidden, or the hint gives the reason.
        Assert.Equal(rows, GlobalRows(app).Count == 2);
        Assert.Equal(!rows, hint.Owner.IsShown);
        if (!rows)
        {
            Assert.Equal(why, hint.Text);
        }
        // Lets go of a handler still waiting in the status 0 case, before the service is disposed.
        // In the other cases the gate is already open, where SetResult would throw and
        // TrySetResult does nothing.
        gate.TrySetResult();
    }

    [Fact]
    public void Without_a_leaderboard_set_the_global_list_says_so_and_nothing_is_sent()
    {
        using MenuHarness app = MenuWithScores(1, new ServiceSettings { Url_Api = "" });
        OpenScores(app);
        Label hint = app.Object("Panel_Global").Find("txt_Hint")!.GetComponent<Label>()!;

        app.Host.Click("btn_Global");
        app.RunUntil(() => app.Engine.Tasks.RunningCount == 0, what: "the list request");
        app.Host.Step();

        Assert.True(hint.Owner.IsShown);
        Assert.Equal("No leaderboard set", hint.Text);
        // The log is a collection, so this looks for an entry equal to the whole text and not for
        // a part of one.
        Assert.Contains("request.errorno leaderboard set", app.Log);
    }

    [Fact]
    public async Task Hiding_the_screen_drops_a_pending_global_result()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        var replied = new TaskCompletionSource();
        service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", async _ =>
        {
            // The delay keeps the reply away long enough for the screen to be hidden while the
            // request is still pending.
            await Task.Delay(300);
            replied.TrySetResult();
            return (200, """[{"index":1,"tarkoName":"Tiko","score":77}]""");
        });
        using MenuHarness app = MenuWithScores(1, service.Settings);
        OpenScores(app);
        app.Host.Click("btn_Global");
        app.Host.Step();

        app.Host.PressBack();
        app.Host.Step();
        Assert.False(app.Object("Canvas_Score").IsShown);
        // The signal is set just before the reply is returned, so 30 more frames follow to give
        // the result time to arrive while the screen is hidden.
        app.RunUntil(() => replied.Task.IsCompleted, what: "the reply");
        app.Host.Step(30);
        app.Host.Click("Btn_Score");
        app.Host.RunSeconds(0.25f);
        // The player's registration may still be on its way on a busy machine: every request ends all the same.
        app.RunUntil(() => app.Engine.Tasks.RunningCount == 0, what: "every request to end");

        // The screen has been opened again and no request is left running, so a row here could
        // only come from the result that should have been dropped.
        Assert.Empty(GlobalRows(app));
    }

    [Fact]
    public void Without_a_service_client_a_global_button_only_logs_an_error()
    {
        using MenuHarness app = MenuWithScores(2);
        OpenScores(app);
        // The removal is given a frame to take effect, and the log is cleared after it, so that
        // only what the click writes is compared below.
        app.Object("ServerController").Remove();
        app.Host.Step();
        app.ClearLog();

        app.Host.Click("btn_Global");
        app.Host.Step();

        // Compares the whole log, so a second error or an exception logged beside the message
        // would fail the test too.
        Assert.Equal(["ERROR There is no service client in this scene."], app.Log);
        Assert.Empty(GlobalRows(app));
    }

    [Fact]
    public async Task Global_list_fills_from_the_real_leaderboard_service()
    {
        // The list is read soon after the upload, so the top-100 cache time is set to 0 seconds.
        await using LoopbackLeaderboard leaderboard = await LoopbackLeaderboard.StartAsync(checkPlayTime: false, "--Leaderboard:Top100CacheSeconds=0");
        using MenuHarness app = MenuWithScores(0, leaderboard.Settings);
        // The menu's records controller registers the player 1 s in; then a run's score goes up.
        app.RunUntil(() => app.Records._palyerProfile.Upload, what: "the registration");
        app.Records.AddScore(640);
        // The tab is clicked only once, so the score has to be on the service before the list is
        // asked for.
        app.RunUntil(() => app.Records.GetAllScore().All(s => s.Upload), what: "the upload");
        OpenScores(app);

        app.Host.Click("btn_Global");
        app.RunUntil(() => GlobalRows(app).Count == 2, what: "the global list");

        Assert.Equal([("#", "Name", "Score"), ("1", "Tiko", "640")], GlobalRows(app));
    }
}
