using System.Text;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message, to a log file in the data folder and, for error lines (or every
/// line when asked for), to standard error. Safe from any thread (the advert SDK calls in from its own).
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static int _fileGeneration = -1;

    /// <summary>Past this size the log starts afresh and the previous one is kept as quillo.log.1.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    public const string FileName = "quillo.log";
    private static readonly List<Action<string>> Listeners = [];

    /// <summary>Writes stderr too; tests and benches switch it off to keep output readable.</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>
    /// Whether every line is echoed to standard error. Off by default: some lines come every frame, and a
    /// player's terminal should only show what went wrong. The file gets every line either way.
    /// </summary>
    public static bool EchoEveryLine { get; set; }

    /// <summary>Whether lines also go to the log file in the data folder.</summary>
    public static bool WriteToFile { get; set; } = true;

    public static void Write(string message) => Emit(message, isError: false);

    public static void Error(string message) => Emit(message, isError: true);

    /// <summary>Calls <paramref name="listener"/> with every line written (as written, errors with their marker) until disposed.</summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (Gate)
        {
            Listeners.Add(listener);
        }
        return new Subscription(listener);
    }

    private static void Emit(string message, bool isError)
    {
        string line = isError ? "ERROR " + message : message;
        // One message stays one line in the file, whatever it contains.
        string fileLine = line.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        Action<string>[] listeners;
        lock (Gate)
        {
            if (EchoToStandardError && (isError || EchoEveryLine))
            {
                Console.Error.WriteLine(line);
            }
            if (WriteToFile)
            {
                try
                {
                    EnsureFile();
                    _file?.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {fileLine}");
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
            // Some lines come every frame; with nobody listening there is nothing to copy.
            listeners = Listeners.Count == 0 ? [] : [.. Listeners];
        }
        foreach (Action<string> listener in listeners)
        {
            listener(line);
        }
    }

    /// <summary>Lets go of the log file (the next line opens it again).</summary>
    internal static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void EnsureFile()
    {
        if (_file != null && _fileGeneration == AppPaths.Generation && _file.BaseStream.Length < MaxFileBytes)
        {
            return;
        }
        _file?.Dispose();
        _file = null;
        string path = Path.Combine(AppPaths.DataFolder, FileName);
        // Some debug lines come every frame: keep the file from growing without end.
        if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        _fileGeneration = AppPaths.Generation;
    }

    private sealed class Subscription(Action<string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Listeners.Remove(listener);
            }
        }
    }
}
