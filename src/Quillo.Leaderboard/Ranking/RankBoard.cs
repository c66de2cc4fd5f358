using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Each window's standings of every player, rebuilt in the background once per period, so a rank request
/// is a lookup. Only the first request of a window waits for the first build. Standings older than the
/// allowed age (the rebuilds are failing) are not served: the request gets 503 and comes back later.
/// </summary>
internal sealed partial class RankBoard(IScoreStore store, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<RankBoard> logger)
    : BackgroundService
{
    // A window's standings hold every player, so few are kept; windows not asked for in a while are dropped.
    private const int MaxWindows = 8;
    private static readonly TimeSpan IdleAfter = TimeSpan.FromMinutes(2);

    private readonly TimeSpan _period = TimeSpan.FromSeconds(Math.Max(0, options.Value.RankRefreshSeconds));
    private readonly long _maxAgeMs = (long)(Math.Max(1, options.Value.RankMaxAgeSeconds) * 1000);
    private readonly ConcurrentDictionary<int, Window> _windows = new();

    /// <summary>Called with each build's window and duration, for the metrics.</summary>
    public Action<int, TimeSpan>? Built { get; set; }

    /// <summary>Called for each request: true when standings in hand served it, for the metrics.</summary>
    public Action<bool>? Served { get; set; }

    /// <exception cref="StoreBusyException">Too many windows in use, or the standings are too old.</exception>
    public async Task<Standings> GetAsync(int days, CancellationToken cancellationToken)
    {
        if (_period == TimeSpan.Zero)
        {
            Served?.Invoke(false);
            return await BuildAsync(days, cancellationToken);
        }
        if (!_windows.TryGetValue(days, out Window? window))
        {
            if (_windows.Count >= MaxWindows)
            {
                throw new StoreBusyException();
            }
            window = _windows.GetOrAdd(days, d => new Window(new Lazy<Task<Standings>>(() => BuildAsync(d, CancellationToken.None))));
        }
        window.LastUsedMs = Environment.TickCount64;
        Served?.Invoke(window.Current is not null || (window.First.IsValueCreated && window.First.Value.IsCompletedSuccessfully));
        Standings standings;
        try
        {
            standings = window.Current ?? await window.First.Value.WaitAsync(cancellationToken);
        }
        catch (Exception) when (!cancellationToken.IsCancellationRequested)
        {
            // A failed first build must not stick; the next request tries again.
            _windows.TryRemove(new KeyValuePair<int, Window>(days, window));
            throw;
        }
        if (Environment.TickCount64 - standings.BuiltAtMs > _maxAgeMs)
        {
            throw new StoreBusyException();
        }
        return standings;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (_period == TimeSpan.Zero)
        {
            return;
        }
        using var timer = new PeriodicTimer(_period);
        while (await NextTickAsync(timer, stoppingToken))
        {
            foreach ((int days, Window window) in _windows)
            {
                if (!window.First.IsValueCreated || !window.First.Value.IsCompleted)
                {
                    continue;
                }
                if (Environment.TickCount64 - window.LastUsedMs > IdleAfter.TotalMilliseconds)
                {
                    _windows.TryRemove(new KeyValuePair<int, Window>(days, window));
                    continue;
                }
                try
                {
                    window.Current = await BuildAsync(days, stoppingToken);
                }
                catch (Exception error) when (!stoppingToken.IsCancellationRequested)
                {
                    LogRefreshFailed(logger, days, error);
                }
            }
        }
    }

    private static async Task<bool> NextTickAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<Standings> BuildAsync(int days, CancellationToken cancellationToken)
    {
        long started = Environment.TickCount64;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var builder = new StandingsBuilder(started);
        DateTimeOffset now = time.GetUtcNow();
        // A player's best may be a score that only now joins the ranking index (see ScoreChain).
        await store.PromoteAsync(now);
        await store.ScanRankedAsync(now.AddDays(days), builder, cancellationToken);
        Standings standings = builder.Build();
        Built?.Invoke(days, watch.Elapsed);
        return standings;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refreshing the standings of window {Days} failed")]
    private static partial void LogRefreshFailed(ILogger logger, int days, Exception error);

    private sealed class Window(Lazy<Task<Standings>> first)
    {
        public Lazy<Task<Standings>> First { get; } = first;

        public volatile Standings? Current;

        public long LastUsedMs = Environment.TickCount64;
    }
}
