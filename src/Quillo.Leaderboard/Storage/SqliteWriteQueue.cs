using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// The one writer of the SQLite file. Writes queue up and run back to back in one transaction per batch
/// (group commit): one fsync per batch instead of one per write, and no writer ever waits on SQLite's busy lock.
/// The queue is bounded: when the file stalls (another process holds its lock, the disk hangs) new writes are
/// refused at once instead of piling up in memory; what is already queued stays and is written when it can be.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const int SqliteBusy = 5;
    // SQLite's own busy wait gives up after its busy_timeout; the writer keeps trying this long in all.
    private static readonly TimeSpan BusyPatience = TimeSpan.FromSeconds(60);

    private readonly SqliteConnection _connection;
    private readonly Channel<WriteOp> _queue;
    private readonly Task _loop;
    private volatile bool _closed;

    public SqliteWriteQueue(SqliteConnection connection, int limit)
    {
        _connection = connection;
        _queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(Math.Max(1, limit)) { SingleReader = true });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Writes waiting, not counting the batch being written.</summary>
    public int Depth => _queue.Reader.Count;

    /// <summary>Sizes of the batches as they commit, for the metrics.</summary>
    public Action<int>? BatchWritten { get; set; }

    /// <summary>Runs on the writer's connection between batches; true when no write is waiting (the writer's pause).</summary>
    public Action<SqliteConnection, bool>? BetweenBatches { get; set; }

    /// <exception cref="StoreBusyException">The queue is full.</exception>
    public Task<T> Enqueue<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var op = new WriteOp<T>(work);
        if (!_queue.Writer.TryWrite(op))
        {
            throw _closed ? new ObjectDisposedException(nameof(SqliteWriteQueue)) : new StoreBusyException();
        }
        return op.Task;
    }

    /// <summary>Finishes every queued write, then closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _closed = true;
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteOp>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out WriteOp? op))
            {
                batch.Add(op);
            }
            RunBatch(batch);
            BatchWritten?.Invoke(batch.Count);
            BetweenBatches?.Invoke(_connection, _queue.Reader.Count == 0);
        }
    }

    // Another process holding the file's lock is waited out rather than failing every write behind it.
    private SqliteTransaction Begin()
    {
        long giveUp = Environment.TickCount64 + (long)BusyPatience.TotalMilliseconds;
        while (true)
        {
            try
            {
                return _connection.BeginTransaction(deferred: false);
            }
            catch (SqliteException error) when (error.SqliteErrorCode == SqliteBusy && Environment.TickCount64 < giveUp)
            {
                Thread.Sleep(10);
            }
        }
    }

    private void RunBatch(List<WriteOp> batch)
    {
        try
        {
            using SqliteTransaction transaction = Begin();
            foreach (WriteOp op in batch)
            {
                // A failing statement undoes only itself, so one bad write fails alone. Should SQLite
                // give up the whole transaction instead, the commit below fails and so does every write.
                try
                {
                    op.Run(_connection, transaction);
                }
                catch (SqliteException error)
                {
                    op.Fail(error);
                }
            }
            transaction.Commit();
        }
        catch (Exception error)
        {
            // The batch did not commit: nobody may be told their write is stored.
            foreach (WriteOp op in batch)
            {
                op.Fail(error);
            }
            return;
        }
        foreach (WriteOp op in batch)
        {
            op.Complete();
        }
    }

    private abstract class WriteOp
    {
        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        public abstract void Fail(Exception error);

        public abstract void Complete();
    }

    private sealed class WriteOp<T>(Func<SqliteConnection, SqliteTransaction, T> work) : WriteOp
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = work(connection, transaction);

        public override void Fail(Exception error)
        {
            _failed = true;
            _done.TrySetException(error);
        }

        public override void Complete()
        {
            if (!_failed)
            {
                _done.TrySetResult(_result!);
            }
        }
    }
}
