using System.Reflection;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Gameplay;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Scenes;

/// <summary>The composition root: one engine with the game's two scenes and its platform services.</summary>
public static class QuilloApp
{
    public static string VersionName =>
        typeof(QuilloApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "1.0.0";

    /// <summary>
    /// Registers both scenes on an engine and puts in the game's settings and its leaderboard client;
    /// <paramref name="autopilot"/> lets the autopilot steer the Tarko at that skill in every game scene of this engine;
    /// <paramref name="demo"/> makes it the window's demo (<see cref="SceneChoices.Demo"/>).
    /// </summary>
    public static void Install(GameEngine engine, GameSettings settings, AutopilotSkill? autopilot = null, bool demo = false)
    {
        engine.Services.Set(settings);
        engine.Services.Set(new SceneChoices(autopilot, demo));
        engine.Services.Set(new ServiceHttp());
        engine.Overlay.AddSource(OverlayFacts.Describe);
        PlayerChoices.Apply(engine, settings);
        engine.Screen.FullScreen = settings.FullScreen;
        // F11 flips full screen in the window host: that is the player's choice too, kept as the settings switch keeps it.
        engine.Screen.FullScreenChanged += on =>
        {
            if (settings.FullScreen != on)
            {
                settings.FullScreen = on;
                settings.SaveChoices(engine.Paths);
            }
        };
        engine.Services.Set(new ServiceSettings
        {
            Url_Api = settings.Url_Api,
            TrustedRootCertificateFile = TrustedRoot(settings.TrustedRootCertificate ?? GameSettings.LocalServiceRoot(engine.Paths)),
        });
        PlatformServices.Install(engine);
        engine.RegisterScene(SceneNames.StartMenu, StartMenuSceneBuilder.Build);
        engine.RegisterScene(SceneNames.Game, GameSceneBuilder.Build);
    }

    /// <summary>The game as the engine knows it: its name, data folder name and environment prefix.</summary>
    public static AppIdentity Identity { get; } = new("Quillo", "quillo", "QUILLO_");

    /// <summary>
    /// The game's debug-line categories by the folder of the file that writes the line: the records, the
    /// leaderboard client, and the rest of the game (the engine's own lines are the engine's).
    /// </summary>
    public static LogCategories LogCategories { get; } = new("gameplay", ("Records", "records"), ("Service", "service client"));

    /// <summary>An engine for the game, quiet (tests, benches); <paramref name="dataFolder"/> null lets the engine choose.</summary>
    public static EngineOptions Options(int? seed = null, string? dataFolder = null) =>
        new() { Seed = seed, VersionName = VersionName, Identity = Identity, DataFolder = dataFolder, LogCategories = LogCategories };

    /// <summary>An engine for one of the game's own runs: debug lines go to standard error and the log file.</summary>
    /// <param name="verbose">Every debug line goes to standard error, not only the errors.</param>
    public static EngineOptions RunOptions(int? seed = null, string? dataFolder = null, bool verbose = false, bool writeLogFile = true) => new()
    {
        Seed = seed,
        VersionName = VersionName,
        Identity = Identity,
        DataFolder = dataFolder,
        LogCategories = LogCategories,
        EchoDebugLog = true,
        EchoEveryDebugLine = verbose,
        WriteDebugLogFile = writeLogFile,
    };

    private static string? TrustedRoot(string file) => string.IsNullOrWhiteSpace(file) ? null : file;
}
