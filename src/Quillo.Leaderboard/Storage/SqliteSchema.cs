using Dapper;
using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>The SQLite schema, versioned through user_version; each step upgrades one version.</summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT NOT NULL PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            name TEXT,
            tarko_name TEXT,
            birth_ticks INTEGER NOT NULL,
            birth_offset INTEGER NOT NULL,
            registration_ticks INTEGER NOT NULL,
            registration_offset INTEGER NOT NULL,
            created_ticks INTEGER NOT NULL,
            updated_ticks INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE scores (
            id TEXT NOT NULL PRIMARY KEY,
            user_id TEXT,
            score INTEGER NOT NULL,
            date_ticks INTEGER NOT NULL,
            date_offset INTEGER NOT NULL,
            rank_ticks INTEGER NOT NULL,
            ranked INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_score ON scores (score DESC, rank_ticks, user_id) WHERE ranked = 1;
        CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked = 1;
        """,
    ];

    public static int CurrentVersion => Steps.Length;

    public static void Apply(SqliteConnection connection)
    {
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        int version = connection.ExecuteScalar<int>("PRAGMA user_version", transaction: transaction);
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}; this service knows up to {Steps.Length}. Run a newer service.");
        }
        for (int step = version; step < Steps.Length; step++)
        {
            connection.Execute(Steps[step], transaction: transaction);
        }
        // PRAGMA takes no parameters; the value is our own constant.
        connection.Execute($"PRAGMA user_version = {Steps.Length}", transaction: transaction);
        transaction.Commit();
    }
}
