using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Serialised top-100 replies per window. A request is served the bytes in hand; one that finds them older than the
/// period starts a rebuild and is still served at once, so a reader of a busy window never waits for a build. Bytes
/// older than twice the period (a window nobody read for a while, or rebuilds that fail) are never served: the request
/// waits for the build. Builds are single-flight per window (only the first request of a window waits, for the first
/// build). The game's windows are always kept and build on their own; any other window is kept only while asked for,
/// a few at once and a couple per client, and a new one past either bound gets 429, so a client cycling through
/// windows neither keeps the service rebuilding many lists nor slows the game's. Those other windows' builds run a few
/// at once. With a period of 0 every request builds its own list, through the same bounds on builds at once.
/// </summary>
internal sealed partial class Top100Cache(IScoreStore store, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<Top100Cache> logger)
    : IDisposable
{
    public const int ListLength = 100;

    // Promotions into the ranking index run ahead of the clock by more than this, so a list sees every score due.
    private static readonly TimeSpan PromoteEvery = TimeSpan.FromSeconds(5);

    private readonly long _periodTicks = (long)(Math.Max(0, options.Value.Top100CacheSeconds) * Stopwatch.Frequency);
    private readonly long _maxAgeTicks = (long)(2 * Math.Max(0, options.Value.Top100CacheSeconds) * Stopwatch.Frequency);
    private readonly long _idleTicks = (long)(WindowBounds.IdleAfter.TotalSeconds * Stopwatch.Frequency);
    private readonly int _otherWindows = Math.Max(0, options.Value.Top100OtherWindows);
    private readonly int _otherWindowsPerClient = Math.Max(0, options.Value.Top100OtherWindowsPerClient);
    // The game's windows and the others build apart, so builds of odd windows never queue the game's.
    private readonly SemaphoreSlim _gameBuilds = new(Math.Max(1, options.Value.Top100ConcurrentBuilds));
    private readonly SemaphoreSlim _otherBuilds = new(Math.Max(1, options.Value.Top100ConcurrentBuilds));
    private readonly Dictionary<int, Slot> _slots = [];
    private readonly Lock _lock = new();
    private long _promotedAtTicks;

    /// <summary>Called with each build's window and duration, for the metrics.</summary>
    public Action<int, TimeSpan>? Built { get; set; }

    /// <summary>Called for each request: true when a list in hand served it, for the metrics.</summary>
    public Action<bool>? Served { get; set; }

    /// <summary>Windows held, the game's included, for tests and metrics.</summary>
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

    /// <param name="client">Who asks (see ClientKeys), for the bound on the windows one client keeps.</param>
    /// <exception cref="TooManyWindowsException">A new window past the bounds.</exception>
    public async ValueTask<byte[]> GetAsync(int days, string client, CancellationToken cancellationToken)
    {
        if (_periodTicks == 0)
        {
            Served?.Invoke(false);
            return await BuildAsync(days, cancellationToken);
        }
        Task<byte[]> first;
        lock (_lock)
        {
            long now = Stopwatch.GetTimestamp();
            Slot slot = Touch(days, client, now);
            long age = now - slot.BuiltAt;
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

    public void Dispose()
    {
        _gameBuilds.Dispose();
        _otherBuilds.Dispose();
    }

    // Under the lock: the window's slot, admitted when missing, with this client noted as asking for it.
    private Slot Touch(int days, string client, long now)
    {
        if (!_slots.TryGetValue(days, out Slot? slot))
        {
            slot = WindowBounds.IsGameWindow(days) ? new Slot(days, pinned: true) : Admit(days, client, now);
            _slots[days] = slot;
        }
        slot.LastAskedAt = now;
        if (!slot.Pinned)
        {
            slot.Askers[client] = now;
            if (slot.Askers.Count >= slot.PruneAskersAt)
            {
                slot.Askers = slot.Askers.Where(a => now - a.Value <= _idleTicks).ToDictionary(StringComparer.Ordinal);
                slot.PruneAskersAt = Math.Max(64, 2 * slot.Askers.Count);
            }
        }
        return slot;
    }

    // Under the lock: a new slot for a window besides the game's, when the bounds leave room for it; idle ones free theirs.
    private Slot Admit(int days, string client, long now)
    {
        var tally = new WindowBounds.Tally(client, now, _idleTicks);
        foreach (Slot held in _slots.Values.ToList())
        {
            if (held.Pinned)
            {
                continue;
            }
            if (now - held.LastAskedAt > _idleTicks && held.Building is null)
            {
                _slots.Remove(held.Days);
                continue;
            }
            tally.Held(held.LastAskedAt, held.Askers);
        }
        tally.Admit(_otherWindows, _otherWindowsPerClient, Stopwatch.Frequency);
        return new Slot(days, pinned: false);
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
        SemaphoreSlim builds = WindowBounds.IsGameWindow(days) ? _gameBuilds : _otherBuilds;
        await builds.WaitAsync(cancellationToken);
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
            builds.Release();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refreshing the top-100 list of window {Days} failed")]
    private static partial void LogRefreshFailed(ILogger logger, int days, Exception error);

    private sealed class Slot(int days, bool pinned)
    {
        public int Days { get; } = days;

        /// <summary>One of the game's windows: never dropped, never counted against the bounds.</summary>
        public bool Pinned { get; } = pinned;

        /// <summary>When each client last asked for this window (other windows only).</summary>
        public Dictionary<string, long> Askers { get; set; } = new(StringComparer.Ordinal);

        public int PruneAskersAt { get; set; } = 64;
        public long LastAskedAt { get; set; }
        public byte[]? Bytes { get; set; }
        public long BuiltAt { get; set; }
        public Task<byte[]>? Building { get; set; }
    }
}
