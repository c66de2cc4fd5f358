using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Scenes;

namespace Quillo;

/// <summary>Plays the game in a window, opening on the start menu.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine line)
    {
        var engine = new GameEngine(QuilloApp.Options());
        QuilloApp.Install(engine, GameSettings.Load());
        GameSceneBuilder.UseAutopilot = line.Autopilot;
        string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        var host = new WindowHost(engine, new WindowHostOptions { Title = "Quillo", FontPath = font });
        engine.LoadScene(StartMenuSceneBuilder.SceneName);
        return host.Run();
    }
}
