using Dapper;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>The PostgreSQL schema, versioned in its own table; an advisory lock lets several services start at once.</summary>
internal static class PostgresSchema
{
    private const long MigrationLock = 0x51_75_69_6C_6C_6F_4C_42; // fixed key shared by every service process

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id text COLLATE "C" NOT NULL PRIMARY KEY,
            public_id text COLLATE "C" NOT NULL UNIQUE,
            name text,
            tarko_name text,
            birth_ticks bigint NOT NULL,
            birth_offset integer NOT NULL,
            registration_ticks bigint NOT NULL,
            registration_offset integer NOT NULL,
            created_ticks bigint NOT NULL,
            updated_ticks bigint NOT NULL
        );
        CREATE TABLE scores (
            id text COLLATE "C" NOT NULL PRIMARY KEY,
            user_id text COLLATE "C",
            score integer NOT NULL,
            date_ticks bigint NOT NULL,
            date_offset integer NOT NULL,
            rank_ticks bigint NOT NULL,
            ranked boolean NOT NULL
        );
        CREATE INDEX scores_by_score ON scores (score DESC, rank_ticks, user_id) WHERE ranked;
        CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked;
        """,
    ];

    public static async Task ApplyAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@Key)", new { Key = MigrationLock }, transaction).ConfigureAwait(false);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS leaderboard_schema (version integer NOT NULL)", transaction: transaction)
            .ConfigureAwait(false);
        int version = await connection.ExecuteScalarAsync<int?>("SELECT max(version) FROM leaderboard_schema", transaction: transaction)
            .ConfigureAwait(false) ?? 0;
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}; this service knows up to {Steps.Length}. Run a newer service.");
        }
        for (int step = version; step < Steps.Length; step++)
        {
            await connection.ExecuteAsync(Steps[step], transaction: transaction).ConfigureAwait(false);
        }
        if (version < Steps.Length)
        {
            await connection.ExecuteAsync("DELETE FROM leaderboard_schema; INSERT INTO leaderboard_schema (version) VALUES (@Version)",
                new { Version = Steps.Length }, transaction).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }
}
