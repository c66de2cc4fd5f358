using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Http;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Serialised top-100 replies per window. A request is served the bytes in hand; a background loop rebuilds
/// every window in use once per period, so no request ever waits for a rebuild. Only the first request of a
/// window waits, for the first build. With a period of 0 every request builds its own list.
/// </summary>
internal sealed partial class Top100Cache(IScoreStore store, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<Top100Cache> logger)
    : BackgroundService
{
    public const int ListLength = 100;

    // Windows not asked for in this long are dropped; the cap bounds memory whatever addDay values arrive.
    private static readonly TimeSpan IdleAfter = TimeSpan.FromMinutes(1);
    private const int MaxWindows = 64;

    private readonly TimeSpan _period = TimeSpan.FromSeconds(Math.Max(0, options.Value.Top100CacheSeconds));
    private readonly ConcurrentDictionary<int, Lazy<Task<Entry>>> _windows = new();

    /// <summary>Called with each build's window and duration, for the metrics.</summary>
    public Action<int, TimeSpan>? Built { get; set; }

    /// <summary>Called for each request: true when a list in hand served it, for the metrics.</summary>
    public Action<bool>? Served { get; set; }

    public async ValueTask<byte[]> GetAsync(int days, CancellationToken cancellationToken)
    {
        if (_period == TimeSpan.Zero || (_windows.Count >= MaxWindows && !_windows.ContainsKey(days)))
        {
            Served?.Invoke(false);
            return await BuildAsync(days, cancellationToken);
        }
        Lazy<Task<Entry>> slot = _windows.GetOrAdd(days, d => new Lazy<Task<Entry>>(() => FirstBuildAsync(d)));
        Served?.Invoke(slot.IsValueCreated && slot.Value.IsCompletedSuccessfully);
        try
        {
            Entry entry = await slot.Value.WaitAsync(cancellationToken);
            entry.LastUsed = Environment.TickCount64;
            return entry.Bytes;
        }
        catch (Exception) when (!cancellationToken.IsCancellationRequested)
        {
            // A failed first build must not stick; the next request tries again.
            _windows.TryRemove(new KeyValuePair<int, Lazy<Task<Entry>>>(days, slot));
            throw;
        }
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
            foreach ((int days, Lazy<Task<Entry>> slot) in _windows)
            {
                if (!slot.IsValueCreated || !slot.Value.IsCompletedSuccessfully)
                {
                    continue;
                }
                Entry entry = slot.Value.Result;
                if (Environment.TickCount64 - entry.LastUsed > IdleAfter.TotalMilliseconds)
                {
                    _windows.TryRemove(new KeyValuePair<int, Lazy<Task<Entry>>>(days, slot));
                    continue;
                }
                try
                {
                    entry.Bytes = await BuildAsync(days, stoppingToken);
                }
                catch (Exception error) when (!stoppingToken.IsCancellationRequested)
                {
                    // Keep serving the last good list.
                    LogRefreshFailed(logger, days, error);
                }
            }
        }
    }

    // Disposal without a stop cancels the wait too; either way the loop just ends.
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

    private async Task<Entry> FirstBuildAsync(int days) =>
        new Entry { Bytes = await BuildAsync(days, CancellationToken.None), LastUsed = Environment.TickCount64 };

    private async Task<byte[]> BuildAsync(int days, CancellationToken cancellationToken)
    {
        DateTimeOffset since = time.GetUtcNow().AddDays(days);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        IReadOnlyList<RankedEntry> top = await store.TopAsync(since, ListLength, cancellationToken);
        Built?.Invoke(days, watch.Elapsed);
        var reply = new List<TopEntryReply>(top.Count);
        foreach (RankedEntry entry in top)
        {
            reply.Add(new TopEntryReply(entry.Index, entry.UserId, entry.TarkoName, entry.Score));
        }
        return JsonSerializer.SerializeToUtf8Bytes(reply, WireJsonContext.Wire.ListTopEntryReply);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refreshing the top-100 list of window {Days} failed")]
    private static partial void LogRefreshFailed(ILogger logger, int days, Exception error);

    private sealed class Entry
    {
        public volatile byte[] Bytes = [];
        public long LastUsed;
    }
}
