using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quillo.Wire;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// Fills the service's tables directly (the HTTP path would take minutes for a million rows). The columns are
/// the service's own; scores are skewed like real play and spread over three years, all of registered players.
/// Every score goes in ranked and in the ranking index. On PostgreSQL a player's chain (see the service's ScoreChain)
/// may then hold more than it must, which only costs the walk; on SQLite the chains are then cut to what the service
/// itself leaves, as the first new score of each player would otherwise clean up its player's stale entries.
/// </summary>
internal sealed class Seeder(int players, int scores, int seed = 1234)
{
    private static readonly TimeSpan Spread = TimeSpan.FromDays(3 * 365);

    // The chain length at which the service takes a player out of the ranking index.
    private const int LongChain = 32;

    /// <summary>Every seeded player registered before its first score could be dated, so all of its scores are plausible.</summary>
    public static long RegisteredTicks { get; } = DateTime.UtcNow.Ticks - Spread.Ticks - TimeSpan.TicksPerDay;

    public string[] PlayerIds { get; } = Enumerable.Range(0, players).Select(_ => ObjectId.NewId().ToString()).ToArray();

    /// <summary>Each player's newest score (UTC ticks), to pick players who are ranked in a window.</summary>
    public long[] LatestTicks { get; } = new long[players];

    private string[] PublicIds { get; } = Enumerable.Range(0, players).Select(_ => ObjectId.NewId().ToString()).ToArray();

    public TimeSpan SeedSqlite(string databasePath)
    {
        var watch = Stopwatch.StartNew();
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using (SqliteTransaction transaction = connection.BeginTransaction())
        {
            using SqliteCommand users = connection.CreateCommand();
            users.Transaction = transaction;
            users.CommandText = """
                INSERT INTO users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks)
                VALUES ($id, $public, $name, $name, 0, 0, $since, 0, $since, $now)
                """;
            SqliteParameter id = users.Parameters.Add("$id", SqliteType.Text);
            SqliteParameter publicId = users.Parameters.Add("$public", SqliteType.Text);
            SqliteParameter name = users.Parameters.Add("$name", SqliteType.Text);
            users.Parameters.AddWithValue("$now", DateTime.UtcNow.Ticks);
            users.Parameters.AddWithValue("$since", RegisteredTicks);
            for (int i = 0; i < PlayerIds.Length; i++)
            {
                id.Value = PlayerIds[i];
                publicId.Value = PublicIds[i];
                name.Value = Name(i);
                users.ExecuteNonQuery();
            }
            using SqliteCommand insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, ranked, status, cand)
                VALUES ($id, $user, $score, $ticks, 0, $ticks, 1, 1, 1)
                """;
            SqliteParameter scoreId = insert.Parameters.Add("$id", SqliteType.Text);
            SqliteParameter user = insert.Parameters.Add("$user", SqliteType.Text);
            SqliteParameter value = insert.Parameters.Add("$score", SqliteType.Integer);
            SqliteParameter ticks = insert.Parameters.Add("$ticks", SqliteType.Integer);
            foreach ((string Id, string User, int Score, long Ticks) row in Rows())
            {
                scoreId.Value = row.Id;
                user.Value = row.User;
                value.Value = row.Score;
                ticks.Value = row.Ticks;
                insert.ExecuteNonQuery();
            }
            using SqliteCommand chains = connection.CreateCommand();
            chains.Transaction = transaction;
            // The service's chain rules from scratch: a score a later, higher one of its player beats leaves the
            // index; a chain score joins it a day after the one before it; a player whose chain is long leaves it.
            chains.CommandText = $"""
                UPDATE scores SET cand = 0, ranked = 0 FROM (
                    SELECT id AS beaten_id, score AS beaten_score, MAX(score) OVER (PARTITION BY user_id ORDER BY rank_ticks DESC, id DESC
                        ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS later_best
                    FROM scores) AS b
                WHERE scores.id = b.beaten_id AND b.later_best > b.beaten_score;
                UPDATE scores SET prev_ticks = p.previous, eligible_ticks = p.previous + {TimeSpan.TicksPerDay},
                    ranked = CASE WHEN p.previous + {TimeSpan.TicksPerDay} <= {DateTime.UtcNow.Ticks} THEN 1 ELSE 0 END FROM (
                    SELECT id AS chain_id, LAG(rank_ticks) OVER (PARTITION BY user_id ORDER BY rank_ticks, id) AS previous
                    FROM scores WHERE cand = 1) AS p
                WHERE scores.id = p.chain_id AND p.previous IS NOT NULL;
                UPDATE users SET long_chain = 1 WHERE id IN (SELECT user_id FROM scores WHERE cand = 1 GROUP BY user_id HAVING count(*) >= {LongChain});
                UPDATE scores SET ranked = 0, eligible_ticks = NULL WHERE cand = 1 AND user_id IN (SELECT id FROM users WHERE long_chain = 1);
                """;
            chains.ExecuteNonQuery();
            transaction.Commit();
        }
        using SqliteCommand analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
        return watch.Elapsed;
    }

    public async Task<TimeSpan> SeedPostgresAsync(string connectionString)
    {
        var watch = Stopwatch.StartNew();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        long now = DateTime.UtcNow.Ticks;
        await using (NpgsqlBinaryImporter users = await connection.BeginBinaryImportAsync(
            "COPY users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < PlayerIds.Length; i++)
            {
                await users.WriteRowAsync(default, PlayerIds[i], PublicIds[i], Name(i), Name(i), 0L, 0, RegisteredTicks, 0, RegisteredTicks, now);
            }
            await users.CompleteAsync();
        }
        await using (NpgsqlBinaryImporter rows = await connection.BeginBinaryImportAsync(
            "COPY scores (id, user_id, score, date_ticks, date_offset, rank_ticks, ranked, status, cand) FROM STDIN (FORMAT BINARY)"))
        {
            foreach ((string Id, string User, int Score, long Ticks) row in Rows())
            {
                await rows.StartRowAsync();
                await rows.WriteAsync(row.Id, NpgsqlDbType.Text);
                await rows.WriteAsync(row.User, NpgsqlDbType.Text);
                await rows.WriteAsync(row.Score, NpgsqlDbType.Integer);
                await rows.WriteAsync(row.Ticks, NpgsqlDbType.Bigint);
                await rows.WriteAsync(0, NpgsqlDbType.Integer);
                await rows.WriteAsync(row.Ticks, NpgsqlDbType.Bigint);
                await rows.WriteAsync(true, NpgsqlDbType.Boolean);
                await rows.WriteAsync(1, NpgsqlDbType.Integer);
                await rows.WriteAsync(true, NpgsqlDbType.Boolean);
            }
            await rows.CompleteAsync();
        }
        foreach (string table in new[] { "users", "scores" })
        {
            // Index-only scans need the visibility map that VACUUM writes.
            await using var vacuum = new NpgsqlCommand($"VACUUM ANALYZE {table}", connection) { CommandTimeout = 600 };
            await vacuum.ExecuteNonQueryAsync();
        }
        return watch.Elapsed;
    }

    // The first schema, as the first services made it (the same text on both engines but for types).
    private const string FirstSchema = """
        CREATE TABLE users (id {T} NOT NULL PRIMARY KEY, public_id {T} NOT NULL UNIQUE, name text, tarko_name text,
            birth_ticks bigint NOT NULL, birth_offset integer NOT NULL, registration_ticks bigint NOT NULL, registration_offset integer NOT NULL,
            created_ticks bigint NOT NULL, updated_ticks bigint NOT NULL){R};
        CREATE TABLE scores (id {T} NOT NULL PRIMARY KEY, user_id {T}, score integer NOT NULL, date_ticks bigint NOT NULL,
            date_offset integer NOT NULL, rank_ticks bigint NOT NULL, ranked {B} NOT NULL){R};
        CREATE INDEX scores_by_score ON scores (score DESC, rank_ticks, user_id) WHERE ranked{W};
        CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked{W};
        """;

    /// <summary>A board written by the first service: its schema, every score ranked, to be upgraded in place by the service.</summary>
    public TimeSpan SeedFirstSchemaSqlite(string databasePath)
    {
        var watch = Stopwatch.StartNew();
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using (SqliteCommand schema = connection.CreateCommand())
        {
            schema.CommandText = "PRAGMA journal_mode = WAL;" + FirstSchema.Replace("{T}", "TEXT").Replace("{B}", "INTEGER").Replace("{W}", " = 1")
                .Replace("{R}", " WITHOUT ROWID") + "PRAGMA user_version = 1;";
            schema.ExecuteNonQuery();
        }
        using (SqliteTransaction transaction = connection.BeginTransaction())
        {
            using SqliteCommand users = connection.CreateCommand();
            users.Transaction = transaction;
            users.CommandText = """
                INSERT INTO users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks)
                VALUES ($id, $public, $name, $name, 0, 0, $since, 0, $since, $since)
                """;
            SqliteParameter id = users.Parameters.Add("$id", SqliteType.Text);
            SqliteParameter publicId = users.Parameters.Add("$public", SqliteType.Text);
            SqliteParameter name = users.Parameters.Add("$name", SqliteType.Text);
            users.Parameters.AddWithValue("$since", RegisteredTicks);
            for (int i = 0; i < PlayerIds.Length; i++)
            {
                id.Value = PlayerIds[i];
                publicId.Value = PublicIds[i];
                name.Value = Name(i);
                users.ExecuteNonQuery();
            }
            using SqliteCommand insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO scores VALUES ($id, $user, $score, $ticks, 0, $ticks, 1)";
            SqliteParameter scoreId = insert.Parameters.Add("$id", SqliteType.Text);
            SqliteParameter user = insert.Parameters.Add("$user", SqliteType.Text);
            SqliteParameter value = insert.Parameters.Add("$score", SqliteType.Integer);
            SqliteParameter ticks = insert.Parameters.Add("$ticks", SqliteType.Integer);
            foreach ((string Id, string User, int Score, long Ticks) row in Rows())
            {
                scoreId.Value = row.Id;
                user.Value = row.User;
                value.Value = row.Score;
                ticks.Value = row.Ticks;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        using (SqliteCommand checkpoint = connection.CreateCommand())
        {
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        return watch.Elapsed;
    }

    public async Task<TimeSpan> SeedFirstSchemaPostgresAsync(string connectionString)
    {
        var watch = Stopwatch.StartNew();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var schema = new NpgsqlCommand(FirstSchema.Replace("{T}", "text COLLATE \"C\"").Replace("{B}", "boolean").Replace("{W}", "").Replace("{R}", "")
            + "CREATE TABLE leaderboard_schema (version integer NOT NULL); INSERT INTO leaderboard_schema VALUES (1);", connection))
        {
            await schema.ExecuteNonQueryAsync();
        }
        await using (NpgsqlBinaryImporter users = await connection.BeginBinaryImportAsync(
            "COPY users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < PlayerIds.Length; i++)
            {
                await users.WriteRowAsync(default, PlayerIds[i], PublicIds[i], Name(i), Name(i), 0L, 0, RegisteredTicks, 0, RegisteredTicks, RegisteredTicks);
            }
            await users.CompleteAsync();
        }
        await using (NpgsqlBinaryImporter rows = await connection.BeginBinaryImportAsync(
            "COPY scores (id, user_id, score, date_ticks, date_offset, rank_ticks, ranked) FROM STDIN (FORMAT BINARY)"))
        {
            foreach ((string Id, string User, int Score, long Ticks) row in Rows())
            {
                await rows.WriteRowAsync(default, row.Id, row.User, row.Score, row.Ticks, 0, row.Ticks, true);
            }
            await rows.CompleteAsync();
        }
        // As a board in use would be: vacuumed and analysed by autovacuum long before the upgrade.
        foreach (string table in new[] { "users", "scores" })
        {
            await using var vacuum = new NpgsqlCommand($"VACUUM ANALYZE {table}", connection) { CommandTimeout = 600 };
            await vacuum.ExecuteNonQueryAsync();
        }
        return watch.Elapsed;
    }

    private IEnumerable<(string Id, string User, int Score, long Ticks)> Rows()
    {
        var random = new Random(seed);
        long end = DateTime.UtcNow.Ticks;
        long spread = Spread.Ticks;
        for (int i = 0; i < scores; i++)
        {
            // Heavy tail like heights reached: most runs are short, a few go very far.
            int score = (int)Math.Min(100_000_000, -Math.Log(1 - random.NextDouble()) * 5_000);
            int player = random.Next(PlayerIds.Length);
            long ticks = end - random.NextInt64(spread);
            LatestTicks[player] = Math.Max(LatestTicks[player], ticks);
            yield return (ObjectId.NewId().ToString(), PlayerIds[player], score, ticks);
        }
    }

    /// <summary>Players with a score in the last <paramref name="days"/> days (a minute's margin at the edge).</summary>
    public string[] RankedWithin(int days)
    {
        long since = DateTime.UtcNow.AddDays(-days).AddMinutes(1).Ticks;
        return PlayerIds.Where((_, i) => LatestTicks[i] >= since).ToArray();
    }

    private static string Name(int i) => i % 3 == 0 ? $"تارکو {i}" : $"Tarko {i}";
}
