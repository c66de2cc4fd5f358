namespace Quillo.Scenes;

/// <summary>Plays the game in a window.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine line)
    {
        Console.Error.WriteLine("The window host is not built yet.");
        return 1;
    }
}
