using System.Globalization;
using Dapper;
using Npgsql;
using Quillo.Wire;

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
        // Plausibility, moderation and the per-player chains (see ScoreChain). Scores ranked so far stay ranked;
        // their players' time counts from when the service registered them.
        $$"""
        ALTER TABLE users ADD COLUMN play_ticks bigint NOT NULL DEFAULT 0, ADD COLUMN hidden boolean NOT NULL DEFAULT false;
        ALTER TABLE scores ADD COLUMN status integer NOT NULL DEFAULT 0, ADD COLUMN cand boolean NOT NULL DEFAULT false,
            ADD COLUMN prev_ticks bigint, ADD COLUMN eligible_ticks bigint, ADD COLUMN held_reason text;
        UPDATE scores SET status = 1, cand = true WHERE ranked;
        CREATE INDEX scores_by_user ON scores (user_id, rank_ticks, id);
        CREATE INDEX scores_chain ON scores (user_id, rank_ticks, id) WHERE cand;
        CREATE INDEX scores_waiting ON scores (eligible_ticks) WHERE cand AND NOT ranked;
        CREATE INDEX scores_held ON scores (rank_ticks) WHERE status = 2;
        UPDATE scores SET cand = false, ranked = false FROM (
            SELECT id AS beaten_id, score AS beaten_score, max(score) OVER (PARTITION BY user_id ORDER BY rank_ticks DESC, id DESC
                ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS later_best
            FROM scores WHERE status = 1) AS b
        WHERE scores.id = b.beaten_id AND b.later_best > b.beaten_score;
        UPDATE scores SET prev_ticks = p.previous, eligible_ticks = p.previous + {{ScoreChain.ShortestWindowTicks}},
            ranked = p.previous + {{ScoreChain.ShortestWindowTicks}} <= {0} FROM (
            SELECT id AS chain_id, lag(rank_ticks) OVER (PARTITION BY user_id ORDER BY rank_ticks, id) AS previous
            FROM scores WHERE cand) AS p
        WHERE scores.id = p.chain_id AND p.previous IS NOT NULL;
        UPDATE users SET play_ticks = t.play FROM (
            SELECT user_id, sum(ceil(score * {{TicksPerPoint}})::bigint) AS play FROM scores WHERE status = 1 GROUP BY user_id) AS t
        WHERE users.id = t.user_id;
        """,
        // Once the ranking function, later defined at every start; scores are now ranked by the service (PostgresBatchRanking).
        // The function is left in databases that have it: an older instance sharing the database may still call it.
        "SELECT 1",
        // Players whose chains grew long: their best in a window is looked up, not walked past (see LongChain).
        """
        ALTER TABLE users ADD COLUMN long_chain boolean NOT NULL DEFAULT false;
        CREATE INDEX users_long_chain ON users (id) WHERE long_chain;
        """,
        // Once dropped here; without it the planner read a player's chain by scanning the table. Back where it went.
        "CREATE INDEX IF NOT EXISTS scores_by_user ON scores (user_id, rank_ticks, id);",
        // Each public name's lookalike skeleton (see NameSkeleton), filled in for the names already there after the steps.
        """
        ALTER TABLE users ADD COLUMN tarko_skeleton text COLLATE "C";
        CREATE INDEX users_by_skeleton ON users (tarko_skeleton) WHERE tarko_skeleton IS NOT NULL;
        """,
        // Replays behind scores, and the queue of those not yet played (see ReplaySql).
        """
        CREATE TABLE replays (
            score_id text COLLATE "C" NOT NULL PRIMARY KEY,
            user_id text COLLATE "C",
            body_hash bytea NOT NULL UNIQUE,
            file bytea NOT NULL,
            state integer NOT NULL,
            reason text,
            seed integer,
            received_ticks bigint NOT NULL,
            lease_ticks bigint,
            claimed_by text,
            attempts integer NOT NULL DEFAULT 0,
            cpu_seconds double precision
        );
        CREATE INDEX replays_queue ON replays (received_ticks) WHERE state < 2;
        CREATE INDEX replays_seeds ON replays (user_id, seed) WHERE state = 2;
        """,
        // The day of a verified daily climb (see ReplaySql.Finish): its runs share the day's seed, and the day's board reads them.
        """
        ALTER TABLE replays ADD COLUMN daily integer;
        CREATE INDEX replays_daily ON replays (daily) WHERE daily IS NOT NULL;
        """,
    ];

    private const int SkeletonStep = 6;

    /// <summary>
    /// A player whose chain reaches this many scores leaves the ranking index for good: falling scores spread over
    /// days would otherwise each join it a day after the one before, and a walk over a long window pass them one by
    /// one. Such a player's best in a window is the chain's earliest score in it, one index lookup per player.
    /// </summary>
    internal const int LongChain = 32;

    /// <summary>
    /// ScoreChain's last step on PostgreSQL (unhiding, releasing): the score joins its player's chain, out of the
    /// index when that chain is long or grows long now, as for new scores (PostgresBatchRanking).
    /// </summary>
    internal static readonly string JoinChainRow = $$"""
        UPDATE scores SET cand = true, ranked = @Listed::boolean AND NOT u.long_chain, prev_ticks = @Previous::bigint,
            eligible_ticks = CASE WHEN u.long_chain THEN NULL ELSE @Eligible::bigint END
        FROM users AS u WHERE scores.id = @Id AND u.id = @User;
        WITH flagged AS (
            UPDATE users SET long_chain = true WHERE id = @User AND NOT long_chain
                AND (SELECT count(*) FROM (SELECT 1 FROM scores WHERE user_id = @User AND cand ORDER BY rank_ticks LIMIT {{LongChain}}) AS c) >= {{LongChain}}
            RETURNING id)
        UPDATE scores SET ranked = false, eligible_ticks = NULL
        WHERE user_id IN (SELECT id FROM flagged) AND cand AND (ranked OR eligible_ticks IS NOT NULL);
        """;

    /// <summary>Each long-chain player's best in the window from @Since, with the ranked rows' columns.</summary>
    internal const string LongChainBests = """
        SELECT h.id AS UserId, b.score AS Score, b.rank_ticks AS RankTicks FROM users AS h CROSS JOIN LATERAL (
            SELECT score, rank_ticks FROM scores WHERE user_id = h.id AND cand AND rank_ticks >= @Since ORDER BY rank_ticks, id LIMIT 1) AS b
        WHERE h.long_chain
        """;

    // The least play per point, for the migration's sum; rounded up per score like Climb.LeastPlayTicks.
    private static string TicksPerPoint => (TimeSpan.TicksPerSecond / Climb.MaxClimbRate).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Creates or upgrades the schema; an upgrade is announced with its estimate, and afterwards the tables it
    /// rewrote are vacuumed and analysed, so the write path meets neither dead rows nor stale statistics.</summary>
    public static async Task ApplyAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken, ILogger? logger = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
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
        bool upgrade = version > 0 && version < Steps.Length;
        if (upgrade)
        {
            SchemaUpgrade.Starting(logger, "PostgreSQL", version, Steps.Length,
                await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM scores", transaction: transaction).ConfigureAwait(false),
                SchemaUpgrade.PostgresScoresPerSecond);
        }
        for (int step = version; step < Steps.Length; step++)
        {
            // Steps take the migration's time where they need one; it is our own number, not input. A step over a
            // large board takes minutes: no command time limit (the default 30 s failed the upgrade of a 1M board).
            await connection.ExecuteAsync(new CommandDefinition(string.Format(CultureInfo.InvariantCulture, Steps[step], DateTime.UtcNow.Ticks),
                transaction: transaction, commandTimeout: 0, cancellationToken: cancellationToken)).ConfigureAwait(false);
        }
        if (version < SkeletonStep)
        {
            await FillSkeletonsAsync(connection, transaction).ConfigureAwait(false);
        }
        if (version < Steps.Length)
        {
            await connection.ExecuteAsync("DELETE FROM leaderboard_schema; INSERT INTO leaderboard_schema (version) VALUES (@Version)",
                new { Version = Steps.Length }, transaction).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        if (upgrade)
        {
            // Every row was rewritten a few times over: outside the transaction, as VACUUM must be.
            foreach (string table in new[] { "scores", "users" })
            {
                // One statement each: VACUUM runs in no transaction, not even a batch's implicit one.
                await connection.ExecuteAsync(new CommandDefinition($"VACUUM (ANALYZE) {table}", commandTimeout: 0, cancellationToken: cancellationToken))
                    .ConfigureAwait(false);
            }
            SchemaUpgrade.Done(logger, "PostgreSQL", watch.Elapsed);
        }
    }

    private static async Task FillSkeletonsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        List<(string Id, string Name)> named = (await connection.QueryAsync<(string, string)>(
            "SELECT id, tarko_name FROM users WHERE tarko_name IS NOT NULL", transaction: transaction).ConfigureAwait(false)).AsList();
        // A few statements for any number of players: the pairs go as two arrays.
        const int Chunk = 10_000;
        for (int at = 0; at < named.Count; at += Chunk)
        {
            List<(string Id, string Name)> part = named.GetRange(at, Math.Min(Chunk, named.Count - at));
            await connection.ExecuteAsync(
                new CommandDefinition("UPDATE users SET tarko_skeleton = s.skeleton FROM unnest(@Ids, @Skeletons) AS s(id, skeleton) WHERE users.id = s.id",
                new { Ids = part.Select(p => p.Id).ToArray(), Skeletons = part.Select(p => Names.NameSkeleton.For(p.Name)).ToArray() },
                transaction, commandTimeout: 0)).ConfigureAwait(false);
        }
    }
}
