/*
 * Holds a lock on the service's storage from a connection of its own. TakeAsync opens a
 * transaction that takes the lock and keeps it open inside the returned object; DisposeAsync rolls
 * it back and closes the connection. Either the SQLite field is set or the two PostgreSQL ones
 * are.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>
/// Another process's lock on the service's storage, held until disposed: SQLite's write lock taken by a second
/// connection, or an exclusive lock on PostgreSQL's tables (as a migration run by hand would take).
/// </summary>
public sealed class StorageLock : IAsyncDisposable
{
    private readonly SqliteConnection? _sqlite;
    private readonly NpgsqlConnection? _postgres;
    private readonly NpgsqlTransaction? _transaction;

    private StorageLock(SqliteConnection? sqlite, NpgsqlConnection? postgres, NpgsqlTransaction? transaction)
    {
        _sqlite = sqlite;
        _postgres = postgres;
        _transaction = transaction;
    }

    public static async Task<StorageLock> TakeAsync(ServiceHost service)
    {
        if (service.Engine == Engine.Sqlite)
        {
            var connection = new SqliteConnection($"Data Source={service.SqlitePath};Pooling=False");
            await connection.OpenAsync();
            await using SqliteCommand begin = connection.CreateCommand();
            // IMMEDIATE takes the write lock at once; a plain BEGIN would take none until the
            // first statement that needs it.
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
            return new StorageLock(connection, null, null);
        }
        // This string leads straight to the server, not through the relay, and without pooling
        // disposal really closes the session.
        var postgres = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(service.PostgresConnectionString) { Pooling = false }.ToString());
        await postgres.OpenAsync();
        NpgsqlTransaction transaction = await postgres.BeginTransactionAsync();
        // ACCESS EXCLUSIVE conflicts with every other table lock, so even plain reads of these
        // tables wait.
        await using var command = new NpgsqlCommand("LOCK TABLE scores, users IN ACCESS EXCLUSIVE MODE", postgres, transaction);
        await command.ExecuteNonQueryAsync();
        return new StorageLock(null, postgres, transaction);
    }

    public async ValueTask DisposeAsync()
    {
        if (_sqlite is not null)
        {
            await using SqliteCommand rollback = _sqlite.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
            await _sqlite.DisposeAsync();
        }
        // The transaction ends before its connection is closed, since the rollback needs it open.
        if (_transaction is not null)
        {
            await _transaction.RollbackAsync();
            await _transaction.DisposeAsync();
        }
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
    }
}
