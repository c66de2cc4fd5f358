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
        // Once the ranking function; it is now defined at every start (AddFunction below), so this step is empty.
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
    /// index when that chain is long or grows long now, as in add_scores.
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

    private static string AwaitingReplaySql => "'" + ScoreChain.AwaitingReplay + "'";

    // ScoreChain.RankNew inside the server: a batch of new scores is stored and ranked in one round trip, so a
    // player's lock is held for microseconds per score, not for round trips. Each row is inserted once with its
    // outcome, never inserted and then updated: every extra version of a row is one more for the vacuum to clear
    // and one more set of index entries. The outcomes are worked out first, in each player's time order
    // (plausibility decides which scores rank at all); then the rows go in, and a score that a later, strictly
    // higher one of the same batch beats goes in out of the index: a player's burst of rising scores leaves one
    // entry per batch in the ranking index, not one dead entry per score for every walk to pass until the vacuum
    // comes. A player's chain that reaches LongChain scores takes them out of the index, and its new ones never
    // enter it. Defined at every start, so it follows the code.
    private static readonly string AddFunction = $$"""
        DROP FUNCTION IF EXISTS add_scores(text[], text[], integer[], bigint[], integer[], bigint[], bigint[], boolean, double precision, bigint, bigint);
        CREATE OR REPLACE FUNCTION add_scores(p_ids text[], p_users text[], p_scores integer[], p_date_ticks bigint[],
            p_date_offsets integer[], p_rank_ticks bigint[], p_received bigint[], p_check boolean, p_rate double precision,
            p_window bigint, p_ahead bigint, p_await_replay boolean) RETURNS void LANGUAGE plpgsql AS $fn$
        DECLARE
            r record;
            u record;
            b record;
            known boolean := false;
            stored boolean;
            need bigint;
            play bigint;
            later integer;
            previous bigint;
            is_long boolean;
            chain_length integer;
            beaten text[];
            fresh text[];
            o_ids text[] := '{}';
            o_kinds text[] := '{}';
            o_reasons text[] := '{}';
            o_needs bigint[] := '{}';
            last_user text := NULL;
        BEGIN
            -- The ids are distinct; those stored before are left to the insert, which keeps what is stored.
            SELECT coalesce(array_agg(x.id), '{}') INTO fresh FROM unnest(p_ids) AS x (id)
            WHERE NOT EXISTS (SELECT 1 FROM scores WHERE scores.id = x.id);
            FOR r IN
                SELECT x.id, x.user_id, x.score, x.received
                FROM unnest(p_ids, p_users, p_scores, p_rank_ticks, p_received) AS x (id, user_id, score, rank_ticks, received)
                WHERE x.id = ANY(fresh) AND x.user_id IS NOT NULL
                ORDER BY x.user_id, x.rank_ticks, x.id
            LOOP
                IF last_user IS DISTINCT FROM r.user_id THEN
                    SELECT created_ticks, play_ticks, hidden INTO u FROM users WHERE id = r.user_id FOR UPDATE;
                    known := FOUND;
                    play := u.play_ticks;
                    last_user := r.user_id;
                END IF;
                CONTINUE WHEN NOT known;
                need := ceil(r.score::double precision * 10000000 / p_rate)::bigint;
                o_ids := o_ids || r.id;
                IF p_await_replay THEN
                    o_kinds := o_kinds || 'held'::text;
                    o_reasons := o_reasons || {{AwaitingReplaySql}}::text;
                    o_needs := o_needs || 0::bigint;
                    CONTINUE;
                END IF;
                IF p_check AND play + need > r.received - u.created_ticks THEN
                    o_kinds := o_kinds || 'held'::text;
                    o_reasons := o_reasons || format('needs %s s of play; the player had existed %s s and its ranked scores needed %s s',
                        round(need / 1e7), round((r.received - u.created_ticks) / 1e7), round(play / 1e7));
                    o_needs := o_needs || 0::bigint;
                    CONTINUE;
                END IF;
                play := play + need;
                o_kinds := o_kinds || CASE WHEN u.hidden THEN 'ranked' ELSE 'chain' END;
                o_reasons := o_reasons || NULL::text;
                o_needs := o_needs || need;
            END LOOP;
            FOR r IN
                SELECT x.id, x.user_id, x.score, x.date_ticks, x.date_offset, x.rank_ticks, x.received, o.kind, o.reason, o.need,
                    max(CASE WHEN o.kind = 'chain' THEN x.score END) OVER (PARTITION BY x.user_id
                        ORDER BY x.rank_ticks DESC, x.id DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS batch_later
                FROM unnest(p_ids, p_users, p_scores, p_date_ticks, p_date_offsets, p_rank_ticks, p_received)
                    AS x (id, user_id, score, date_ticks, date_offset, rank_ticks, received)
                LEFT JOIN unnest(o_ids, o_kinds, o_reasons, o_needs) AS o (id, kind, reason, need) ON o.id = x.id
                WHERE x.id = ANY(fresh)
                ORDER BY x.user_id, x.rank_ticks, x.id
            LOOP
                later := r.batch_later;
                IF r.kind = 'chain' AND (later IS NULL OR later <= r.score) THEN
                    SELECT score INTO later FROM scores
                    WHERE user_id = r.user_id AND cand AND (rank_ticks, id) > (r.rank_ticks, r.id) ORDER BY rank_ticks, id LIMIT 1;
                END IF;
                IF r.kind IS DISTINCT FROM 'chain' OR later > r.score THEN
                    INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, ranked, status, held_reason)
                    VALUES (r.id, r.user_id, r.score, r.date_ticks, r.date_offset, r.rank_ticks, false,
                        CASE r.kind WHEN 'held' THEN 2 WHEN 'ranked' THEN 1 WHEN 'chain' THEN 1 ELSE 0 END, r.reason)
                    ON CONFLICT (id) DO NOTHING;
                    stored := FOUND;
                ELSE
                    previous := NULL;
                    beaten := '{}';
                    FOR b IN
                        SELECT id, score, rank_ticks FROM scores
                        WHERE user_id = r.user_id AND cand AND (rank_ticks, id) < (r.rank_ticks, r.id) ORDER BY rank_ticks DESC, id DESC
                    LOOP
                        IF b.score >= r.score THEN
                            previous := b.rank_ticks;
                            EXIT;
                        END IF;
                        beaten := beaten || b.id;
                    END LOOP;
                    SELECT users.long_chain INTO is_long FROM users WHERE id = r.user_id;
                    INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, status, cand, ranked, prev_ticks, eligible_ticks)
                    VALUES (r.id, r.user_id, r.score, r.date_ticks, r.date_offset, r.rank_ticks, 1, true,
                        NOT is_long AND (previous IS NULL OR previous + p_window <= r.received + p_ahead),
                        previous, CASE WHEN is_long THEN NULL ELSE previous + p_window END)
                    ON CONFLICT (id) DO NOTHING;
                    stored := FOUND;
                    IF stored THEN
                        IF cardinality(beaten) > 0 THEN
                            UPDATE scores SET cand = false, ranked = false WHERE id = ANY(beaten);
                        END IF;
                        IF NOT is_long THEN
                            SELECT count(*) INTO chain_length FROM (SELECT 1 FROM scores WHERE user_id = r.user_id AND cand ORDER BY rank_ticks LIMIT {{LongChain}}) AS c;
                            IF chain_length >= {{LongChain}} THEN
                                UPDATE users SET long_chain = true WHERE id = r.user_id;
                                UPDATE scores SET ranked = false, eligible_ticks = NULL
                                WHERE user_id = r.user_id AND cand AND (ranked OR eligible_ticks IS NOT NULL);
                            END IF;
                        END IF;
                    END IF;
                END IF;
                IF NOT stored AND r.kind IS NOT NULL THEN
                    -- Another writer stored this id since the outcomes were worked out, and they counted its play time.
                    RAISE EXCEPTION 'score % was stored meanwhile', r.id USING ERRCODE = 'serialization_failure';
                END IF;
                IF r.need > 0 THEN
                    UPDATE users SET play_ticks = play_ticks + r.need WHERE id = r.user_id;
                END IF;
            END LOOP;
        END
        $fn$;
        """;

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
        await connection.ExecuteAsync(AddFunction, transaction: transaction).ConfigureAwait(false);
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
