/*
 * Drives the start menu's Top 100 screen against a scripted HTTPS endpoint, and follows a press on
 * a row's Watch through the download and its checks to either the game scene or a failure line on
 * the download card. A test scripts its replies first, then builds the menu with Menu, opens a
 * board with OpenBoard and presses Watch; a path with no reply scripted is answered 404. The tests
 * share one lazily recorded run, which they send whole, in parts or as altered copies. Game frames
 * advance only when a test steps the harness, while the endpoint answers on its own, so waits are
 * written as conditions rather than frame counts.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Quillo.Engine.UI;
using Quillo.Replays;
using Quillo.Screens;
using Quillo.Service;
using Quillo.Tests.Service;
using Quillo.Wire.Replays;

namespace Quillo.Tests.Screens;

/// <summary>A Top 100 row's Watch: the run behind it fetched from the leaderboard, checked, and watched; or the line why not.</summary>
public sealed class TopRowWatchTests
{
    /// <summary>
    /// Differs from Shown on purpose: a replay path built from the local player's id instead of the
    /// row's would miss the scripted reply.
    /// </summary>
    private const string Player = "0123456789abcdef01234567";
    private const string Shown = "fedcba9876543210fedcba98";
    /// <summary>
    /// One entry makes two rows on screen, because the list puts a header row above it.
    /// </summary>
    private const string Rows = $$"""[{"index":1,"userId":"{{Shown}}","tarkoName":"Mira","score":980}]""";
    /// <summary>
    /// Opening the global panel asks for this list before any board button is pressed, so each test
    /// scripts it.
    /// </summary>
    private const string DayList = "/api/Tarkoes/Top100TarkoScore?addDay=-1";
    private const string DayReplay = $"/api/Tarkoes/{Shown}/BestReplay?addDay=-1";

    // A keyboard run of a few thousand frames with a fall at its end: a replay of this game's simulation.
    private static readonly Lazy<byte[]> Run = new(() =>
        KeyboardDrill.Record(runSeed: 4, drillSeed: 8, frames: 20_000, Path.Combine(Path.GetTempPath(), "quillo-toprow-fixture-" + Environment.ProcessId)));

    /// <summary>
    /// 18:48 UTC leaves 5 h 12 min to midnight, which is the countdown the daily climb board is
    /// expected to show.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 18, 48, 0, TimeSpan.Zero);

    /// <summary>A registered player on the start menu (nothing of theirs waits to go out), the clock at <see cref="Now"/>.</summary>
    private static MenuHarness Menu(FakeLeaderboard service, double timeLimitSeconds = 30)
    {
        var app = new MenuHarness(service.Settings with { TimeLimit = TimeSpan.FromSeconds(timeLimitSeconds) });
        app.Load("Sc_Empty");
        using (Quillo.Engine.Storage.RecordStore store = app.OpenStore())
        {
            // The profile is stored while the empty scene is loaded, so that the start menu
            // already finds a registered player when it opens.
            store.Write(() => store.Add(new Quillo.Records.PlayerProfile { Id = Player, Upload = true, Name = "Sara", TarkoName = "Tiko", Age = 9, RegistrationDate = Now }));
        }
        // Every start menu of the test reads this clock, the one Back from watching opens too.
        app.Engine.Services.Set(new WallClock(() => Now));
        // Must come after the profile and the clock are in place, as the menu is opened on both.
        app.Load(SceneNames.StartMenu);
        return app;
    }

    /// <summary>
    /// Rows waiting to be removed are still among the children, so they are left out; otherwise a
    /// refreshed list could count old and new rows together. Index 0 is the header and index 1 the
    /// first player.
    /// </summary>
    private static List<Record_Global> TopRows(MenuHarness app) =>
        [.. app.Find<Canvas_Score>().ScorollContent_Global!.Children.Where(r => !r.IsRemovePending).Select(r => r.GetComponent<Record_Global>()!)];

    /// <summary>Opens the Top 100 on one of its boards and waits for its rows.</summary>
    private static void OpenBoard(MenuHarness app, string button)
    {
        app.Host.Click("Btn_Score");
        app.Host.RunSeconds(0.25f);
        app.Host.Click("btn_Global");
        // The last-day list is fetched whichever board the test wants, so its request is allowed
        // to finish before another board is chosen.
        app.RunUntil(() => TopRows(app).Count == 2 && app.Engine.Tasks.RunningCount == 0, what: "the last-day list");
        // The last-day board is the one already showing, so it needs no second press.
        if (button != "btn_Daily")
        {
            app.Host.Click(button);
            // The previous board also had two rows, so the row count alone could be met too early;
            // waiting for no running task makes sure the new request has ended.
            app.RunUntil(() => TopRows(app).Count == 2 && app.Engine.Tasks.RunningCount == 0, what: "the board's rows");
        }
    }

    /// <summary>Presses the first row's Watch (the header has none) and waits for the download to end.</summary>
    private static Canvas_ReplayDownload WatchFirstRow(MenuHarness app)
    {
        List<Record_Global> rows = TopRows(app);
        Assert.False(rows[0].btn_Watch!.IsShown);
        Assert.True(rows[1].btn_Watch!.IsShown);
        rows[1].btn_Watch!.GetComponent<Button>()!.Click();
        Canvas_ReplayDownload card = app.Find<Canvas_ReplayDownload>();
        Assert.True(card.Owner.IsShown);
        // A null Current does not match the pattern, so this also waits for the download to be
        // created. It ends on success and failure alike, and the caller checks which one it was.
        app.RunUntil(() => card.Current is { IsDone: true }, what: "the download to end");
        return card;
    }

    /// <summary>
    /// The columns are the board button to press, the list request it makes, the replay request its
    /// row makes, and the button that must be highlighted after coming back. The replay query
    /// repeats the board's addDay, and the daily climb adds its date.
    /// </summary>
    public static TheoryData<string, string, string, string> Boards => new()
    {
        { "btn_Daily", DayList, DayReplay, "btn_Daily" },
        { "btn_Weekly", "/api/Tarkoes/Top100TarkoScore?addDay=-7", $"/api/Tarkoes/{Shown}/BestReplay?addDay=-7", "btn_Weekly" },
        { "btn_All", "/api/Tarkoes/Top100TarkoScore?addDay=-3650", $"/api/Tarkoes/{Shown}/BestReplay?addDay=-3650", "btn_All" },
        // The daily climb's board is the UTC day's.
        { "btn_DailyClimb", "/api/Tarkoes/Daily/2027-01-03/Top100", $"/api/Tarkoes/{Shown}/BestReplay?addDay=-1&daily=2027-01-03", "btn_DailyClimb" },
    };

    /// <summary>
    /// Goes the whole way round: board, download, game scene, Escape, and the same board again with
    /// its list freshly fetched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public async Task A_rows_run_is_fetched_from_its_board_watched_and_back_shows_that_board_again(string button, string list, string replay, string chosen)
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        // For the last-day board this is the same key as the line above and simply replaces it
        // with an equal reply.
        service.Reply(list, 200, Rows);
        service.ReplyBytes(replay, 200, Run.Value);
        using MenuHarness app = Menu(service);
        OpenBoard(app, button);

        WatchFirstRow(app);
        app.Host.Step(2);

        Assert.Equal(SceneNames.Game, app.Scene.Name);
        // Comparing the headers ties the running session to the bytes the endpoint sent, not just
        // to some replay.
        Assert.Equal(ReplayFile.Read(Run.Value).Header, WatchSession.Of(app.Engine)!.Header);
        Assert.Single(service.Requests, r => r.PathAndQuery.Contains("/BestReplay", StringComparison.Ordinal));
        Assert.Equal(replay, service.Requests.Single(r => r.PathAndQuery.Contains("/BestReplay", StringComparison.Ordinal)).PathAndQuery);
        // Taken before leaving the board, so that the return can be held to exactly one more
        // request for this list.
        int listAsked = service.Requests.Count(r => r.PathAndQuery == list);
        app.Host.Step(30);
        // Escape as a window hears it: pressed, then released (the back key) a few frames on.
        app.Engine.Input.SetKey(Quillo.Engine.Input.Key.Escape, true);
        app.Host.Step(4);
        app.Engine.Input.SetKey(Quillo.Engine.Input.Key.Escape, false);
        app.Engine.Input.BackKeyReleased = true;
        app.Host.Step();
        // The scene name is tested first, so the rows are looked up only once the start menu is
        // back.
        app.RunUntil(() => app.Scene.Name == SceneNames.StartMenu && TopRows(app).Count == 2 && app.Engine.Tasks.RunningCount == 0, what: "the board again");
        app.Host.Step(5);

        Canvas_Score score = app.Find<Canvas_Score>();
        Assert.True(app.Object("Canvas_Score").IsShown);
        Assert.True(score.Panel_Global!.IsShown);
        Assert.False(score.Panel_Local!.IsShown);
        Assert.Equal(listAsked + 1, service.Requests.Count(r => r.PathAndQuery == list));
        Assert.Equal(MenuLook.Secondary, app.Object(chosen).GetComponent<Button>()!.Color);
        Assert.Equal(MenuLook.Secondary, app.Object("btn_Global").GetComponent<Button>()!.Color);
        Assert.All(new[] { "btn_Daily", "btn_Weekly", "btn_All", "btn_DailyClimb" }.Where(b => b != chosen),
            b => Assert.Equal(MenuLook.Quiet, app.Object(b).GetComponent<Button>()!.Color));
        // From 18:48 to midnight UTC is 5 h 12 min; the other boards leave the text empty.
        Assert.Equal(button == "btn_DailyClimb" ? "Next climb in 5 h 12 min" : "", score.txt_NextClimb!.Text);
        Assert.False(app.Object("Canvas_ReplayDownload").IsShown);
    }

    /// <summary>The leaderboard's answer to a row's Watch, and the card's line for each way it can fail.</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", ReplayDownload.NoReplay },
        { "500", "The leaderboard could not send the run (error 500)" },
        { "cut off", ReplayDownload.Offline },
        { "headers, then nothing", ReplayDownload.TimedOut },
        { "garbage", ReplayDownload.NotAReplay },
        { "damaged body", ReplayDownload.NotAReplay },
        { "cut short", ReplayDownload.NotAReplay },
        { "other simulation", ReplayDownload.OtherVersion },
        { "too large, announced", "The run is too large to watch (over 2.0 MB)" },
        { "too large, not announced", "The run is too large to watch (over 2.0 MB)" },
    };

    /// <summary>
    /// Scripts one kind of bad answer, then expects the same aftermath for all of them: the
    /// matching line on the card, no scene change, no watch session, and a list that is still there
    /// once the card is closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_row_whose_run_cannot_be_had_says_why_and_the_score_screen_stays(string answer, string line)
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        byte[] run = Run.Value;
        switch (answer)
        {
            case "404":
                service.Reply(DayReplay, 404, """{"error":"no verified replay for this run"}""");
                break;
            case "500":
                service.Reply(DayReplay, 500, "");
                break;
            case "cut off":
                // The connection is dropped before a status is sent, which the card reports as
                // being offline rather than as a server error.
                service.ReplyWith(DayReplay, response =>
                {
                    response.HttpContext.Abort();
                    return Task.CompletedTask;
                });
                break;
            case "headers, then nothing":
                // Announces the full length but sends only 100 bytes, then stalls for 20 seconds,
                // well past the 3-second limit this case gives the client. The empty continuation
                // swallows the cancellation raised when the client hangs up.
                service.ReplyWith(DayReplay, async response =>
                {
                    response.ContentLength = run.Length;
                    await response.Body.WriteAsync(run.AsMemory(0, 100));
                    await response.Body.FlushAsync();
                    await Task.Delay(TimeSpan.FromSeconds(20), response.HttpContext.RequestAborted).ContinueWith(_ => { });
                });
                break;
            case "garbage":
                // The status is 200, so only the check of the content can turn this down.
                service.ReplyBytes(DayReplay, 200, Encoding.UTF8.GetBytes("<html>Service unavailable</html>"));
                break;
            case "damaged body":
                byte[] damaged = (byte[])run.Clone();
                // XOR with a nonzero mask always changes the byte, and the length stays the same.
                // The array is a clone because the recorded run is shared by the other tests.
                damaged[^10] ^= 0x5A;
                service.ReplyBytes(DayReplay, 200, damaged);
                break;
            case "cut short":
                // ReplyBytes announces the shortened length, so the transfer itself completes and
                // only reading the replay can reveal that half is missing.
                service.ReplyBytes(DayReplay, 200, run[..(run.Length / 2)]);
                break;
            case "other simulation":
                ReplayFile file = ReplayFile.Read(run);
                // The payload is kept and the file written anew, so the simulation version is what
                // differs and the refusal has to be about that, not about damage.
                service.ReplyBytes(DayReplay, 200, ReplayFile.Write(file.Header with { SimulationVersion = "0-old" }, file.Payload()));
                break;
            case "too large, announced":
                // 2,097,153 bytes, one more than 2 MiB, with the length announced up front.
                service.ReplyBytes(DayReplay, 200, new byte[2 * 1024 * 1024 + 1]);
                break;
            case "too large, not announced":
                service.ReplyWith(DayReplay, async response =>
                {
                    byte[] part = new byte[64 * 1024];
                    // No length is announced, so the client can only find out by counting. Blocks
                    // of 64 KiB reach exactly 2 MiB after 32 and pass it with the 33rd; the 40 on
                    // offer leave some to spare. The loop stops once the client hangs up, and a
                    // failed write is swallowed.
                    for (int i = 0; i < 40 && !response.HttpContext.RequestAborted.IsCancellationRequested; i++)
                    {
                        await response.Body.WriteAsync(part, response.HttpContext.RequestAborted).AsTask().ContinueWith(_ => { });
                    }
                });
                break;
            default:
                throw new ArgumentException(answer);
        }
        using MenuHarness app = Menu(service, timeLimitSeconds: answer == "headers, then nothing" ? 3 : 30);
        OpenBoard(app, "btn_Daily");

        Canvas_ReplayDownload card = WatchFirstRow(app);
        app.Host.Step();

        Assert.Equal(line, card.Status);
        Assert.True(card.Owner.IsShown);
        Assert.Equal(Canvas_ReplayDownload.CloseText, card.btn_Action!.Text);
        Assert.Equal(SceneNames.StartMenu, app.Scene.Name);
        Assert.Null(WatchSession.Of(app.Engine));
        // Its button closes the card over the list as it was.
        app.Host.Click("btn_DownloadAction");
        app.Host.Step();
        Assert.False(card.Owner.IsShown);
        Assert.True(app.Object("Canvas_Score").IsShown);
        Assert.Equal(2, TopRows(app).Count);
    }

    /// <summary>
    /// The endpoint holds back the second half until the test lets it go, which keeps the halfway
    /// state still long enough to examine.
    /// </summary>
    [Fact]
    public async Task The_download_counts_its_bytes_while_the_game_runs_on_and_the_run_watched_stores_and_sends_nothing()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        byte[] run = Run.Value;
        int half = run.Length / 2;
        // Asynchronous continuations keep SetResult from running the endpoint's remaining writes
        // inline on the test's own thread.
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.ReplyWith(DayReplay, async response =>
        {
            response.StatusCode = 200;
            response.ContentLength = run.Length;
            await response.Body.WriteAsync(run.AsMemory(0, half));
            // Pushes the first half out now; left in the server's buffer, it might not reach the
            // client while the handler waits.
            await response.Body.FlushAsync();
            await rest.Task;
            await response.Body.WriteAsync(run.AsMemory(half));
        });
        using MenuHarness app = Menu(service);
        OpenBoard(app, "btn_Daily");
        int scoresBefore = app.Records.GetAllScore().Count;

        TopRows(app)[1].btn_Watch!.GetComponent<Button>()!.Click();
        Canvas_ReplayDownload card = app.Find<Canvas_ReplayDownload>();
        string halfway = $"Downloading the run... {ReplayDownload.Size(half)} of {ReplayDownload.Size(run.Length)}";
        app.RunUntil(() => card.Status == halfway, what: "the first half counted");
        long frame = app.Engine.Time.FrameCount;
        app.Host.Step(20);
        // Exactly 20 frames for 20 steps, with the download still open, shows that it does not
        // hold up the game loop.
        Assert.Equal(frame + 20, app.Engine.Time.FrameCount);
        Assert.Equal(halfway, card.Status);
        Assert.Equal((float)half / run.Length, card.Progress!.AnchorMax.X, 3);
        Assert.Equal(Canvas_ReplayDownload.CancelText, card.btn_Action!.Text);

        rest.SetResult();
        app.RunUntil(() => app.Scene.Name == SceneNames.Game, what: "the watch");
        // Counted after the replay has arrived, so any later request would have to come from the
        // watching itself.
        int requests = service.Requests.Count;
        ReplayWatch watch = app.Find<ReplayWatch>();
        app.Host.PressKey(Quillo.Engine.Input.Key.Digit4);
        app.RunUntil(() => watch.IsOver, what: "the run's end", seconds: 120);
        // Runs on for 120 frames past the end, so that a late save or upload would have time to
        // show up.
        app.Host.Step(120);

        Assert.Equal(scoresBefore, app.Records.GetAllScore().Count);
        Assert.Equal(requests, service.Requests.Count);
        string kept = Path.Combine(app.DataFolder, ReplayFolder.FolderName);
        // A folder that was never created and one that is empty both mean no replay was kept.
        Assert.True(!Directory.Exists(kept) || Directory.GetFiles(kept).Length == 0);
    }

    [Fact]
    public async Task The_keys_reach_a_rows_watch_as_they_reach_every_button_and_enter_fetches_its_run()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        // A 404 is enough here: the test needs only a download that starts from the key press and
        // ends.
        service.Reply(DayReplay, 404, "");
        using MenuHarness app = Menu(service);
        OpenBoard(app, "btn_Daily");
        UiSystem ui = app.Engine.GetSystem<UiSystem>()!;

        // Stops as soon as the focus lands on a Watch button. The limit of 12 presses turns an
        // unreachable button into a failed assertion below instead of an endless loop.
        for (int i = 0; i < 12 && ui.Focused?.Owner.Name != "btn_WatchTop"; i++)
        {
            app.Host.PressKey(Quillo.Engine.Input.Key.Down);
            app.Host.Step(2);
        }
        Assert.Same(TopRows(app)[1].btn_Watch!.GetComponent<Button>(), ui.Focused);
        app.Host.PressKey(Quillo.Engine.Input.Key.Enter);
        app.RunUntil(() => app.Find<Canvas_ReplayDownload>().Current is { IsDone: true }, what: "the download to end");
        app.Host.Step();

        Assert.Equal(ReplayDownload.NoReplay, app.Find<Canvas_ReplayDownload>().Status);
        // The card's button has the focus: Enter closes it.
        Assert.Same(app.Find<Canvas_ReplayDownload>().btn_Action, ui.Focused);
        app.Host.PressKey(Quillo.Engine.Input.Key.Enter);
        app.Host.Step(2);
        Assert.False(app.Object("Canvas_ReplayDownload").IsShown);
    }

    [Fact]
    public async Task Without_a_service_client_a_rows_watch_only_logs_an_error()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        using MenuHarness app = Menu(service);
        OpenBoard(app, "btn_Daily");
        // Removed only after the board has loaded, so the rows are on screen with no client behind
        // them. The step lets the removal take effect, and clearing the log leaves only what the
        // press writes.
        app.Object("ServerController").Remove();
        app.Host.Step();
        app.ClearLog();

        TopRows(app)[1].btn_Watch!.GetComponent<Button>()!.Click();
        app.Host.Step();

        Assert.Equal(["ERROR There is no service client in this scene."], app.Log);
        Assert.False(app.Object("Canvas_ReplayDownload").IsShown);
    }

    /// <summary>
    /// The endpoint signals twice, once when the first bytes are out and once when its request
    /// ends, so the test can cancel in mid-download and then see the connection close.
    /// </summary>
    [Fact]
    public async Task Cancel_stops_the_download_and_nothing_is_watched_when_it_would_have_come()
    {
        await using FakeLeaderboard service = await FakeLeaderboard.StartAsync();
        service.Reply(DayList, 200, Rows);
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.ReplyWith(DayReplay, async response =>
        {
            response.ContentLength = Run.Value.Length;
            await response.Body.WriteAsync(Run.Value.AsMemory(0, 200));
            await response.Body.FlushAsync();
            answered.SetResult();
            // Ends early only if the request is aborted. Its 20 seconds outlast the 15 the test
            // waits for it, so the signal after it stands for a closed connection and not for the
            // delay running out.
            await Task.Delay(TimeSpan.FromSeconds(20), response.HttpContext.RequestAborted).ContinueWith(_ => { });
            stopped.TrySetResult();
        });
        using MenuHarness app = Menu(service);
        OpenBoard(app, "btn_Daily");

        TopRows(app)[1].btn_Watch!.GetComponent<Button>()!.Click();
        Canvas_ReplayDownload card = app.Find<Canvas_ReplayDownload>();
        // Waits for both ends: the endpoint has sent its bytes and the card shows the download.
        app.RunUntil(() => answered.Task.IsCompleted && card.Status.StartsWith("Downloading", StringComparison.Ordinal), what: "the download under way");
        // The back key closes the card first, not the score screen under it.
        app.Host.PressBack();
        app.Host.Step(2);

        Assert.False(card.Owner.IsShown);
        Assert.True(app.Object("Canvas_Score").IsShown);
        app.RunUntil(() => stopped.Task.IsCompleted, what: "the connection to close", seconds: 15);
        // Gives a cancelled download a few more frames in which it could wrongly open the game
        // scene.
        app.Host.Step(10);
        Assert.Equal(SceneNames.StartMenu, app.Scene.Name);
    }
}
