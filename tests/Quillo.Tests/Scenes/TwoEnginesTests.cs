/*
 * Runs two headless engines in one process, first side by side on one thread and then at once on
 * two threads, and checks that neither reaches the other's scene, services, records or log. xUnit
 * makes a new instance of the class for each test, so each test gets two empty temporary folders,
 * one per engine, and Dispose deletes them. Start sets up an engine for the one-thread test, while
 * PlayToGameOver takes an engine from set-up to shutdown on its own thread and hands its findings
 * back in a Played record. The test reads the stored scores and logs only after both threads have
 * ended.
 */
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Platform;
using Quillo.Engine.Storage;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Screens;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Tests.Scenes;

/// <summary>What each engine is given stays with it: a second engine in the process changes nothing of the first.</summary>
public sealed class TwoEnginesTests : IDisposable
{
    private readonly string _first = Directory.CreateTempSubdirectory("quillo-two-a-").FullName;
    private readonly string _second = Directory.CreateTempSubdirectory("quillo-two-b-").FullName;

    public void Dispose()
    {
        Directory.Delete(_first, recursive: true);
        Directory.Delete(_second, recursive: true);
    }

    /// <summary>
    /// Returns with the first frame already run, so the scene's components have started. A null
    /// autopilot means that a player steers.
    /// </summary>
    private static HeadlessHost Start(string folder, AutopilotSkill? autopilot)
    {
        var host = new HeadlessHost(QuilloApp.Options(seed: 3, dataFolder: folder));
        QuilloApp.Install(host.Engine, new GameSettings { Url_Api = TestDrive.OfflineAddress }, autopilot);
        host.LoadScene(SceneNames.Game);
        host.Step();
        return host;
    }

    [Fact]
    public void Each_engine_keeps_its_autopilot_choice_its_data_folder_and_its_service_client()
    {
        HeadlessHost piloted = Start(_first, AutopilotSkill.Perfect);
        HeadlessHost played = Start(_second, autopilot: null);
        try
        {
            // Built again after the other engine was set up: the choice is the engine's, not the process's.
            piloted.LoadScene(SceneNames.Game);
            // Leaving a running scene takes effect at the end of the next frame, so this step is
            // what puts the newly built scene in place for the checks below.
            piloted.Step();

            Assert.NotNull(piloted.Scene.FindComponent<Autopilot>());
            Assert.Null(played.Scene.FindComponent<Autopilot>());
            Assert.True(File.Exists(Path.Combine(_first, StoreConfiguration.DefaultFileName)));
            Assert.True(File.Exists(Path.Combine(_second, StoreConfiguration.DefaultFileName)));
            Assert.Equal(_first, piloted.Engine.Paths.DataFolder);
            Assert.Equal(_second, played.Engine.Paths.DataFolder);
            // Same type, different object: a client held once for the whole process would fail
            // here.
            Assert.NotSame(piloted.Engine.Services.Get<ServiceHttp>(), played.Engine.Services.Get<ServiceHttp>());
        }
        finally
        {
            // In the finally block, so that a failed assertion still ends both engines before
            // Dispose deletes their folders.
            AutopilotRun.End(piloted);
            AutopilotRun.End(played);
            piloted.Engine.Shutdown();
            played.Engine.Shutdown();
        }
    }

    /// <summary>What one engine's thread saw of the class-wide references while it played, and what its run scored.</summary>
    private sealed record Played(int Score, bool GameOver, float HalfWidth, List<string> Crossed);

    [Fact]
    public async Task Two_engines_playing_to_game_over_on_two_threads_at_once_each_reach_only_their_own_objects_and_files()
    {
        // PlayToGameOver signals this barrier twice, and neither thread passes a signal before the
        // other has arrived. Both must therefore make the same number of calls.
        using var together = new Barrier(2);
        // Screens of two widths: each engine's field half width is its own.
        Task<Played> first = Task.Factory.StartNew(() => PlayToGameOver(_first, seed: 5, screenWidth: 480, together), TaskCreationOptions.LongRunning);
        Task<Played> second = Task.Factory.StartNew(() => PlayToGameOver(_second, seed: 8, screenWidth: 640, together), TaskCreationOptions.LongRunning);
        Played one = await first, two = await second;

        Assert.Empty(one.Crossed);
        Assert.Empty(two.Crossed);
        Assert.True(one.GameOver && two.GameOver);
        // The widths must differ by more than the 0.01 tolerance. If they came out equal, the
        // half-width check in each frame could not tell one engine's value from the other's.
        Assert.NotEqual(one.HalfWidth, two.HalfWidth, 0.01f);
        // Each game over wrote its score into its own records file and nothing into the other's.
        Assert.Equal([one.Score], StoredScores(_first));
        // Comparing whole arrays checks the count too: a second score in the file fails, whichever
        // engine wrote it.
        Assert.Equal([two.Score], StoredScores(_second));
        // And each engine's log file has only its own start-up line.
        Assert.Single(File.ReadAllLines(Path.Combine(_first, QuilloApp.Identity.LogFileName)), l => l.Contains("_palyerProfile StrtUp", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(Path.Combine(_second, QuilloApp.Identity.LogFileName)), l => l.Contains("_palyerProfile StrtUp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Seeded_runs_played_on_two_threads_at_once_end_exactly_as_each_does_alone()
    {
        (int Seed, string Folder)[] runs = [(5, _first), (8, _second)];
        // Spreading into an array runs both games to their end here, one after the other, before
        // any thread starts. The folders are used again below, so the second pair of runs finds
        // what the first pair stored.
        RunOutcome[] alone = [.. runs.Select(r => AutopilotRun.PlayToEnd(r.Seed, AutopilotSkill.Good, maxGameSeconds: 120f, r.Folder))];

        using var together = new Barrier(runs.Length);
        RunOutcome[] side = await Task.WhenAll(runs.Select(r => Task.Factory.StartNew(
            () =>
            {
                // Holds back whichever thread is ready first, so the two runs overlap instead of
                // following one another.
                together.SignalAndWait();
                return AutopilotRun.PlayToEnd(r.Seed, AutopilotSkill.Good, maxGameSeconds: 120f, r.Folder);
            },
            TaskCreationOptions.LongRunning)));

        // Task.WhenAll gives its results in the order of the tasks, so each run is compared with
        // its own seed's run alone.
        Assert.Equal(alone, side);
        // Guards the check above: if seeds 5 and 8 scored the same, mixed-up runs could pass
        // unnoticed.
        Assert.NotEqual(alone[0].Score, alone[1].Score);
    }

    /// <summary>
    /// Plays one engine's whole life on the calling thread. The class-wide references are read on
    /// this same thread after each frame and compared with the scene this engine loaded.
    /// </summary>
    private static Played PlayToGameOver(string folder, int seed, int screenWidth, Barrier together)
    {
        // The first meeting makes both threads build and install their engines at the same time;
        // the second, after the first frame, makes them play at the same time.
        together.SignalAndWait();
        var options = new EngineOptions { Seed = seed, Identity = QuilloApp.Identity, DataFolder = folder, WriteDebugLogFile = true };
        var host = new HeadlessHost(options, screenWidth: screenWidth);
        QuilloApp.Install(host.Engine, new GameSettings { Url_Api = TestDrive.OfflineAddress }, AutopilotSkill.Casual with { Seed = seed });
        host.LoadScene(SceneNames.Game);
        host.Step();
        together.SignalAndWait();
        var crossed = new List<string>();
        Scene scene = host.Scene;
        // The expected value is worked out from this engine's own screen, apart from the
        // class-wide one it is compared with. A screen 5 units wide would give 2.5 - 0.58 = 1.92.
        float halfWidth = (ScreenManager.getScreenWidth(host.Engine) * 0.5f) - 0.58f;
        Sc_Game_Camera camera = scene.FindComponent<Sc_Game_Camera>()!;
        // Played until the game-over panel has stored the run: 5 game minutes at most.
        for (int frame = 0; frame < 5 * 60 * 60 && GameController.instance?.GetAllScore().Count != 1; frame++)
        {
            host.Step();
            Check(crossed, "player", Tarko.instace?.Owner.Scene, scene);
            Check(crossed, "camera", Sc_Game_Camera.instance?.Owner.Scene, scene);
            Check(crossed, "generator", PlatformGenerate.instance?.Owner.Scene, scene);
            Check(crossed, "records controller", GameController.instance?.Owner.Scene, scene);
            Check(crossed, "service client", ServerController.instance?.Owner.Scene, scene);
            Check(crossed, "status panel", Panel_Status.instance?.Owner.Scene, scene);
            Check(crossed, "advert manager", AdsManager.Instance?.Owner.Scene, scene);
            if (Math.Abs(PlatformGenerate.HalfScreenWith - halfWidth) > 1e-4f)
            {
                crossed.Add($"half width {PlatformGenerate.HalfScreenWith} in frame {frame}");
            }
        }
        // Read before the shutdown, while the scene and the class-wide values still belong to a
        // running engine.
        var played = new Played(camera.MaxScore, camera.IsGameOver, PlatformGenerate.HalfScreenWith, crossed);
        host.Engine.Shutdown();
        return played;
    }

    /// <summary>
    /// A reference that is null counts as crossed as well, since the scene found is then null and
    /// not this engine's own. The cap of ten keeps the message readable when a fault lasts for
    /// thousands of frames.
    /// </summary>
    private static void Check(List<string> crossed, string what, Scene? found, Scene own)
    {
        if (found != own && crossed.Count < 10)
        {
            crossed.Add($"the {what} of {found?.Engine.Paths.DataFolder ?? "no engine"} in {own.Engine.Paths.DataFolder}");
        }
    }

    /// <summary>
    /// Opens the folder's store with a handle of its own, once the engine that wrote it has shut
    /// down.
    /// </summary>
    private static int[] StoredScores(string folder)
    {
        using RecordStore store = RecordStore.Open(StoreConfiguration.InDataFolder(new AppPaths(QuilloApp.Identity, folder), RecordSchema.Version), RecordSchema.Types);
        return [.. store.All<UserScore>().Select(s => s.Score)];
    }
}
