namespace Quillo.Engine.Diagnostics;

/// <summary>
/// Where the debug lines of one engine go: to whoever listens to them (its log file and terminal, its
/// overlay, a test). Safe from any thread (the advert provider calls in from its own).
/// </summary>
public sealed class DebugLogLines
{
    private readonly Lock _gate = new();
    private readonly List<(Action<string, bool> Listener, bool ErrorsOnly)> _listeners = [];
    private int _everyLineListeners;

    /// <summary>Whether a line that is not an error goes anywhere at all.</summary>
    public bool IsWritten => Volatile.Read(ref _everyLineListeners) > 0;

    /// <summary>Calls <paramref name="listener"/> with every line written (as written, errors with their marker) until disposed.</summary>
    public IDisposable Listen(Action<string> listener) => Listen((line, _) => listener(line));

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public IDisposable Listen(Action<string, bool> listener) => Listen(listener, errorsOnly: false);

    /// <summary>As <see cref="Listen(Action{string, bool})"/>; with <paramref name="errorsOnly"/> only error lines come.</summary>
    public IDisposable Listen(Action<string, bool> listener, bool errorsOnly)
    {
        var subscription = new Subscription(this, listener, errorsOnly);
        lock (_gate)
        {
            _listeners.Add((listener, errorsOnly));
            if (!errorsOnly)
            {
                _everyLineListeners++;
            }
        }
        return subscription;
    }

    internal void Emit(string line, bool isError)
    {
        Action<string, bool>[] listeners;
        lock (_gate)
        {
            // Some lines come every frame; with nobody listening there is nothing to copy.
            if (_listeners.Count == 0 || (!isError && _everyLineListeners == 0))
            {
                return;
            }
            listeners = Takers(isError);
        }
        foreach (Action<string, bool> listener in listeners)
        {
            listener(line, isError);
        }
    }

    private Action<string, bool>[] Takers(bool isError)
    {
        int count = isError ? _listeners.Count : _everyLineListeners;
        var takers = new Action<string, bool>[count];
        int n = 0;
        foreach ((Action<string, bool> listener, bool errorsOnly) in _listeners)
        {
            if (isError || !errorsOnly)
            {
                takers[n++] = listener;
            }
        }
        return takers;
    }

    private sealed class Subscription(DebugLogLines lines, Action<string, bool> listener, bool errorsOnly) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            lock (lines._gate)
            {
                if (_disposed)
                {
                    return;
                }
                _disposed = true;
                lines._listeners.Remove((listener, errorsOnly));
                if (!errorsOnly)
                {
                    lines._everyLineListeners--;
                }
            }
        }
    }
}
