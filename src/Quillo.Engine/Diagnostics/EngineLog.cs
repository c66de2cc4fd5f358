using Quillo.Engine.Platform;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// Where one engine sends its own debug lines while it runs: standard error (error lines only, or every line
/// when asked for: some lines come every frame, and a player's terminal should only show what went
/// wrong), the log file in its data folder (every line), both or neither, as its options say. Two
/// engines in one process each keep their own choice.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly TextWriter? _echo;
    private readonly bool _echoEveryLine;
    private readonly DebugLogFile? _file;
    private readonly IDisposable _subscription;

    public EngineLog(AppPaths paths, DebugLogLines lines, bool echo, bool echoEveryLine, bool writeFile, TextWriter? echoTo = null)
    {
        _echo = echo ? echoTo ?? Console.Error : null;
        _echoEveryLine = echoEveryLine;
        _file = writeFile ? new DebugLogFile(() => Path.Combine(paths.DataFolder, paths.Identity.LogFileName)) : null;
        // Without a file or a verbose terminal only error lines are wanted, and the others need not even be made.
        _subscription = lines.Listen(Take, errorsOnly: _file == null && !(_echo != null && echoEveryLine));
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _file?.Dispose();
    }

    private void Take(string line, bool isError)
    {
        if (isError || _echoEveryLine)
        {
            _echo?.WriteLine(line);
        }
        _file?.Append(line);
    }
}
