using Dapper;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Every instance may open its whole pool: pool size × instances must fit in what the server allows
/// ordinary roles (max_connections less the superuser reserve), or connections fail under load.
/// </summary>
internal static partial class PoolSizing
{
    public static async Task CheckAsync(NpgsqlDataSource dataSource, int poolSize, int instances, ILogger logger, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        (int max, int reserved) = await connection.QuerySingleAsync<(int, int)>(
            "SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int").ConfigureAwait(false);
        int wanted = poolSize * Math.Max(1, instances);
        if (wanted > max - reserved)
        {
            LogTooMany(logger, poolSize, Math.Max(1, instances), wanted, max, reserved);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message =
        "PostgreSQL pool of {PoolSize} connections × {Instances} instances = {Wanted} is more than the server allows: max_connections {Max} less {Reserved} reserved. Lower PostgresPoolSize or raise max_connections.")]
    private static partial void LogTooMany(ILogger logger, int poolSize, int instances, int wanted, int max, int reserved);
}
