using System.Runtime.CompilerServices;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message. A line belongs to the engine whose work writes it
/// (<see cref="GameEngine.Current"/>) and goes to that engine's own log only (<see cref="GameEngine.Log"/>:
/// its file, terminal, overlay and listeners), so two engines in one process never mix their lines. Its
/// category comes from the folder of the file that writes it (<see cref="LogCategories"/>); plain lines
/// are information, errors are errors. Safe from any thread.
/// </summary>
public static class DebugLog
{
    // Lines of every engine and those written outside any: for a test that cannot reach the engine it runs.
    private static readonly DebugLogLines Everywhere = new();

    public static void Write(string message, [CallerFilePath] string source = "")
    {
        EngineLog? own = GameEngine.Current?.Log;
        if ((own != null && own.IsWritten) || Everywhere.IsWritten)
        {
            Emit(own, DebugLevel.Information, message, source);
        }
    }

    /// <summary>A line with values in it is formatted only when something takes every line (a file, a verbose terminal).</summary>
    public static void Write(ref DebugLine line, [CallerFilePath] string source = "")
    {
        if (line.IsEnabled)
        {
            Emit(GameEngine.Current?.Log, DebugLevel.Information, line.ToStringAndClear(), source);
        }
    }

    /// <summary>Whether a line that is not an error, written here and now, goes anywhere at all.</summary>
    public static bool IsWritten => GameEngine.Current?.Log.IsWritten == true || Everywhere.IsWritten;

    public static void Error(string message, [CallerFilePath] string source = "") => Emit(GameEngine.Current?.Log, DebugLevel.Error, message, source);

    /// <summary>
    /// Calls <paramref name="listener"/> with every line written in the process, by any engine or outside
    /// all of them, until disposed; one engine's lines alone come from its <see cref="GameEngine.Log"/>.
    /// </summary>
    public static IDisposable Listen(Action<string> listener) => Everywhere.Listen(listener);

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public static IDisposable Listen(Action<string, bool> listener) => Everywhere.Listen(listener);

    /// <summary>As <see cref="Listen(Action{string, bool})"/>; with <paramref name="errorsOnly"/> only error lines come.</summary>
    public static IDisposable Listen(Action<string, bool> listener, bool errorsOnly) => Everywhere.Listen(listener, errorsOnly);

    private static void Emit(EngineLog? own, DebugLevel level, string message, string source)
    {
        own?.Write(level, message, source);
        if (Everywhere.Takes(level))
        {
            string category = (own?.Categories ?? LogCategories.EngineOnly).Of(source);
            Everywhere.Emit(new LogEntry(category, level, LogEntry.Text(level, message)));
        }
    }
}
