using System.Reflection;
using Quillo.Engine;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Scenes;

/// <summary>The composition root: one engine with the game's two scenes and its platform services.</summary>
public static class QuilloApp
{
    public static string VersionName =>
        typeof(QuilloApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "1.0.0";

    /// <summary>Registers both scenes on an engine and puts in the game's settings.</summary>
    public static void Install(GameEngine engine, GameSettings settings)
    {
        engine.Services.Set(settings);
        PlayerChoices.Apply(engine, settings);
        engine.Screen.FullScreen = settings.FullScreen;
        engine.Services.Set(new ServiceSettings
        {
            Url_Api = settings.Url_Api,
            TrustedRootCertificateFile = string.IsNullOrWhiteSpace(settings.TrustedRootCertificate) ? null : settings.TrustedRootCertificate,
        });
        PlatformServices.Install(engine);
        engine.RegisterScene(SceneNames.StartMenu, StartMenuSceneBuilder.Build);
        engine.RegisterScene(SceneNames.Game, GameSceneBuilder.Build);
    }

    public static EngineOptions Options(int? seed = null) => new() { Seed = seed, VersionName = VersionName };
}
