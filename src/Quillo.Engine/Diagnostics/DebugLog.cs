namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The debug log: one line per message, handed to whoever listens. Where lines end up (standard error,
/// the log file in the data folder) is each engine's choice while it runs (<see cref="EngineLog"/>).
/// Safe from any thread (the advert SDK calls in from its own).
/// </summary>
public static class DebugLog
{
    private static readonly Lock Gate = new();
    private static readonly List<(Action<string, bool> Listener, bool ErrorsOnly)> Listeners = [];
    private static int _everyLineListeners;

    public static void Write(string message)
    {
        if (IsWritten)
        {
            Emit(message, isError: false);
        }
    }

    /// <summary>A line with values in it is formatted only when something takes every line (a file, a verbose terminal).</summary>
    public static void Write(ref DebugLine line)
    {
        if (line.IsEnabled)
        {
            Emit(line.ToStringAndClear(), isError: false);
        }
    }

    /// <summary>Whether a line that is not an error goes anywhere at all.</summary>
    public static bool IsWritten => Volatile.Read(ref _everyLineListeners) > 0;

    public static void Error(string message) => Emit(message, isError: true);

    /// <summary>Calls <paramref name="listener"/> with every line written (as written, errors with their marker) until disposed.</summary>
    public static IDisposable Listen(Action<string> listener) => Listen((line, _) => listener(line));

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public static IDisposable Listen(Action<string, bool> listener) => Listen(listener, errorsOnly: false);

    /// <summary>As <see cref="Listen(Action{string, bool})"/>; with <paramref name="errorsOnly"/> only error lines come.</summary>
    public static IDisposable Listen(Action<string, bool> listener, bool errorsOnly)
    {
        var subscription = new Subscription(listener, errorsOnly);
        lock (Gate)
        {
            Listeners.Add((listener, errorsOnly));
            if (!errorsOnly)
            {
                _everyLineListeners++;
            }
        }
        return subscription;
    }

    private static void Emit(string message, bool isError)
    {
        Action<string, bool>[] listeners;
        lock (Gate)
        {
            // Some lines come every frame; with nobody listening there is nothing to copy.
            if (Listeners.Count == 0 || (!isError && _everyLineListeners == 0))
            {
                return;
            }
            listeners = Takers(isError);
        }
        string line = isError ? "ERROR " + message : message;
        foreach (Action<string, bool> listener in listeners)
        {
            listener(line, isError);
        }
    }

    private static Action<string, bool>[] Takers(bool isError)
    {
        int count = isError ? Listeners.Count : _everyLineListeners;
        var takers = new Action<string, bool>[count];
        int n = 0;
        foreach ((Action<string, bool> listener, bool errorsOnly) in Listeners)
        {
            if (isError || !errorsOnly)
            {
                takers[n++] = listener;
            }
        }
        return takers;
    }

    private sealed class Subscription(Action<string, bool> listener, bool errorsOnly) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_disposed)
                {
                    return;
                }
                _disposed = true;
                Listeners.Remove((listener, errorsOnly));
                if (!errorsOnly)
                {
                    _everyLineListeners--;
                }
            }
        }
    }
}
