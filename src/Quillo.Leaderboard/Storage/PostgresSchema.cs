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
        // Once the ranking function; it is now defined at every start (RankFunction below), so this step is empty.
        "SELECT 1",
        // Players whose chains grew long: their best in a window is looked up, not walked past (see LongChain).
        """
        ALTER TABLE users ADD COLUMN long_chain boolean NOT NULL DEFAULT false;
        CREATE INDEX users_long_chain ON users (id) WHERE long_chain;
        """,
    ];

    /// <summary>
    /// A player whose chain reaches this many scores leaves the ranking index for good: falling scores spread over
    /// days would otherwise each join it a day after the one before, and a walk over a long window pass them one by
    /// one. Such a player's best in a window is the chain's earliest score in it, one index lookup per player.
    /// </summary>
    internal const int LongChain = 32;

    /// <summary>Each long-chain player's best in the window from @Since, with the ranked rows' columns.</summary>
    internal const string LongChainBests = """
        SELECT h.id AS UserId, b.score AS Score, b.rank_ticks AS RankTicks FROM users AS h CROSS JOIN LATERAL (
            SELECT score, rank_ticks FROM scores WHERE user_id = h.id AND cand AND rank_ticks >= @Since ORDER BY rank_ticks, id LIMIT 1) AS b
        WHERE h.long_chain
        """;

    // The least play per point, for the migration's sum; rounded up per score like Climb.LeastPlayTicks.
    private static string TicksPerPoint => (TimeSpan.TicksPerSecond / Climb.MaxClimbRate).ToString("R", CultureInfo.InvariantCulture);

    // ScoreChain.RankNew inside the server: a batch of scores is ranked in one round trip, so the player's lock is
    // held for microseconds per score, not for round trips. Each score is written once with its outcome: every
    // extra version of a row is one more for the vacuum to clear. Plausibility goes first, in each player's time
    // order; then the chains, where a score that a later, strictly higher one of the same batch beats is only
    // marked ranked: a player's burst of rising scores leaves one entry per batch in the ranking index, not one
    // dead entry per score for every walk to pass until the vacuum comes. A player's chain that reaches LongChain
    // scores takes them out of the index, and its new ones never enter it. Defined at every start, so it follows the code.
    private static readonly string RankFunction = $$"""
        CREATE OR REPLACE FUNCTION rank_new_scores(p_ids text[], p_received bigint[], p_check boolean, p_rate double precision,
            p_window bigint, p_ahead bigint) RETURNS void LANGUAGE plpgsql AS $fn$
        DECLARE
            r record;
            u record;
            b record;
            need bigint;
            later integer;
            previous bigint;
            is_long boolean;
            chain_length integer;
            chain_ids text[] := '{}';
            chain_received bigint[] := '{}';
        BEGIN
            FOR r IN
                SELECT s.id, s.user_id, s.score, x.received
                FROM unnest(p_ids, p_received) AS x (id, received) JOIN scores AS s ON s.id = x.id
                WHERE s.user_id IS NOT NULL AND s.status = 0
                ORDER BY s.user_id, s.rank_ticks, s.id
            LOOP
                SELECT created_ticks, play_ticks, hidden INTO u FROM users WHERE id = r.user_id FOR UPDATE;
                CONTINUE WHEN NOT FOUND;
                need := ceil(r.score::double precision * 10000000 / p_rate)::bigint;
                IF p_check AND u.play_ticks + need > r.received - u.created_ticks THEN
                    UPDATE scores SET status = 2, held_reason = format(
                        'needs %s s of play; the player had existed %s s and its ranked scores needed %s s',
                        round(need / 1e7), round((r.received - u.created_ticks) / 1e7), round(u.play_ticks / 1e7))
                    WHERE id = r.id;
                    CONTINUE;
                END IF;
                UPDATE users SET play_ticks = play_ticks + need WHERE id = r.user_id;
                IF u.hidden THEN
                    UPDATE scores SET status = 1 WHERE id = r.id;
                    CONTINUE;
                END IF;
                chain_ids := chain_ids || r.id;
                chain_received := chain_received || r.received;
            END LOOP;
            FOR r IN
                SELECT s.id, s.user_id, s.score, s.rank_ticks, x.received, max(s.score) OVER (PARTITION BY s.user_id
                    ORDER BY s.rank_ticks DESC, s.id DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS batch_later
                FROM unnest(chain_ids, chain_received) AS x (id, received) JOIN scores AS s ON s.id = x.id
                ORDER BY s.user_id, s.rank_ticks, s.id
            LOOP
                later := r.batch_later;
                IF later IS NULL OR later <= r.score THEN
                    SELECT score INTO later FROM scores
                    WHERE user_id = r.user_id AND cand AND (rank_ticks, id) > (r.rank_ticks, r.id) ORDER BY rank_ticks, id LIMIT 1;
                END IF;
                IF later > r.score THEN
                    UPDATE scores SET status = 1 WHERE id = r.id;
                    CONTINUE;
                END IF;
                previous := NULL;
                FOR b IN
                    SELECT id, score, rank_ticks FROM scores
                    WHERE user_id = r.user_id AND cand AND (rank_ticks, id) < (r.rank_ticks, r.id) ORDER BY rank_ticks DESC, id DESC
                LOOP
                    IF b.score >= r.score THEN
                        previous := b.rank_ticks;
                        EXIT;
                    END IF;
                    UPDATE scores SET cand = false, ranked = false WHERE id = b.id;
                END LOOP;
                SELECT users.long_chain INTO is_long FROM users WHERE id = r.user_id;
                UPDATE scores SET status = 1, cand = true,
                    ranked = NOT is_long AND (previous IS NULL OR previous + p_window <= r.received + p_ahead),
                    prev_ticks = previous, eligible_ticks = CASE WHEN is_long THEN NULL ELSE previous + p_window END
                WHERE id = r.id;
                IF NOT is_long THEN
                    SELECT count(*) INTO chain_length FROM (SELECT 1 FROM scores WHERE user_id = r.user_id AND cand LIMIT {{LongChain}}) AS c;
                    IF chain_length >= {{LongChain}} THEN
                        UPDATE users SET long_chain = true WHERE id = r.user_id;
                        UPDATE scores SET ranked = false, eligible_ticks = NULL
                        WHERE user_id = r.user_id AND cand AND (ranked OR eligible_ticks IS NOT NULL);
                    END IF;
                END IF;
            END LOOP;
        END
        $fn$;
        """;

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
            // Steps take the migration's time where they need one; it is our own number, not input.
            await connection.ExecuteAsync(string.Format(CultureInfo.InvariantCulture, Steps[step], DateTime.UtcNow.Ticks), transaction: transaction)
                .ConfigureAwait(false);
        }
        await connection.ExecuteAsync(RankFunction, transaction: transaction).ConfigureAwait(false);
        if (version < Steps.Length)
        {
            await connection.ExecuteAsync("DELETE FROM leaderboard_schema; INSERT INTO leaderboard_schema (version) VALUES (@Version)",
                new { Version = Steps.Length }, transaction).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }
}
