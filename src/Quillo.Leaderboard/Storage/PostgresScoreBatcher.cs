using System.Threading.Channels;
using Dapper;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Group commit for PostgreSQL: scores that arrive together go in as one INSERT … SELECT FROM unnest(…),
/// one statement and one commit for up to a few hundred requests. The primary key still decides what is
/// stored, so this stays correct with several services on one database. The queue is bounded: while the
/// database stalls, new scores are refused at once and the queued ones wait for it.
/// </summary>
internal sealed class PostgresScoreBatcher : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private const int Writers = 4;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<Pending> _queue;
    private readonly Task[] _loops;
    private volatile bool _closed;

    private readonly ScoreChain _chain;

    public PostgresScoreBatcher(NpgsqlDataSource dataSource, int limit, ScoreChain chain)
    {
        _chain = chain;
        _dataSource = dataSource;
        _queue = Channel.CreateBounded<Pending>(Math.Max(1, limit));
        _loops = Enumerable.Range(0, Writers).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    /// <summary>Scores waiting, not counting the batches being written.</summary>
    public int Depth => _queue.Reader.Count;

    /// <summary>Sizes of the batches as they commit, for the metrics.</summary>
    public Action<int>? BatchWritten { get; set; }

    /// <summary>What is stored under the score's id once its batch has committed.</summary>
    /// <exception cref="StoreBusyException">The queue is full.</exception>
    public Task<StoredScore> AddAsync(StoredScore score, DateTimeOffset receivedAt)
    {
        var pending = new Pending(score, receivedAt);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw _closed ? new ObjectDisposedException(nameof(PostgresScoreBatcher)) : new StoreBusyException();
        }
        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out Pending? pending))
            {
                batch.Add(pending);
            }
            if (batch.Count == 0)
            {
                continue;
            }
            try
            {
                Dictionary<string, StoredScore> stored = await InsertWithRetryAsync(batch).ConfigureAwait(false);
                foreach (Pending pending in batch)
                {
                    pending.Done.TrySetResult(stored[pending.Score.Id]);
                }
                BatchWritten?.Invoke(batch.Count);
            }
            catch (Exception error)
            {
                foreach (Pending pending in batch)
                {
                    pending.Done.TrySetException(error);
                }
            }
        }
    }

    // A deadlock or serialisation failure is the database asking us to try again.
    private async Task<Dictionary<string, StoredScore>> InsertWithRetryAsync(List<Pending> batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await InsertAsync(batch).ConfigureAwait(false);
            }
            catch (PostgresException error) when (attempt < 5 && error.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt)).ConfigureAwait(false);
            }
        }
    }

    private async Task<Dictionary<string, StoredScore>> InsertAsync(List<Pending> batch)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // An id sent twice in one batch is stored once, as it came first; the other request gets what is stored.
        var first = new Dictionary<string, Pending>(StringComparer.Ordinal);
        foreach (Pending pending in batch)
        {
            first.TryAdd(pending.Score.Id, pending);
        }
        Pending[] distinct = [.. first.Values];
        // Stored and ranked in the server in one call (PostgresSchema, add_scores): players in id order, so batches
        // with scores of the same players lock them in the same order.
        await connection.ExecuteAsync(
            "SELECT add_scores(@Ids, @UserIds, @Scores, @DateTicks, @DateOffsets, @RankTicks, @Received, @Check, @Rate, @Window, @Ahead, @AwaitReplay)",
            new
            {
                Ids = distinct.Select(p => p.Score.Id).ToArray(),
                UserIds = distinct.Select(p => p.Score.UserId).ToArray(),
                Scores = distinct.Select(p => p.Score.ScoreValue).ToArray(),
                DateTicks = distinct.Select(p => Rows.Ticks(p.Score.Date)).ToArray(),
                DateOffsets = distinct.Select(p => Rows.Offset(p.Score.Date)).ToArray(),
                RankTicks = distinct.Select(p => p.Score.RankedAt.UtcTicks).ToArray(),
                Received = distinct.Select(p => p.ReceivedAt.UtcTicks).ToArray(),
                Check = _chain.ChecksPlayTime,
                Rate = Quillo.Wire.Climb.MaxClimbRate,
                Window = ScoreChain.ShortestWindowTicks,
                Ahead = ScoreChain.PromoteAheadTicks,
                AwaitReplay = _chain.AwaitsReplay,
            }, transaction).ConfigureAwait(false);
        // A statement of its own: its snapshot sees rows that concurrent writers committed meanwhile as well as ours.
        var stored = new Dictionary<string, StoredScore>(StringComparer.Ordinal);
        foreach (ScoreRow row in await connection.QueryAsync<ScoreRow>(
            $"SELECT {Rows.ScoreColumns} FROM scores WHERE id = ANY(@Ids)", new { Ids = first.Keys.ToArray() }, transaction).ConfigureAwait(false))
        {
            stored[row.Id] = row.ToStored();
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return stored;
    }

    private sealed class Pending(StoredScore score, DateTimeOffset receivedAt)
    {
        public StoredScore Score { get; } = score;

        public DateTimeOffset ReceivedAt { get; } = receivedAt;

        public TaskCompletionSource<StoredScore> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
