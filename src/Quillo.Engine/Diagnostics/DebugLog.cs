using System.Text;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message, to standard error and to a log file in the data folder.
/// Safe from any thread (the advert SDK calls in from its own).
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static readonly List<Action<string>> Listeners = [];

    /// <summary>Writes stderr too; tests and benches switch it off to keep output readable.</summary>
    public static bool EchoToStandardError { get; set; } = true;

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
            if (EchoToStandardError)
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
            listeners = [.. Listeners];
        }
        foreach (Action<string> listener in listeners)
        {
            listener(line);
        }
    }

    private static void EnsureFile()
    {
        string path = Path.Combine(AppPaths.DataFolder, "quillo.log");
        if (_file != null && _filePath == path)
        {
            return;
        }
        _file?.Dispose();
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        _filePath = path;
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
