/*
 * Checks that two engines in one process stay apart. Start builds a headless host on its own data
 * folder, installs the app with an optional autopilot and runs the game scene's first frames. The
 * test starts a piloted engine and a played one, loads the first one's scene again after the
 * second exists, then compares the autopilot, store file, data folder and service client of both.
 */
using Quillo.Engine.Hosting;
using Quillo.Engine.Storage;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Tests.Scenes;

/// <summary>What each engine is given stays with it: a second engine in the process changes nothing of the first.</summary>
public sealed class TwoEnginesTests : IDisposable
{
    private readonly string _first = Directory.CreateTempSubdirectory("quillo-two-a-").FullName;
    private readonly string _second = Directory.CreateTempSubdirectory("quillo-two-b-").FullName;

    public TwoEnginesTests()
    {
        // These references are static and outlive a test, so they are cleared before a scene of
        // this class is built.
        Tarko.instace = null;
        Sc_Game_Camera.instance = null;
        PlatformGenerate.instance = null;
    }

    public void Dispose()
    {
        Directory.Delete(_first, recursive: true);
        Directory.Delete(_second, recursive: true);
    }

    /// <summary>
    /// A null autopilot leaves the game to the player: no Autopilot component then appears in the
    /// scene.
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
            piloted.Step();

            Assert.NotNull(piloted.Scene.FindComponent<Autopilot>());
            Assert.Null(played.Scene.FindComponent<Autopilot>());
            Assert.True(File.Exists(Path.Combine(_first, StoreConfiguration.DefaultFileName)));
            Assert.True(File.Exists(Path.Combine(_second, StoreConfiguration.DefaultFileName)));
            Assert.Equal(_first, piloted.Engine.Paths.DataFolder);
            Assert.Equal(_second, played.Engine.Paths.DataFolder);
            Assert.NotSame(piloted.Engine.Services.Get<ServiceHttp>(), played.Engine.Services.Get<ServiceHttp>());
        }
        finally
        {
            // Both hosts are ended here even when an assertion fails, before Dispose deletes the
            // folders their stores live in.
            AutopilotRun.End(piloted);
            AutopilotRun.End(played);
            piloted.Engine.Shutdown();
            played.Engine.Shutdown();
        }
    }
}
