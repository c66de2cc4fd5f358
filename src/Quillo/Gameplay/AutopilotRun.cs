using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Level;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.Gameplay;

/// <summary>How far one headless run of the game scene got.</summary>
public sealed record RunResult(int Seed, int Level, int Score, bool GameOver, float GameSeconds, int PeakLiveObjects, int ComponentFaults);

/// <summary>
/// Plays the real game scene headless with the autopilot steering, seeded, at 60 frames a second:
/// the playability figure of the tests and the bench's workload.
/// </summary>
public static partial class AutopilotRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A headless host with both scenes registered and the game scene loaded, the autopilot on board.</summary>
    public static HeadlessHost Start(int seed, AutopilotSkill? skill = null, string? dataFolder = null)
    {
        var host = new HeadlessHost(QuilloApp.Options(seed, dataFolder), FrameTime);
        QuilloApp.Install(host.Engine, new GameSettings { Url_Api = TestDrive.OfflineAddress }, (skill ?? AutopilotSkill.Perfect) with { Seed = seed });
        host.LoadScene(SceneNames.Game);
        host.Step();
        return host;
    }

    /// <summary>Runs until the run ends, the level passes <paramref name="stopAboveLevel"/>, or the time is up.</summary>
    public static RunResult Play(int seed, float maxGameSeconds, int stopAboveLevel = int.MaxValue, string? dataFolder = null)
    {
        HeadlessHost host = Start(seed, dataFolder: dataFolder);
        int peak = 0;
        int frames = (int)MathF.Ceiling(maxGameSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            peak = Math.Max(peak, host.Scene.LiveObjectCount);
            if (IsOver(host.Scene) || LevelOf(host.Scene) > stopAboveLevel)
            {
                break;
            }
        }
        var result = new RunResult(seed, LevelOf(host.Scene), ScoreOf(host.Scene), IsOver(host.Scene), (float)host.Engine.Time.Time, peak, host.Engine.Faults.Count);
        End(host);
        return result;
    }

    /// <summary>Discards the game scene, so the next run's objects take over the class-wide references.</summary>
    public static void End(HeadlessHost host)
    {
        host.Register(EmptySceneName, static _ => { });
        host.LoadScene(EmptySceneName);
        host.Step();
    }

    private const string EmptySceneName = "Empty";

    public static int LevelOf(Scene scene) =>
        scene.FindComponent<PlatformGenerate>()?.gamelevel?.CurrentLevel?.LevelNumber ?? 0;

    public static int ScoreOf(Scene scene) => scene.FindComponent<Sc_Game_Camera>()?.MaxScore ?? 0;

    public static bool IsOver(Scene scene) => scene.FindComponent<Sc_Game_Camera>()?.IsGameOver ?? false;
}
