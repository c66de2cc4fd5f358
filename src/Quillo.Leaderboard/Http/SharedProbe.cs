using System.Diagnostics;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// One probe's answer shared by every caller for a while: a new probe starts only once the last one has finished
/// and is at least the interval old, so any number of callers cost the storage one query per interval.
/// </summary>
public sealed class SharedProbe<T>(Func<Task<T>> probe, TimeSpan interval)
{
    private readonly long _intervalTicks = (long)(interval.TotalSeconds * Stopwatch.Frequency);
    private readonly Lock _lock = new();
    private Task<T>? _last;
    private long _startedAt;

    public Task<T> GetAsync()
    {
        lock (_lock)
        {
            if (_last is not null && (!_last.IsCompleted || Stopwatch.GetTimestamp() - _startedAt < _intervalTicks))
            {
                return _last;
            }
            _startedAt = Stopwatch.GetTimestamp();
            _last = Task.Run(probe);
            return _last;
        }
    }
}
