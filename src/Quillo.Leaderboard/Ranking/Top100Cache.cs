using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Serialised top-100 replies per window, any addDay value, the least recently asked dropped first. A request is
/// served the bytes in hand; one that finds them older than the period starts a rebuild and is still served at
/// once, so a reader of a busy window never waits for a build. Bytes older than twice the period (a window nobody
/// read for a while, or rebuilds that fail) are never served: the request waits for the build. Builds are single-flight per window (only the
/// first request of a window waits, for the first build) and at most a few run at once across all windows, so a
/// reader cycling through windows cannot use more than those builds' cores. With a period of 0 every request
/// builds its own list, through the same bound.
/// </summary>
internal sealed partial class Top100Cache(IScoreStore store, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<Top100Cache> logger)
    : IDisposable
{
    public const int ListLength = 100;

    // Promotions into the ranking index run ahead of the clock by more than this, so a list sees every score due.
    private static readonly TimeSpan PromoteEvery = TimeSpan.FromSeconds(5);

    private readonly long _periodTicks = (long)(Math.Max(0, options.Value.Top100CacheSeconds) * Stopwatch.Frequency);
    private readonly long _maxAgeTicks = (long)(2 * Math.Max(0, options.Value.Top100CacheSeconds) * Stopwatch.Frequency);
    private readonly int _capacity = Math.Max(1, options.Value.Top100CacheWindows);
    private readonly SemaphoreSlim _builds = new(Math.Max(1, options.Value.Top100ConcurrentBuilds));
    private readonly Dictionary<int, LinkedListNode<Slot>> _slots = [];
    private readonly LinkedList<Slot> _recent = new();
    private readonly Lock _lock = new();
    private long _promotedAtTicks;

    /// <summary>Called with each build's window and duration, for the metrics.</summary>
    public Action<int, TimeSpan>? Built { get; set; }

    /// <summary>Called for each request: true when a list in hand served it, for the metrics.</summary>
    public Action<bool>? Served { get; set; }

    /// <summary>Windows held, for tests and metrics.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _slots.Count;
            }
        }
    }

    public async ValueTask<byte[]> GetAsync(int days, CancellationToken cancellationToken)
    {
        if (_periodTicks == 0)
        {
            Served?.Invoke(false);
            return await BuildAsync(days, cancellationToken);
        }
        Task<byte[]> first;
        lock (_lock)
        {
            Slot slot = Touch(days);
            long age = Stopwatch.GetTimestamp() - slot.BuiltAt;
            if (slot.Bytes is { } bytes && age < _maxAgeTicks)
            {
                if (slot.Building is null && age >= _periodTicks)
                {
                    slot.Building = Task.Run(() => RefreshAsync(slot));
                    // Nobody waits on a refresh started for a reader already served; its failure is logged there.
                    slot.Building.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                }
                Served?.Invoke(true);
                return bytes;
            }
            first = slot.Building ??= Task.Run(() => RefreshAsync(slot));
        }
        Served?.Invoke(false);
        return await first.WaitAsync(cancellationToken);
    }

    public void Dispose() => _builds.Dispose();

    // Under the lock: the window's slot, made when missing, now the most recently used; the least recent goes past capacity.
    private Slot Touch(int days)
    {
        if (_slots.TryGetValue(days, out LinkedListNode<Slot>? node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value;
        }
        node = _recent.AddFirst(new Slot(days));
        _slots[days] = node;
        while (_slots.Count > _capacity)
        {
            // A slot dropped mid-build still finishes for those already waiting on it.
            LinkedListNode<Slot> last = _recent.Last!;
            _recent.RemoveLast();
            _slots.Remove(last.Value.Days);
        }
        return node.Value;
    }

    private async Task<byte[]> RefreshAsync(Slot slot)
    {
        // The list shows the scores as they were when its build began, so its age counts from there.
        long started = Stopwatch.GetTimestamp();
        try
        {
            byte[] bytes = await BuildAsync(slot.Days, CancellationToken.None);
            lock (_lock)
            {
                slot.Bytes = bytes;
                slot.BuiltAt = started;
                slot.Building = null;
            }
            return bytes;
        }
        catch (Exception error)
        {
            bool hadList;
            lock (_lock)
            {
                slot.Building = null;
                hadList = slot.Bytes is not null;
            }
            if (hadList)
            {
                // The last good list is still served until it is too old; past that its readers get the failure.
                LogRefreshFailed(logger, slot.Days, error);
            }
            throw; // the waiters get the failure; the next request tries again
        }
    }

    private async Task<byte[]> BuildAsync(int days, CancellationToken cancellationToken)
    {
        await _builds.WaitAsync(cancellationToken);
        try
        {
            DateTimeOffset now = time.GetUtcNow();
            if (now.UtcTicks - Interlocked.Read(ref _promotedAtTicks) >= PromoteEvery.Ticks)
            {
                await store.PromoteAsync(now);
                Interlocked.Exchange(ref _promotedAtTicks, now.UtcTicks);
            }
            long started = Stopwatch.GetTimestamp();
            IReadOnlyList<RankedEntry> top = await store.TopAsync(now.AddDays(days), ListLength, cancellationToken);
            Built?.Invoke(days, Stopwatch.GetElapsedTime(started));
            var reply = new List<TopEntryReply>(top.Count);
            foreach (RankedEntry entry in top)
            {
                reply.Add(new TopEntryReply(entry.Index, entry.UserId, entry.TarkoName, entry.Score));
            }
            return JsonSerializer.SerializeToUtf8Bytes(reply, WireJsonContext.Wire.ListTopEntryReply);
        }
        finally
        {
            _builds.Release();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refreshing the top-100 list of window {Days} failed")]
    private static partial void LogRefreshFailed(ILogger logger, int days, Exception error);

    private sealed class Slot(int days)
    {
        public int Days { get; } = days;
        public byte[]? Bytes { get; set; }
        public long BuiltAt { get; set; }
        public Task<byte[]>? Building { get; set; }
    }
}
