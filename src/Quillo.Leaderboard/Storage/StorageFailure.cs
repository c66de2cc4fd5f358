using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Tells a storage that cannot be reached or cannot take work now (a server gone, a full pool, a locked or missing
/// file) from a fault of our own: the first is answered 503 with Retry-After, so the game keeps its score and sends
/// it again; only the second is a 500.
/// </summary>
public static class StorageFailure
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCannotOpen = 14;

    public static bool IsUnavailable(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case StoreBusyException or TimeoutException or System.Net.Sockets.SocketException:
                    return true;
                case PostgresException server:
                    // Connection, resources, the server shutting down or starting, system errors.
                    return server.SqlState.StartsWith("08", StringComparison.Ordinal)
                        || server.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || server.SqlState.StartsWith("57P", StringComparison.Ordinal)
                        || server.SqlState.StartsWith("58", StringComparison.Ordinal);
                case NpgsqlException:
                    // Not an error the server sent: the connection could not be made, was lost or timed out.
                    return true;
                case SqliteException file:
                    return (file.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked or SqliteIoError or SqliteFull or SqliteCannotOpen;
            }
        }
        return false;
    }
}
