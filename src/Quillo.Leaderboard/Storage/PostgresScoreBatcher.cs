using System.Threading.Channels;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Group commit for PostgreSQL: scores that arrive together are ranked and written together (PostgresBatchRanking),
/// a few statements in two round trips and one commit for up to a few hundred requests, each answered only once
/// its batch has committed. The primary key still decides what is stored, so this stays correct with several
/// services on one database. The queue is bounded: while the database stalls, new scores are refused at once and
/// the queued ones wait for it.
/// </summary>
internal sealed class PostgresScoreBatcher : IAsyncDisposable
{
    private const int MaxBatch = 256;
    // Batches in flight at once: each costs its round trips and its commit's wait for the log, so with a few
    // dozen requests in flight four writers were all busy while the server had cores to spare.
    private const int Writers = 8;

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

    // Each writer keeps a connection of its own: no pool round, no session reset per batch.
    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        NpgsqlConnection? connection = null;
        try
        {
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
                    (Dictionary<string, StoredScore> stored, connection) = await InsertWithRetryAsync(connection, batch).ConfigureAwait(false);
                    foreach (Pending pending in batch)
                    {
                        pending.Done.TrySetResult(stored[pending.Score.Id]);
                    }
                    BatchWritten?.Invoke(batch.Count);
                }
                catch (Exception error)
                {
                    connection = null; // closed by the attempt that failed; the next batch opens a fresh one
                    foreach (Pending pending in batch)
                    {
                        pending.Done.TrySetException(error);
                    }
                }
            }
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    // A deadlock, a serialisation failure or a race for an id is the database asking us to try again; so is a
    // connection that broke since the last batch, once, on a new one. A batch whose commit was lost with its
    // connection is safe to try again: its ids are then stored, and a stored id is never ranked twice.
    private async Task<(Dictionary<string, StoredScore> Stored, NpgsqlConnection Connection)> InsertWithRetryAsync(NpgsqlConnection? connection,
        List<Pending> batch)
    {
        bool reopened = false;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                connection ??= await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
                return (await InsertAsync(connection, batch).ConfigureAwait(false), connection);
            }
            catch (PostgresException error) when (attempt < 5 && (error.SqlState is PostgresErrorCodes.DeadlockDetected
                or PostgresErrorCodes.SerializationFailure
                || error is { SqlState: PostgresErrorCodes.UniqueViolation, ConstraintName: PostgresBatchRanking.PrimaryKey }))
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt)).ConfigureAwait(false);
            }
            catch (NpgsqlException) when (!reopened && connection is not null && connection.FullState.HasFlag(System.Data.ConnectionState.Broken))
            {
                reopened = true;
                await connection.DisposeAsync().ConfigureAwait(false);
                connection = null;
            }
            catch
            {
                // This connection may be broken or mid-transaction: it is not used again.
                if (connection is not null)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                }
                throw;
            }
        }
    }

    private async Task<Dictionary<string, StoredScore>> InsertAsync(NpgsqlConnection connection, List<Pending> batch)
    {
        // An id sent twice in one batch is stored once, as it came first; the other request gets what is stored.
        var first = new Dictionary<string, PostgresBatchRanking.NewScore>(StringComparer.Ordinal);
        foreach (Pending pending in batch)
        {
            first.TryAdd(pending.Score.Id, new PostgresBatchRanking.NewScore(pending.Score, pending.ReceivedAt.UtcTicks));
        }
        return await PostgresBatchRanking.StoreAsync(connection, [.. first.Values], _chain).ConfigureAwait(false);
    }

    private sealed class Pending(StoredScore score, DateTimeOffset receivedAt)
    {
        public StoredScore Score { get; } = score;

        public DateTimeOffset ReceivedAt { get; } = receivedAt;

        public TaskCompletionSource<StoredScore> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
