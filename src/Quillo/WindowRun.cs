using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo;

/// <summary>Plays the game in a window, opening on the start menu.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine line, bool verbose)
    {
        // The autopilot's demo is never the player's game: its runs are kept apart and sent nowhere.
        using TestDrive? drive = line.Autopilot != null ? new TestDrive(QuilloApp.Identity) : null;
        var engine = new GameEngine(QuilloApp.RunOptions(dataFolder: drive?.DataFolder, verbose: verbose));
        GameSettings settings = line.Autopilot != null ? TestDrive.Settings(engine.Paths, serviceIfNamed: false) : GameSettings.Load(engine.Paths);
        QuilloApp.Install(engine, settings, line.Autopilot);
        string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        WindowMeasure? measure = WindowMeasure.FromEnvironment(Environment.GetEnvironmentVariable(WindowMeasure.Variable));
        var host = new WindowHost(engine, new WindowHostOptions
        {
            VSync = measure?.VSync ?? true,
            FrameLimit = measure?.Frames,
            Report = measure != null ? Console.Out : null,
            Title = "Quillo",
            Icon = TarkoIcon.Render(64),
            FontPath = font,
            TiltLeftKeys = KeyBindings.Resolve(settings.Keys.TiltLeft, [Key.Left, Key.A]),
            TiltRightKeys = KeyBindings.Resolve(settings.Keys.TiltRight, [Key.Right, Key.D]),
        });
        engine.LoadScene(measure?.Scene ?? SceneNames.StartMenu);
        try
        {
            return host.Run();
        }
        finally
        {
            // Quitting ends the scene like a switch does: the records controller closes its store.
            engine.Shutdown();
        }
    }
}
