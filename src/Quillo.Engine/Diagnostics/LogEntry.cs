namespace Quillo.Engine.Diagnostics;

/// <summary>One debug line as it is written (errors and warnings with their marker), with its category and level.</summary>
public readonly record struct LogEntry(string Category, DebugLevel Level, string Line)
{
    public bool IsError => Level >= DebugLevel.Error;

    /// <summary>The line as the log file and the terminal show it: errors and warnings marked, other levels plain.</summary>
    public static string Text(DebugLevel level, string message) => level switch
    {
        DebugLevel.Error => "ERROR " + message,
        DebugLevel.Warning => "WARNING " + message,
        _ => message,
    };
}
