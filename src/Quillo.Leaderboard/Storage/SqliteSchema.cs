using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Quillo.Wire;

namespace Quillo.Leaderboard.Storage;

/// <summary>The SQLite schema, versioned through user_version; each step upgrades one version.</summary>
internal static class SqliteSchema
{
    // The day a score is ranked on, as the day index holds it: a query must spell it the same to use that index.
    // Declared before the steps, which are made from it.
    public static readonly string DayOf = $"rank_ticks / {TimeSpan.TicksPerDay}";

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
        // Plausibility, moderation and the per-player chains (see ScoreChain). Scores ranked so far stay ranked;
        // their players' time counts from when the service registered them.
        $$"""
        ALTER TABLE users ADD COLUMN play_ticks INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE users ADD COLUMN hidden INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE scores ADD COLUMN status INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE scores ADD COLUMN cand INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE scores ADD COLUMN prev_ticks INTEGER;
        ALTER TABLE scores ADD COLUMN eligible_ticks INTEGER;
        ALTER TABLE scores ADD COLUMN held_reason TEXT;
        UPDATE scores SET status = 1, cand = 1 WHERE ranked = 1;
        CREATE INDEX scores_by_user ON scores (user_id, rank_ticks, id);
        CREATE INDEX scores_chain ON scores (user_id, rank_ticks, id) WHERE cand = 1;
        CREATE INDEX scores_waiting ON scores (eligible_ticks) WHERE cand = 1 AND ranked = 0;
        CREATE INDEX scores_held ON scores (rank_ticks) WHERE status = 2;
        UPDATE scores SET cand = 0, ranked = 0 FROM (
            SELECT id AS beaten_id, score AS beaten_score, MAX(score) OVER (PARTITION BY user_id ORDER BY rank_ticks DESC, id DESC
                ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS later_best
            FROM scores WHERE status = 1) AS b
        WHERE scores.id = b.beaten_id AND b.later_best > b.beaten_score;
        UPDATE scores SET prev_ticks = p.previous, eligible_ticks = p.previous + {{ScoreChain.ShortestWindowTicks}},
            ranked = CASE WHEN p.previous + {{ScoreChain.ShortestWindowTicks}} <= {0} THEN 1 ELSE 0 END FROM (
            SELECT id AS chain_id, LAG(rank_ticks) OVER (PARTITION BY user_id ORDER BY rank_ticks, id) AS previous
            FROM scores WHERE cand = 1) AS p
        WHERE scores.id = p.chain_id AND p.previous IS NOT NULL;
        UPDATE users SET play_ticks = t.play FROM (
            SELECT user_id, SUM(CAST(score * {{TicksPerPoint}} AS INTEGER) + 1) AS play FROM scores WHERE status = 1 GROUP BY user_id) AS t
        WHERE users.id = t.user_id;
        """,
        // Short windows walk each day of theirs from the top (see SqliteStore.WalkDays).
        $$"""
        CREATE INDEX scores_by_day ON scores ({{DayOf}}, score DESC, rank_ticks, user_id) WHERE ranked = 1;
        """,
        // Every score cost a write to an index of all of a player's scores that only moderation read; unhiding a
        // player now reads the table instead, and new scores go in faster.
        """
        DROP INDEX scores_by_user;
        """,
    ];

    // The least play per point, for the migration's sum; rounded up per score like Climb.LeastPlayTicks.
    private static string TicksPerPoint => (TimeSpan.TicksPerSecond / Climb.MaxClimbRate).ToString("R", CultureInfo.InvariantCulture);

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
            // Steps take the migration's time where they need one; it is our own number, not input.
            connection.Execute(string.Format(CultureInfo.InvariantCulture, Steps[step], DateTime.UtcNow.Ticks), transaction: transaction);
        }
        // PRAGMA takes no parameters; the value is our own constant.
        connection.Execute($"PRAGMA user_version = {Steps.Length}", transaction: transaction);
        transaction.Commit();
    }
}
