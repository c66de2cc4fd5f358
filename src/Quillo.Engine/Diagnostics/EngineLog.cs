using System.Runtime.CompilerServices;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// One engine's logging: its lines go, by level, to standard error (error lines only, or every line when
/// asked for: some lines come every frame, and a player's terminal should only show what went wrong), to
/// the log file in its data folder (every line), and, with their category, to whoever listens (its
/// overlay, a test). Two engines in one process each keep their own.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly DebugLogLines _listeners = new();
    private readonly TextWriter? _terminal;
    private readonly DebugLevel _terminalFrom;
    private readonly DebugLogFile? _file;
    private readonly bool _sinksTakeEveryLine;
    private volatile bool _closed;

    public EngineLog(AppPaths paths, LogCategories categories, bool echo = false, bool echoEveryLine = false, bool writeFile = false, TextWriter? echoTo = null)
    {
        Categories = categories;
        _terminal = echo ? echoTo ?? Console.Error : null;
        _terminalFrom = echoEveryLine ? DebugLevel.Debug : DebugLevel.Error;
        _file = writeFile ? new DebugLogFile(() => Path.Combine(paths.DataFolder, paths.Identity.LogFileName)) : null;
        // Without a file or a verbose terminal only error lines are wanted, and the others need not even be made.
        _sinksTakeEveryLine = _file != null || (_terminal != null && echoEveryLine);
    }

    /// <summary>How this engine tells a line's category from the file that wrote it.</summary>
    public LogCategories Categories { get; }

    /// <summary>Whether a line that is not an error goes anywhere at all.</summary>
    public bool IsWritten => _sinksTakeEveryLine || _listeners.IsWritten;

    /// <inheritdoc cref="DebugLogLines.Listen(Action{string})"/>
    public IDisposable Listen(Action<string> listener) => _listeners.Listen(listener);

    /// <inheritdoc cref="DebugLogLines.Listen(Action{string, bool})"/>
    public IDisposable Listen(Action<string, bool> listener) => _listeners.Listen(listener);

    /// <inheritdoc cref="DebugLogLines.Listen(Action{string, bool}, bool)"/>
    public IDisposable Listen(Action<string, bool> listener, bool errorsOnly) => _listeners.Listen(listener, errorsOnly);

    /// <inheritdoc cref="DebugLogLines.Listen(Action{LogEntry}, DebugLevel)"/>
    public IDisposable Listen(Action<LogEntry> listener, DebugLevel from = DebugLevel.Debug) => _listeners.Listen(listener, from);

    /// <summary>Writes a line of <paramref name="level"/>, in the category of the file it is written from.</summary>
    public void Write(DebugLevel level, string message, [CallerFilePath] string source = "")
    {
        // A late line (an advert's event after the engine shut down) opens no file again.
        if (_closed || (level < DebugLevel.Error && !IsWritten && !_listeners.Takes(level)))
        {
            return;
        }
        string line = LogEntry.Text(level, message);
        if (level >= _terminalFrom)
        {
            _terminal?.WriteLine(line);
        }
        _file?.Append(line);
        if (_listeners.Takes(level))
        {
            _listeners.Emit(new LogEntry(Categories.Of(source), level, line));
        }
    }

    public void Dispose()
    {
        _closed = true;
        _file?.Dispose();
    }
}
