namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message. A line belongs to the engine whose work writes it
/// (<see cref="GameEngine.Current"/>) and goes to that engine's listeners only (<see cref="GameEngine.Log"/>:
/// its log file, terminal and overlay, as <see cref="EngineLog"/> sets up), so two engines in one process
/// never mix their lines. Safe from any thread.
/// </summary>
public static class DebugLog
{
    // Lines of every engine and those written outside any: for a test that cannot reach the engine it runs.
    private static readonly DebugLogLines Everywhere = new();

    public static void Write(string message)
    {
        DebugLogLines? own = GameEngine.Current?.Log;
        if ((own != null && own.IsWritten) || Everywhere.IsWritten)
        {
            Emit(own, message, isError: false);
        }
    }

    /// <summary>A line with values in it is formatted only when something takes every line (a file, a verbose terminal).</summary>
    public static void Write(ref DebugLine line)
    {
        if (line.IsEnabled)
        {
            Emit(GameEngine.Current?.Log, line.ToStringAndClear(), isError: false);
        }
    }

    /// <summary>Whether a line that is not an error, written here and now, goes anywhere at all.</summary>
    public static bool IsWritten => GameEngine.Current?.Log.IsWritten == true || Everywhere.IsWritten;

    public static void Error(string message) => Emit(GameEngine.Current?.Log, "ERROR " + message, isError: true);

    /// <summary>
    /// Calls <paramref name="listener"/> with every line written in the process, by any engine or outside
    /// all of them, until disposed; one engine's lines alone come from its <see cref="GameEngine.Log"/>.
    /// </summary>
    public static IDisposable Listen(Action<string> listener) => Everywhere.Listen(listener);

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public static IDisposable Listen(Action<string, bool> listener) => Everywhere.Listen(listener);

    /// <summary>As <see cref="Listen(Action{string, bool})"/>; with <paramref name="errorsOnly"/> only error lines come.</summary>
    public static IDisposable Listen(Action<string, bool> listener, bool errorsOnly) => Everywhere.Listen(listener, errorsOnly);

    private static void Emit(DebugLogLines? own, string line, bool isError)
    {
        own?.Emit(line, isError);
        Everywhere.Emit(line, isError);
    }
}
