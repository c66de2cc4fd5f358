using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Replays;
using Quillo.Settings;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Scenes;

/// <summary>
/// Assembles "Sc_Game" fresh on every load. The steps run in this order, which is the order objects
/// join the scene; each hands what a later step needs on as a typed value.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        double totalSeconds = 0;
        // A watched replay sets the engine as its run began, before anything draws from the random source.
        WatchSession? watching = WatchSession.Of(scene.Engine);
        InputPlayer? watched = watching?.Begin(scene.Engine, out totalSeconds);
        // Before anything draws from it: the run's seed, and its recorder, which sees every frame from the first.
        RunStart start = RunStartOf(scene.Engine);
        if (watching == null && scene.Engine.Services.Get<ReplayChoices>() is ReplayChoices choices)
        {
            string daily = DailyRun.Of(scene.Engine) is DailyRun run ? DailyClimb.Format(run.Day) : "";
            scene.Add(new SceneObject("RunRecorder")).AddComponent(new RunRecorder { RunStart = start, Choices = choices, Daily = daily });
        }
        else if (watching == null && scene.Engine.Services.Get<ReplayPlaying>() != null)
        {
            // In the recorder's place, so that it ends at the moment the recorder took the claims.
            scene.Add(new SceneObject("ReplayedRunEnd")).AddComponent(new ReplayedRunEnd { StartTime = start.Time });
        }
        SceneServices.Add(scene);
        CameraPart camera = CameraParts.Build(scene);
        LevelParts.Build(scene, camera.Camera);
        PlayerParts.Build(scene, camera.Follow, scene.Engine.Services.Get<SceneChoices>()?.Autopilot);
        PanelParts.Build(scene);
        if (watching != null && watched != null)
        {
            WatchParts.Build(scene, watching, watched, totalSeconds);
        }
        else if (GhostParts.Best(scene.Engine) is byte[] ghost)
        {
            GhostParts.Build(scene, ghost, start.Time);
        }
    }

    private static RunStart RunStartOf(GameEngine engine)
    {
        // The daily climb's level is the day's: its seed comes from the date alone (a watched replay brings its own).
        if (DailyRun.Of(engine) is DailyRun daily && !WatchSession.IsWatching(engine))
        {
            engine.Random.Reseed(DailyClimb.SeedFor(daily.Day));
        }
        int seed = engine.Random.StartRun();
        List<Key> pause = engine.Services.Get<GameSettings>() is GameSettings settings
            ? KeyBindings.Resolve(settings.Keys.Pause, KeyBindings.DefaultPause)
            : [.. KeyBindings.DefaultPause];
        return new RunStart(seed, engine.Time.Time, engine.Time.UnscaledTime, engine.Time.FrameCount, engine.Time.TimeScale,
            [.. pause.Select(k => (byte)k)]);
    }

    /// <summary>What a headless run reports about the game scene (score, level...).</summary>
    public static IReadOnlyDictionary<string, string> Summary(Scene scene)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        Sc_Game_Camera? follow = scene.FindComponent<Sc_Game_Camera>();
        Tarko? tarko = scene.FindComponent<Tarko>();
        if (DailyRun.ShownDay(scene.Engine) is DateOnly day)
        {
            lines["daily"] = DailyClimb.Format(day);
        }
        if (follow != null)
        {
            lines["score"] = follow.MaxScore.ToString(CultureInfo.InvariantCulture);
            lines["game_over"] = follow.IsGameOver ? "true" : "false";
        }
        if (scene.FindComponent<PlatformGenerate>() is PlatformGenerate generator && generator.gamelevel != null)
        {
            lines["level"] = generator.gamelevel.CurrentLevel.LevelNumber.ToString(CultureInfo.InvariantCulture);
            lines["platforms_passed"] = generator.DedPlatformCounter.ToString(CultureInfo.InvariantCulture);
        }
        if (tarko != null)
        {
            lines["tarko_mode"] = tarko.tarkoMode.ToString();
            lines["tarko_height"] = tarko.Owner.Position.Y.ToString("0.00", CultureInfo.InvariantCulture);
        }
        return lines;
    }
}
