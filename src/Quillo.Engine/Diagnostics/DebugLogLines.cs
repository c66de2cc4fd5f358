namespace Quillo.Engine.Diagnostics;

/// <summary>
/// Whoever listens to a set of debug lines (an engine's overlay, a test), each from a level up.
/// Safe from any thread (the advert provider calls in from its own).
/// </summary>
public sealed class DebugLogLines
{
    private readonly Lock _gate = new();
    private readonly List<(Action<LogEntry> Listener, DebugLevel From)> _listeners = [];
    private int _everyLineListeners;
    private int _count;

    /// <summary>Whether a line that is not an error goes to anyone at all.</summary>
    public bool IsWritten => Volatile.Read(ref _everyLineListeners) > 0;

    /// <summary>Calls <paramref name="listener"/> with every line written (as written, errors with their marker) until disposed.</summary>
    public IDisposable Listen(Action<string> listener) => Listen(e => listener(e.Line), DebugLevel.Debug);

    /// <summary>As <see cref="Listen(Action{string})"/>, also telling whether the line is an error.</summary>
    public IDisposable Listen(Action<string, bool> listener) => Listen(listener, errorsOnly: false);

    /// <summary>As <see cref="Listen(Action{string, bool})"/>; with <paramref name="errorsOnly"/> only error lines come.</summary>
    public IDisposable Listen(Action<string, bool> listener, bool errorsOnly) =>
        Listen(e => listener(e.Line, e.IsError), errorsOnly ? DebugLevel.Error : DebugLevel.Debug);

    /// <summary>Calls <paramref name="listener"/> with every line of level <paramref name="from"/> or above, with its category.</summary>
    public IDisposable Listen(Action<LogEntry> listener, DebugLevel from = DebugLevel.Debug)
    {
        var subscription = new Subscription(this, listener, from);
        lock (_gate)
        {
            _listeners.Add((listener, from));
            _count++;
            if (from <= DebugLevel.Information)
            {
                _everyLineListeners++;
            }
        }
        return subscription;
    }

    /// <summary>Whether a line of <paramref name="level"/> goes to anyone (a listener of errors only takes no other).</summary>
    internal bool Takes(DebugLevel level)
    {
        if (Volatile.Read(ref _count) == 0)
        {
            return false;
        }
        lock (_gate)
        {
            foreach ((_, DebugLevel from) in _listeners)
            {
                if (level >= from)
                {
                    return true;
                }
            }
        }
        return false;
    }

    internal void Emit(LogEntry entry)
    {
        Action<LogEntry>[] listeners;
        lock (_gate)
        {
            // Some lines come every frame; with nobody listening there is nothing to copy.
            if (_listeners.Count == 0)
            {
                return;
            }
            listeners = Takers(entry.Level);
            if (listeners.Length == 0)
            {
                return;
            }
        }
        foreach (Action<LogEntry> listener in listeners)
        {
            listener(entry);
        }
    }

    private Action<LogEntry>[] Takers(DebugLevel level)
    {
        int count = 0;
        foreach ((_, DebugLevel from) in _listeners)
        {
            count += level >= from ? 1 : 0;
        }
        var takers = new Action<LogEntry>[count];
        int n = 0;
        foreach ((Action<LogEntry> listener, DebugLevel from) in _listeners)
        {
            if (level >= from)
            {
                takers[n++] = listener;
            }
        }
        return takers;
    }

    private sealed class Subscription(DebugLogLines lines, Action<LogEntry> listener, DebugLevel from) : IDisposable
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
                lines._listeners.Remove((listener, from));
                lines._count--;
                if (from <= DebugLevel.Information)
                {
                    lines._everyLineListeners--;
                }
            }
        }
    }
}
