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
        // Players whose chains grew long leave the ranking index; their best in a window is looked up (see LongChainBests).
        $$"""
        ALTER TABLE users ADD COLUMN long_chain INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX users_long_chain ON users (id) WHERE long_chain = 1;
        UPDATE users SET long_chain = 1 WHERE id IN (
            SELECT user_id FROM scores WHERE cand = 1 GROUP BY user_id HAVING count(*) >= {{ScoreChain.LongChain}});
        UPDATE scores SET ranked = 0, eligible_ticks = NULL
        WHERE cand = 1 AND user_id IN (SELECT id FROM users INDEXED BY users_long_chain WHERE long_chain = 1);
        """,
        // Each public name's lookalike skeleton (see NameSkeleton), filled in for the names already there after the steps.
        """
        ALTER TABLE users ADD COLUMN tarko_skeleton TEXT;
        CREATE INDEX users_by_skeleton ON users (tarko_skeleton) WHERE tarko_skeleton IS NOT NULL;
        """,
        // Replays behind scores, and the queue of those not yet played (see ReplaySql).
        """
        CREATE TABLE replays (
            score_id TEXT NOT NULL PRIMARY KEY,
            user_id TEXT,
            body_hash BLOB NOT NULL UNIQUE,
            file BLOB NOT NULL,
            state INTEGER NOT NULL,
            reason TEXT,
            seed INTEGER,
            received_ticks INTEGER NOT NULL,
            lease_ticks INTEGER,
            claimed_by TEXT,
            attempts INTEGER NOT NULL DEFAULT 0,
            cpu_seconds REAL
        );
        CREATE INDEX replays_queue ON replays (received_ticks) WHERE state < 2;
        CREATE INDEX replays_seeds ON replays (user_id, seed) WHERE state = 2;
        """,
        // Every ranked score cost a write to a time index that the day index answers as well (a range of days, then
        // the instant): of the indexes a score goes in, this one cost add-score the most on a 1M board.
        """
        DROP INDEX scores_by_time;
        """,
        // The day of a verified daily climb (see ReplaySql.Finish): its runs share the day's seed, and the day's board reads them.
        """
        ALTER TABLE replays ADD COLUMN daily INTEGER;
        CREATE INDEX replays_daily ON replays (daily) WHERE daily IS NOT NULL;
        """,
    ];

    private const int SkeletonStep = 6;

    /// <summary>
    /// Each long-chain player's best in the window from @Since, with the ranked rows' columns: the chain's earliest
    /// score in the window, one seek in the chain index per player.
    /// </summary>
    public const string LongChainBests = """
        SELECT s.user_id AS UserId, s.score AS Score, s.rank_ticks AS RankTicks
        FROM users AS u INDEXED BY users_long_chain JOIN scores AS s ON s.id = (
            SELECT id FROM scores INDEXED BY scores_chain WHERE user_id = u.id AND cand = 1 AND rank_ticks >= @Since ORDER BY rank_ticks, id LIMIT 1)
        WHERE u.long_chain = 1
        """;

    /// <summary>
    /// ScoreChain's last step on SQLite (unhiding, releasing): the score joins its player's chain, out of the index
    /// when that chain is long; FlagLongChain follows, for a chain this makes long.
    /// </summary>
    public const string JoinChainRow = """
        UPDATE scores SET cand = 1, ranked = @Listed AND u.long_chain = 0, prev_ticks = @Previous,
            eligible_ticks = CASE WHEN u.long_chain = 1 THEN NULL ELSE @Eligible END
        FROM users AS u WHERE scores.id = @Id AND u.id = @User;
        """;

    /// <summary>
    /// Marks @User long-chained once its chain holds ScoreChain.LongChain scores; one row changed when it does now.
    /// Reads at most that many entries of the chain index.
    /// </summary>
    public static readonly string FlagLongChain = $"""
        UPDATE users SET long_chain = 1 WHERE id = @User AND long_chain = 0
            AND (SELECT count(*) FROM (SELECT 1 FROM scores WHERE user_id = @User AND cand = 1 LIMIT {ScoreChain.LongChain})) >= {ScoreChain.LongChain}
        """;

    /// <summary>Takes a player who just became long-chained out of the ranking index and the waiting list.</summary>
    public const string LeaveIndex = """
        UPDATE scores SET ranked = 0, eligible_ticks = NULL WHERE user_id = @User AND cand = 1 AND (ranked = 1 OR eligible_ticks IS NOT NULL)
        """;

    // The least play per point, for the migration's sum; rounded up per score like Climb.LeastPlayTicks.
    private static string TicksPerPoint => (TimeSpan.TicksPerSecond / Climb.MaxClimbRate).ToString("R", CultureInfo.InvariantCulture);

    public static int CurrentVersion => Steps.Length;

    /// <summary>Creates or upgrades the schema; an upgrade is announced with its estimate, and afterwards the planner's
    /// statistics are renewed and the log the upgrade wrote is copied back and emptied before any write comes.</summary>
    public static void Apply(SqliteConnection connection, ILogger? logger = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int version;
        using (SqliteTransaction transaction = connection.BeginTransaction(deferred: false))
        {
            version = connection.ExecuteScalar<int>("PRAGMA user_version", transaction: transaction);
            if (version > Steps.Length)
            {
                throw new InvalidOperationException(
                    $"The database has schema version {version}; this service knows up to {Steps.Length}. Run a newer service.");
            }
            if (version > 0 && version < Steps.Length)
            {
                SchemaUpgrade.Starting(logger, "SQLite", version, Steps.Length,
                    connection.ExecuteScalar<long>("SELECT count(*) FROM scores", transaction: transaction), SchemaUpgrade.SqliteScoresPerSecond);
            }
            for (int step = version; step < Steps.Length; step++)
            {
                // Steps take the migration's time where they need one; it is our own number, not input.
                connection.Execute(string.Format(CultureInfo.InvariantCulture, Steps[step], DateTime.UtcNow.Ticks), transaction: transaction);
            }
            if (version < SkeletonStep)
            {
                FillSkeletons(connection, transaction);
            }
            // PRAGMA takes no parameters; the value is our own constant.
            connection.Execute($"PRAGMA user_version = {Steps.Length}", transaction: transaction);
            transaction.Commit();
        }
        if (version > 0 && version < Steps.Length)
        {
            // Without this the writer would start on a log as large as the whole upgrade, which every page read searches.
            connection.Execute("PRAGMA analysis_limit = 1000; ANALYZE; PRAGMA wal_checkpoint(TRUNCATE);");
            SchemaUpgrade.Done(logger, "SQLite", watch.Elapsed);
        }
    }

    private static void FillSkeletons(SqliteConnection connection, SqliteTransaction transaction)
    {
        List<(string Id, string Name)> named = connection.Query<(string, string)>(
            "SELECT id, tarko_name FROM users WHERE tarko_name IS NOT NULL", transaction: transaction).AsList();
        using SqliteCommand update = connection.CreateCommand();
        update.Transaction = transaction;
        update.CommandText = "UPDATE users SET tarko_skeleton = $skeleton WHERE id = $id";
        SqliteParameter skeleton = update.Parameters.Add("$skeleton", SqliteType.Text);
        SqliteParameter id = update.Parameters.Add("$id", SqliteType.Text);
        foreach ((string userId, string name) in named)
        {
            skeleton.Value = (object?)Names.NameSkeleton.For(name) ?? DBNull.Value;
            id.Value = userId;
            update.ExecuteNonQuery();
        }
    }
}
