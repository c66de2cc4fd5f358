using Quillo.Engine.Diagnostics;

namespace Quillo.Tests;

/// <summary>Collects debug lines for a test to read, until disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly IDisposable _subscription;

    /// <summary>The lines written on the test's own thread, whichever engine writes them (other tests run in parallel).</summary>
    public LogCapture()
    {
        int thread = Environment.CurrentManagedThreadId;
        _subscription = DebugLog.Listen(line =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                Add(line);
            }
        });
    }

    /// <summary>The lines of one engine's log, from whichever thread writes them.</summary>
    public LogCapture(EngineLog log) => _subscription = log.Listen(Add);

    /// <summary>The lines so far, as a copy: lines written meanwhile do not change it under the test.</summary>
    public List<string> Lines
    {
        get
        {
            lock (_lines)
            {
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

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
