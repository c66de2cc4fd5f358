using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection of its own, round after round while
/// writes go on, instead of inside the writer's commit once the log passes a thousand pages (SQLite's default).
/// The copying and the file's sync then run beside the writer's batches rather than between them, so the writer
/// only has the last few frames to copy when it starts the log afresh (see SqliteWalLimit). A round starts as soon
/// as a batch has committed since the last one began: the writer's share is then what came during one round (waiting
/// 20 ms between rounds, to copy a page written by several batches once, gave 10-20% fewer scores a second).
/// A passive checkpoint waits for nobody: what a reader still needs is copied the next time.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan AfterFailure = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection _connection;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _written = new(0, 1);
    private readonly Task _loop;

    public SqliteCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        _connection.Open();
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Told the log's length in frames after each round that ran.</summary>
    public Action<long>? LogSeen { get; init; }

    /// <summary>Held through each round: a checkpoint of the writer's waits for the round instead of being refused.</summary>
    public object Gate { get; init; } = new();

    /// <summary>Tells it the log has grown.</summary>
    public void Written()
    {
        if (_written.CurrentCount == 0)
        {
            try
            {
                _written.Release();
            }
            catch (SemaphoreFullException)
            {
                // Another batch told it first.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _connection.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
        _written.Dispose();
    }

    private void Round()
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using SqliteDataReader result = command.ExecuteReader();
        // One row: busy (1 when another checkpoint was running), frames in the log, frames copied back.
        if (result.Read() && result.GetInt64(0) == 0)
        {
            LogSeen?.Invoke(result.GetInt64(1));
        }
    }

    private async Task RunAsync()
    {
        while (true)
        {
            await _written.WaitAsync(_stop.Token).ConfigureAwait(false);
            try
            {
                lock (Gate)
                {
                    Round();
                }
            }
            catch (SqliteException)
            {
                // The file is busy or gone for now; the log keeps everything, and a later round tries again.
                Written();
                await Task.Delay(AfterFailure, _stop.Token).ConfigureAwait(false);
            }
        }
    }
}
