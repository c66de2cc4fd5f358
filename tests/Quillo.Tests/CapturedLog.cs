using Quillo.Engine.Diagnostics;

namespace Quillo.Tests;

/// <summary>Every line an engine's log writes, from whichever thread writes it, kept until disposed for a test to read.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly IDisposable _listening;

    public CapturedLog(EngineLog log) => _listening = log.Listen(line =>
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    });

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

    public void Dispose() => _listening.Dispose();
}
