/*
 * Gathers debug log lines for tests that check what was logged. The constructor remembers its
 * thread and subscribes to DebugLog, and the callback drops lines from other threads. Disposing
 * ends the subscription, while the lines already gathered stay readable.
 */
using Quillo.Engine.Diagnostics;

namespace Quillo.Tests.Level;

/// <summary>Collects the debug lines written on the test's own thread (other tests run in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = [];
    private readonly IDisposable _subscription;

    public LogCapture()
    {
        _subscription = DebugLog.Listen(line =>
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                }
            }
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while new lines
                // arrive.
                return [.. _lines];
            }
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    public void Dispose() => _subscription.Dispose();
}
