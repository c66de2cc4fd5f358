using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection of its own, a few times a second after
/// writes, instead of inside the writer's commit once the log passes a thousand pages (SQLite's default). The
/// writer no longer stops to copy and sync the file, and a page written by many batches is copied once.
/// A passive checkpoint waits for nobody: what a reader still needs is copied the next time.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection _connection;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _written;

    public SqliteCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        _connection.Open();
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Tells it the log has grown.</summary>
    public void Written() => _written = true;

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
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
        {
            if (!_written)
            {
                continue;
            }
            _written = false;
            try
            {
                using SqliteCommand command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // The file is busy or gone for now; the log keeps everything, and the next round tries again.
                _written = true;
            }
        }
    }
}
