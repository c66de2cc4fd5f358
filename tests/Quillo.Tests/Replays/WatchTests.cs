/*
 * Drives a headless game through watching replays, started from recorded bytes, from the game-over
 * panel and from a row of the score list. PlayersGame builds a game over the test's own temporary
 * folder, a watch is started on it, and the test then steps frames and reads the ReplayWatch
 * component found in the scene. The tests that need a fixed recording share the one in Fall, which
 * is made on first use; LoseARun instead plays a fresh run that the game records itself. Scene
 * changes and input take effect as the host steps, so the tests step before they look.
 */
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Records;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Settings;
using Quillo.Wire.Replays;

namespace Quillo.Tests.Replays;

/// <summary>Watching a replay in the player's own game: the same run, the bar's controls, and nothing kept of it.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-watch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A short keyboard run that ends in a fall, with a pause in it.
    private static readonly Lazy<byte[]> Fall = new(() =>
        KeyboardDrill.Record(runSeed: 4, drillSeed: 8, frames: 20_000, Path.Combine(Path.GetTempPath(), "quillo-watch-fixture-" + Environment.ProcessId)));

    /// <summary>The player's game on the start menu, as the window has it: its own records, replays kept, a clock already running.</summary>
    private HeadlessHost PlayersGame()
    {
        var host = new HeadlessHost(QuilloApp.RunOptions(seed: 123, dataFolder: _folder, verbose: false, writeLogFile: false));
        GameSettings settings = TestDrive.Settings(host.Engine.Paths, serviceIfNamed: false);
        // A binding of the player's own, which the Escape test looks for again once the watch is
        // over.
        settings.Keys.Pause = ["O"];
        QuilloApp.Install(host.Engine, settings);
        // With keeping switched on, an empty replay folder after a watch means something, and the
        // score list has a replay to offer after a lost run.
        host.Engine.Services.Set(new ReplayChoices(RecordFile: null, KeepInDataFolder: true));
        host.LoadScene(SceneNames.StartMenu);
        // Moves the clock well off zero, so a clock that was reset by a watch and not given back
        // would show.
        host.Step(90);
        return host;
    }

    /// <summary>A run nobody steers, from its start to the game-over panel: the Tarko falls soon.</summary>
    private static void LoseARun(HeadlessHost host)
    {
        host.LoadScene(SceneNames.Game);
        host.Step();
        // RunUntil tells whether the condition came true within the limit, so a run that never
        // ends fails here and not in a later click.
        Assert.True(host.RunUntil(() => host.CanClick("btn_Watch"), maxFrames: 20_000));
    }

    private static ReplayWatch Watch(HeadlessHost host)
    {
        // The scene named here is the one that leaving the watch goes back to.
        WatchSession.Start(host.Engine, Fall.Value, SceneNames.StartMenu);
        // The bar can be found only after this step has brought in the watched scene.
        host.Step();
        return host.Scene.FindComponent<ReplayWatch>() ?? throw new InvalidOperationException("No watch bar in the scene.");
    }

    [Theory]
    [InlineData(Key.Digit1, 1)]
    [InlineData(Key.Digit2, 2)]
    [InlineData(Key.Digit4, 4)]
    public void Watched_at_any_speed_the_replay_reaches_the_run_it_recorded_and_then_stands_still(Key speedKey, int framesPerFrame)
    {
        HeadlessHost host = PlayersGame();
        ReplayWatch watch = Watch(host);
        ReplayHeader header = ReplayFile.Read(Fall.Value).Header;
        RunStart start = new ReplayBodyReader(ReplayFile.Read(Fall.Value).Payload()).Start;

        host.PressKey(speedKey);
        // Two frames let the key press take hold, so the count below starts at a settled speed.
        host.Step(2);
        int before = watch.FramesPlayed;
        host.Step(10);
        Assert.Equal(framesPerFrame, watch.Speed);
        // At speed 4, ten host frames must play 40 recorded ones.
        Assert.Equal(10 * framesPerFrame, watch.FramesPlayed - before);

        // Speed 1 needs one host frame for each recorded one, so the recorded length plus a small
        // margin is enough at the faster speeds too.
        Assert.True(host.RunUntil(() => watch.IsOver, maxFrames: header.Frames + 10));
        RunClaims reached = RunClaims.Of(host.Scene, start.Time);
        var claimed = new RunClaims(header.ClaimedScore, header.GameSeconds, header.Level, header.Height, header.GameOver);
        Assert.True(reached.SameAs(claimed), $"watched {reached}; recorded {claimed}");
        // The count must end exactly on the recorded length. With 2 frames left at speed 4, the
        // last step may play only those 2.
        Assert.Equal(header.Frames, watch.FramesPlayed);

        // Once the replay is over, further host frames must not move the game's clock.
        double time = host.Engine.Time.Time;
        host.Step(30);
        Assert.Equal(time, host.Engine.Time.Time);
        Assert.Equal(watch.TotalSeconds, watch.ElapsedSeconds, 6);
    }

    [Fact]
    public void Space_pauses_and_resumes_and_the_speed_button_goes_round()
    {
        HeadlessHost host = PlayersGame();
        ReplayWatch watch = Watch(host);
        host.Step(20);

        host.PressKey(Key.Space);
        host.Step(2);
        Assert.True(watch.Paused);
        // Read after the pause has taken hold; the next 60 host frames must leave both the frame
        // count and the clock as they are.
        int played = watch.FramesPlayed;
        double time = host.Engine.Time.Time;
        host.Step(60);
        Assert.Equal(played, watch.FramesPlayed);
        Assert.Equal(time, host.Engine.Time.Time);
        Assert.Equal("Play", watch.txt_Play!.Text);

        host.PressKey(Key.Space);
        host.Step(11);
        Assert.False(watch.Paused);
        // Eleven steps give exactly eleven frames, so the step that handles the key press already
        // plays one.
        Assert.Equal(played + 11, watch.FramesPlayed);

        // The bar's buttons answer the player's pointer, not the recorded one.
        ClickAt(host, watch.btn_Speed!);
        Assert.Equal(2, watch.Speed);
        // One click gave 2 and these two lead back to 1, so the button goes round in three stops.
        ClickAt(host, watch.btn_Speed!);
        ClickAt(host, watch.btn_Speed!);
        Assert.Equal(1, watch.Speed);
        Assert.Equal("1×", watch.txt_Speed!.Text);
        ClickAt(host, watch.btn_Play!);
        Assert.True(watch.Paused);
    }

    [Fact]
    public void Escape_leaves_for_the_menu_with_the_players_clock_and_keys_and_nothing_kept_of_the_watched_run()
    {
        HeadlessHost host = PlayersGame();
        // Taken before the watch, because the count must be the same after a watched run has gone
        // through its own game over.
        int scoresBefore = GameController.instance!.GetAllScore().Count;
        double clockBefore = host.Engine.Time.Time;
        ReplayWatch watch = Watch(host);
        // To the very end: the fall and the game-over panel, where a run of one's own is stored.
        Assert.True(host.RunUntil(() => watch.IsOver, maxFrames: 30_000));
        // A few frames past the end, so that anything the game-over panel stores has had its
        // chance.
        host.Step(5);

        host.PressKey(Key.Escape);
        host.Step(3);

        Assert.Equal(SceneNames.StartMenu, host.Scene.Name);
        Assert.Null(WatchSession.Of(host.Engine));
        Assert.Null(host.Engine.Tape);
        Assert.Equal(["O"], host.Engine.Services.Get<GameSettings>()!.Keys.Pause);
        Assert.True(host.Engine.Time.Time >= clockBefore);
        Assert.Equal(scoresBefore, GameController.instance!.GetAllScore().Count);
        // Passes when the replay folder was never made and also when it exists but is empty.
        Assert.False(Directory.Exists(Path.Combine(_folder, ReplayFolder.FolderName))
            && Directory.EnumerateFiles(Path.Combine(_folder, ReplayFolder.FolderName)).Any());
    }

    [Fact]
    public void The_game_over_panel_watches_the_run_just_played()
    {
        HeadlessHost host = PlayersGame();
        LoseARun(host);
        // Read the bytes before the click: it replaces the scene that the recorder is looked up
        // in.
        byte[] played = RunRecorder.Of(host.Scene)!.Written!;

        host.Click("btn_Watch");
        host.Step(2);

        ReplayWatch watch = host.Scene.FindComponent<ReplayWatch>()!;
        Assert.Equal(ReplayFile.Read(played).Header, WatchSession.Of(host.Engine)!.Header);
        Assert.True(host.RunUntil(() => watch.IsOver, maxFrames: 20_000));
        // The score reached in the live scene is compared, not only the header, so the replay must
        // really have been played through.
        Assert.Equal(ReplayFile.Read(played).Header.ClaimedScore, Quillo.Gameplay.Sc_Game_Camera.instance!.MaxScore);
    }

    [Fact]
    public void My_scores_watches_a_kept_run_and_back_opens_the_list_again()
    {
        HeadlessHost host = PlayersGame();
        LoseARun(host);
        host.Click("btn_Back");
        host.Step(3);
        // Shows the score list directly, without going through the menu's own button.
        host.Scene.Find("Canvas_Score")!.SetActive(true);
        host.Step(3);
        UserScore run = Assert.Single(GameController.instance!.GetAllScore());

        host.Click("btn_WatchRow");
        host.Step(2);
        // The score id in the replay's header is what ties the file to its row in the list.
        Assert.Equal(run.Id.ToString(), WatchSession.Of(host.Engine)!.Header.ScoreId);
        host.Step(30);
        host.PressBack();
        host.Step(3);

        Assert.Equal(SceneNames.StartMenu, host.Scene.Name);
        Assert.True(host.Scene.Find("Canvas_Score")!.IsShown);
        // Still one score: watching the kept run has not stored it a second time.
        Assert.Single(GameController.instance!.GetAllScore());
    }

    [Fact]
    public void A_row_whose_replay_is_gone_offers_no_watching()
    {
        HeadlessHost host = PlayersGame();
        LoseARun(host);
        host.Click("btn_Back");
        host.Step(3);
        // Only the replay files go; the score stays in the records, so its row is still listed.
        foreach (string file in Directory.GetFiles(Path.Combine(_folder, ReplayFolder.FolderName)))
        {
            File.Delete(file);
        }
        host.Scene.Find("Canvas_Score")!.SetActive(true);
        host.Step(3);

        Assert.Single(GameController.instance!.GetAllScore());
        Assert.False(host.CanClick("btn_WatchRow"));
    }

    /// <summary>
    /// Clicks through the pointer at the button's place on the screen, where host.Click goes by
    /// name. Press and release each get a step of their own, so the game sees them in separate
    /// frames.
    /// </summary>
    private static void ClickAt(HeadlessHost host, Quillo.Engine.UI.Panel button)
    {
        var point = button.ScreenRect.Center;
        // The two vertical axes run opposite ways: on a screen 720 high, a button centred at 700
        // is touched at 20.
        host.Touch(new System.Numerics.Vector2(point.X, host.Engine.Screen.Height - point.Y));
        host.Step();
        host.Release();
        host.Step();
    }
}
