namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message, handed to whoever listens. Where lines end up (standard error,
/// the log file in the data folder) is each engine's choice while it runs (<see cref="EngineLog"/>).
/// Safe from any thread (the advert SDK calls in from its own).
/// </summary>
public static class DebugLog
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<string, bool>> Listeners = [];

    public static void Write(string message) => Emit(message, isError: false);

    public static void Error(string message) => Emit(message, isError: true);

    /// <summary>Calls <paramref name="listener"/> with every line written (as written, errors with their marker) until disposed.</summary>
    public static IDisposable Listen(Action<string> listener) => Listen((line, _) => listener(line));

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public static IDisposable Listen(Action<string, bool> listener)
    {
        lock (Gate)
        {
            Listeners.Add(listener);
        }
        return new Subscription(listener);
    }

    private static void Emit(string message, bool isError)
    {
        Action<string, bool>[] listeners;
        lock (Gate)
        {
            // Some lines come every frame; with nobody listening there is nothing to copy.
            if (Listeners.Count == 0)
            {
                return;
            }
            listeners = [.. Listeners];
        }
        string line = isError ? "ERROR " + message : message;
        foreach (Action<string, bool> listener in listeners)
        {
            listener(line, isError);
        }
    }

    private sealed class Subscription(Action<string, bool> listener) : IDisposable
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
