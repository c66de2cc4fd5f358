namespace Quillo.Engine.Platform;

/// <summary>
/// Who the game is, as far as the engine needs to know: the name it shows, the folder it keeps its
/// files in, and the prefix of the environment variables that steer it. The game hands it over.
/// </summary>
public sealed record AppIdentity(string Name, string DataFolderName, string EnvironmentPrefix)
{
    /// <summary>For engines that belong to no particular game (tools, the engine's own tests).</summary>
    public static AppIdentity Unnamed { get; } = new("Game", "game", "GAME_");

    /// <summary>The full name of one of the game's environment variables.</summary>
    public string Variable(string name) => EnvironmentPrefix + name;

    /// <summary>Points the data folder elsewhere (tests and scripts use a temporary one).</summary>
    public string DataDirVariable => Variable("DATA_DIR");

    /// <summary>Makes the window save a screenshot when the file it names appears.</summary>
    public string ScreenshotTriggerVariable => Variable("SCREENSHOT_TRIGGER");

    /// <summary>The debug log's file in the data folder.</summary>
    public string LogFileName => DataFolderName + ".log";
}
