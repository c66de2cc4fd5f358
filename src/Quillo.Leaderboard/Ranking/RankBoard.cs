using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Each window's standings of every player, rebuilt in the background once per period, so a rank request
/// is a lookup. Only the first request of a window waits for the first build. Standings older than the
/// allowed age (the rebuilds are failing) are not served: the request gets 503 and comes back later.
/// The game's own windows are always kept. Every other window costs a rebuild per period while it is asked
/// for, so few are kept, and each client may keep only a couple of them: past either bound a new one gets
/// 429, and the game's windows stay served whatever one client asks.
/// </summary>
internal sealed partial class RankBoard(IScoreStore store, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<RankBoard> logger)
    : BackgroundService
{
    private static readonly TimeSpan IdleAfter = WindowBounds.IdleAfter;

    private readonly TimeSpan _period = TimeSpan.FromSeconds(Math.Max(0, options.Value.RankRefreshSeconds));
    private readonly long _maxAgeMs = (long)(Math.Max(1, options.Value.RankMaxAgeSeconds) * 1000);
    private readonly int _otherWindows = Math.Max(0, options.Value.RankOtherWindows);
    private readonly int _otherWindowsPerClient = Math.Max(0, options.Value.RankOtherWindowsPerClient);
    private readonly ConcurrentDictionary<int, Window> _windows = new();
    private readonly Lock _admit = new();

    /// <summary>Called with each build's window and duration, for the metrics.</summary>
    public Action<int, TimeSpan>? Built { get; set; }

    /// <summary>Called for each request: true when standings in hand served it, for the metrics.</summary>
    public Action<bool>? Served { get; set; }

    /// <param name="client">Who asks (see ClientKeys), for the bound on the windows one client keeps.</param>
    /// <exception cref="StoreBusyException">The standings are too old.</exception>
    /// <exception cref="TooManyWindowsException">A new window past the bounds.</exception>
    public async Task<Standings> GetAsync(int days, string client, CancellationToken cancellationToken)
    {
        if (_period == TimeSpan.Zero)
        {
            Served?.Invoke(false);
            return await BuildAsync(days, cancellationToken);
        }
        long now = Environment.TickCount64;
        if (!_windows.TryGetValue(days, out Window? window))
        {
            window = Admit(days, client, now);
        }
        window.LastUsedMs = now;
        if (!window.Pinned)
        {
            window.Askers[client] = now;
        }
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

    /// <summary>Windows held now, the game's included.</summary>
    public int Count => _windows.Count;

    private Window Admit(int days, string client, long now)
    {
        bool pinned = WindowBounds.IsGameWindow(days);
        if (pinned)
        {
            return _windows.GetOrAdd(days, d => NewWindow(d, pinned: true));
        }
        lock (_admit)
        {
            if (_windows.TryGetValue(days, out Window? window))
            {
                return window;
            }
            long idle = (long)IdleAfter.TotalMilliseconds;
            var tally = new WindowBounds.Tally(client, now, idle);
            foreach ((int heldDays, Window held) in _windows)
            {
                if (held.Pinned)
                {
                    continue;
                }
                if (now - held.LastUsedMs > idle && held.First.IsValueCreated && held.First.Value.IsCompleted)
                {
                    _windows.TryRemove(new KeyValuePair<int, Window>(heldDays, held)); // idle: its place is free
                    continue;
                }
                tally.Held(held.LastUsedMs, held.Askers);
            }
            tally.Admit(_otherWindows, _otherWindowsPerClient, 1000);
            return _windows.GetOrAdd(days, d => NewWindow(d, pinned: false));
        }
    }

    private Window NewWindow(int days, bool pinned) =>
        new(new Lazy<Task<Standings>>(() => BuildAsync(days, CancellationToken.None)), pinned);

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
                long now = Environment.TickCount64;
                if (!window.Pinned && now - window.LastUsedMs > IdleAfter.TotalMilliseconds)
                {
                    _windows.TryRemove(new KeyValuePair<int, Window>(days, window));
                    continue;
                }
                foreach ((string client, long asked) in window.Askers)
                {
                    if (now - asked > IdleAfter.TotalMilliseconds)
                    {
                        window.Askers.TryRemove(new KeyValuePair<string, long>(client, asked));
                    }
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

    private sealed class Window(Lazy<Task<Standings>> first, bool pinned)
    {
        public Lazy<Task<Standings>> First { get; } = first;

        /// <summary>One of the game's windows: never dropped, never counted against the bounds.</summary>
        public bool Pinned { get; } = pinned;

        /// <summary>When each client last asked for this window (other windows only).</summary>
        public ConcurrentDictionary<string, long> Askers { get; } = new();

        public volatile Standings? Current;

        public long LastUsedMs = Environment.TickCount64;
    }
}

/// <summary>A new window past the bounds on the windows kept: the client gets 429 with this Retry-After.</summary>
public sealed class TooManyWindowsException(int retryAfterSeconds) : Exception("Too many windows are kept now.")
{
    public int RetryAfterSeconds { get; } = retryAfterSeconds;
}
