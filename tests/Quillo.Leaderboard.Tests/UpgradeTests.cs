/*
 * Checks that opening a database in an older layout brings it up to date without changing what
 * players see. The first test writes the oldest layout by hand on either engine, starts the whole
 * service on it and looks at the log, the table statistics and the score rules afterwards. The
 * other two fill a SQLite file through the current store, then turn it back with SQL: they restore
 * old indexes, drop newer columns and lower user_version, so that the next InitializeAsync has an
 * upgrade to do. Both compare top lists taken before and after against one fixed "now".
 * Connections must be closed and pools cleared before the file is altered or its folder deleted.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>A database written before plausibility and the ranking chains, before the day index or before long chains left the index, is upgraded in place.</summary>
public sealed class UpgradeTests
{
    // The first schema, as services before the upgrade made it (the same text on both engines but for types).
    private const string FirstSchema = """
        CREATE TABLE users (id {T} NOT NULL PRIMARY KEY, public_id {T} NOT NULL UNIQUE, name text, tarko_name text,
            birth_ticks bigint NOT NULL, birth_offset integer NOT NULL, registration_ticks bigint NOT NULL, registration_offset integer NOT NULL,
            created_ticks bigint NOT NULL, updated_ticks bigint NOT NULL);
        CREATE TABLE scores (id {T} NOT NULL PRIMARY KEY, user_id {T}, score integer NOT NULL, date_ticks bigint NOT NULL,
            date_offset integer NOT NULL, rank_ticks bigint NOT NULL, ranked {B} NOT NULL);
        CREATE INDEX scores_by_score ON scores (score DESC, rank_ticks, user_id) WHERE ranked{W};
        CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked{W};
        """;

    /// <summary>
    /// Runs once per engine, and is skipped where that engine is unavailable. The old data is
    /// written before the service starts, because the upgrade happens during its start.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Ranked_scores_stay_ranked_and_their_play_time_counts_after_the_upgrade(Engine engine)
    {
        Engines.SkipIfUnavailable(engine);
        string folder = Directory.CreateTempSubdirectory("quillo-lb-upgrade-").FullName;
        // Null means SQLite, and the branches below choose by it. On Postgres the test works in a
        // schema scope of its own, which is disposed at the end.
        PostgresSchemaScope? schema = engine == Engine.Postgres ? await PostgresSchemaScope.CreateAsync(Engines.PostgresConnectionString!) : null;
        try
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            string player = "aaaaaaaaaaaaaaaaaaaaaaaa";
            // This id gets a score but no row in users, so its 900 points are stored unranked and
            // must not appear in the top list, although they are the highest.
            string unknown = "bbbbbbbbbbbbbbbbbbbbbbbb";
            long hour = TimeSpan.TicksPerHour;
            // Registration one hour ago sets the play time that the two new scores below are
            // measured against.
            long created = now.UtcTicks - hour;
            // The player's three scores total 1,000 points (200, 500 and 300), with 500 as the
            // best. The ranked flags stay placeholders because SQLite stores 1 and 0 where
            // Postgres needs true and false.
            string rows = $"""
                INSERT INTO users VALUES ('{player}', 'cccccccccccccccccccccccc', 'n', 'old', 0, 0, {created}, 0, {created}, {created});
                INSERT INTO scores VALUES ('000000000000000000000001', '{player}', 200, {now.UtcTicks - (3 * hour)}, 0, {now.UtcTicks - (3 * hour)}, @RANKED@);
                INSERT INTO scores VALUES ('000000000000000000000002', '{player}', 500, {now.UtcTicks - (2 * hour)}, 0, {now.UtcTicks - (2 * hour)}, @RANKED@);
                INSERT INTO scores VALUES ('000000000000000000000003', '{player}', 300, {now.UtcTicks - hour}, 0, {now.UtcTicks - hour}, @RANKED@);
                INSERT INTO scores VALUES ('000000000000000000000004', '{unknown}', 900, {now.UtcTicks - hour}, 0, {now.UtcTicks - hour}, @UNRANKED@);
                """;
            if (schema is null)
            {
                // The file name must be the one the service opens in its data folder, or it would
                // start on an empty database. Without pooling, disposing the connection really
                // closes the file before the service starts.
                await using var sqlite = new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")};Pooling=False");
                await sqlite.OpenAsync();
                await using SqliteCommand command = sqlite.CreateCommand();
                // SQLite has no boolean type, so the partial indexes need "WHERE ranked = 1" where
                // Postgres takes the bare column. The old version number is kept in user_version.
                command.CommandText = FirstSchema.Replace("{T}", "TEXT").Replace("{B}", "INTEGER").Replace("{W}", " = 1")
                    + rows.Replace("@RANKED@", "1").Replace("@UNRANKED@", "0") + "PRAGMA user_version = 1;";
                await command.ExecuteNonQueryAsync();
            }
            else
            {
                await using var postgres = new NpgsqlConnection(schema.ConnectionString);
                await postgres.OpenAsync();
                // The "C" collation orders text by bytes, as SQLite does by default, so ids sort
                // alike on both engines. Postgres has no user_version, so the version goes into a
                // table of one row.
                await using var command = new NpgsqlCommand(FirstSchema.Replace("{T}", "text COLLATE \"C\"").Replace("{B}", "boolean").Replace("{W}", "")
                    + rows.Replace("@RANKED@", "true").Replace("@UNRANKED@", "false")
                    + "CREATE TABLE leaderboard_schema (version integer NOT NULL); INSERT INTO leaderboard_schema VALUES (1);", postgres);
                await command.ExecuteNonQueryAsync();
            }

            // Registered as a logger provider through Services, so it is in place before the
            // upgrade writes its line during the start.
            var log = new LogCapture();
            // Play time checking is switched on here, as the last part of the test depends on a
            // score being held for lack of it.
            await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                Engine = engine,
                DataFolder = folder,
                PostgresConnectionString = schema?.ConnectionString,
                CheckPlayTime = true,
                Services = services => services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(log),
            });
            // Announced with its size before it ran; and it leaves no log to copy back and no table without statistics.
            Assert.Contains(log.Lines, l => l.Contains("schema from version 1 to", StringComparison.Ordinal) && l.Contains("over 4 scores", StringComparison.Ordinal));
            if (schema is null)
            {
                // The log's size is read before this test opens its own connection. A missing file
                // counts as empty, since SQLite may remove the log when the last connection
                // closes.
                string wal = service.SqlitePath + "-wal";
                Assert.Equal(0, File.Exists(wal) ? new FileInfo(wal).Length : 0);
                await using var sqlite = new SqliteConnection($"Data Source={service.SqlitePath};Pooling=False;Mode=ReadOnly");
                await sqlite.OpenAsync();
                await using SqliteCommand stats = sqlite.CreateCommand();
                // ANALYZE fills sqlite_stat1, so a row for scores shows that statistics were
                // gathered after the upgrade.
                stats.CommandText = "SELECT count(*) FROM sqlite_stat1 WHERE tbl = 'scores'";
                Assert.NotEqual(0L, (long)(await stats.ExecuteScalarAsync())!);
            }
            else
            {
                await using var postgres = new NpgsqlConnection(schema.ConnectionString);
                await postgres.OpenAsync();
                // These two columns record manual VACUUM and ANALYZE runs only; the autovacuum
                // daemon has columns of its own. Finding both tables therefore cannot be the
                // daemon's doing.
                await using var vacuumed = new NpgsqlCommand(
                    "SELECT count(*) FROM pg_stat_user_tables WHERE schemaname = current_schema() AND relname IN ('scores', 'users') AND last_vacuum IS NOT NULL AND last_analyze IS NOT NULL", postgres);
                Assert.Equal(2L, (long)(await vacuumed.ExecuteScalarAsync())!);
            }
            // Taken before any new score is sent, so it shows the upgraded rows alone.
            List<TopRow> before = await service.Client.TopAsync(-1);
            // A name from before the upgrade counts against lookalikes too ("old" in Cyrillic letters here).
            (System.Net.HttpStatusCode lookalike, _) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", "\u043E\u04CF\u0501"));
            // The old layout stored nothing but the name itself to compare with, so the upgrade
            // has to cover existing rows and not only later registrations.
            Assert.Equal(System.Net.HttpStatusCode.Conflict, lookalike);
            // The hour since registration holds the 1,000 points already ranked (1.43 s) and 3,598 s more: 2,518,600 points.
            string fits = NewScoreId();
            string tooMuch = NewScoreId();
            // The order matters. At 700 points a second, 2,518,000 fits and leaves 600 of the
            // 2,518,600, too few for the 2,000 that follow. Sent the other way round, the 2,000
            // would fit and the large score would not.
            await service.Client.AddScoreAsync(fits, 2_518_000, now.AddMinutes(-1), player);
            await service.Client.AddScoreAsync(tooMuch, 2_000, now.AddMinutes(-1), player);

            // The list shows one row per player with the best score, so 200 and 300 are absent.
            Assert.Equal([("old", 500)], before.Select(r => (r.TarkoName, r.Score)));
            Assert.Equal([("old", 2_518_000)], (await service.Client.TopAsync(-1)).Select(r => (r.TarkoName, r.Score)));
            // The score that did not fit is kept as held instead of being lost, and it is the only
            // one: none of the upgraded scores may be held.
            Assert.Equal([2_000], (await service.Store.HeldAsync()).Select(h => h.Score));
        }
        finally
        {
            // The service is declared inside the try block, so it has already stopped when its
            // schema goes.
            if (schema is not null)
            {
                await schema.DisposeAsync();
            }
            // Pooled connections keep the database file open, and on Windows an open file would
            // stop the folder from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The window starts two days back. Of the scores 700, 400 and 300, the highest is 3.5 days old
    /// and falls outside, so 400 leads. A list that ignored the window would show 700.
    /// </summary>
    [Fact]
    public async Task A_sqlite_file_from_before_the_day_index_gets_it_loses_the_player_index_and_lists_the_same()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-upgrade-").FullName;
        string path = Path.Combine(folder, "leaderboard.db");
        try
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            var fields = new ProfileFields(null, "old", DateTimeOffset.MinValue, now.AddDays(-30));
            IReadOnlyList<RankedEntry> before;
            await using (var store = new SqliteStore(path, checkPlayTime: false))
            {
                await store.InitializeAsync(CancellationToken.None);
                string player = (await store.CreateUserAsync(NewScoreId(), NewScoreId(), fields, now.AddDays(-30))).Id;
                foreach ((int value, double daysAgo) in new[] { (700, 3.5), (400, 1.5), (300, 0.5) })
                {
                    DateTimeOffset at = now.AddDays(-daysAgo);
                    await store.AddScoreAsync(new StoredScore(NewScoreId(), value, at, player, at), now);
                }
                // Kept for comparison after the reopening; the same "now" is used there, so the
                // window does not move between the two calls.
                before = await store.TopAsync(now.AddDays(-2), 100, CancellationToken.None);
            }
            // The store may have left pooled connections behind, and the SQL below changes the
            // schema under them.
            SqliteConnection.ClearAllPools();
            // What the service before the day index left: the same tables without it and with the player index, one version back.
            await using (var sqlite = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await sqlite.OpenAsync();
                await using SqliteCommand command = sqlite.CreateCommand();
                // Each index on a column goes before the column, since SQLite refuses to drop a
                // column that is still indexed. Setting user_version to 2 is what makes the next
                // opening treat the file as old; without it the missing parts would go unnoticed.
                command.CommandText = """
                    DROP TABLE replays;
                    CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked = 1;
                    DROP INDEX users_by_skeleton; ALTER TABLE users DROP COLUMN tarko_skeleton;
                    DROP INDEX scores_by_day; CREATE INDEX scores_by_user ON scores (user_id, rank_ticks, id);
                    DROP INDEX users_long_chain; ALTER TABLE users DROP COLUMN long_chain; PRAGMA user_version = 2;
                    """;
                await command.ExecuteNonQueryAsync();
            }

            await using (var store = new SqliteStore(path, checkPlayTime: false))
            {
                // The upgrade from version 2 runs in this call, so the list below is read from the
                // new layout.
                await store.InitializeAsync(CancellationToken.None);

                Assert.Equal([("old", 400)], before.Select(e => (e.TarkoName, e.Score)));
                // The first assertion pins the actual value and this one the match after the
                // upgrade, so two equally wrong lists cannot pass.
                Assert.Equal([("old", 400)], (await store.TopAsync(now.AddDays(-2), 100, CancellationToken.None)).Select(e => (e.TarkoName, e.Score)));
            }
            await using (var sqlite = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await sqlite.OpenAsync();
                await using SqliteCommand command = sqlite.CreateCommand();
                // The query joins whichever of the three index names exist. The exact answer
                // "scores_by_day" therefore proves two things at once: the day index was created
                // and the other two were removed.
                command.CommandText = "SELECT group_concat(name, ' ') FROM sqlite_schema WHERE name IN ('scores_by_day', 'scores_by_user', 'scores_by_time')";
                Assert.Equal("scores_by_day", await command.ExecuteScalarAsync());
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // Before long chains left the index, a falling player's chain scores joined it one by one as each turned a day
    // old. The upgrade takes such a player out of it for good; the lists stay what they were.
    [Fact]
    public async Task A_sqlite_file_from_before_long_chains_left_the_index_takes_them_out_and_lists_the_same()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-upgrade-").FullName;
        string path = Path.Combine(folder, "leaderboard.db");
        try
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            long day = TimeSpan.TicksPerDay;
            var fields = new ProfileFields(null, null, DateTimeOffset.MinValue, now.AddDays(-30));
            string hot;
            string other;
            // Windows of one, two and seven days, each with a different leader pair, so the
            // upgrade is checked at several depths of the chain.
            int[] windows = [-1, -2, -7];
            var before = new List<List<(string?, int)>>();
            await using (var store = new SqliteStore(path, checkPlayTime: false))
            {
                await store.InitializeAsync(CancellationToken.None);
                hot = (await store.CreateUserAsync(NewScoreId(), NewScoreId(), fields with { TarkoName = "hot" }, now.AddDays(-30))).Id;
                other = (await store.CreateUserAsync(NewScoreId(), NewScoreId(), fields with { TarkoName = "other" }, now.AddDays(-30))).Id;
                // Falling over ten days, one score every six hours; the other player sits between the hot one's values.
                for (int i = 0; i < 40; i++)
                {
                    // Score i was made 240 - 6i hours ago and is worth 5,000 - 10i. The first is
                    // ten days old with 5,000 points, the last (i = 39) six hours old with 4,610.
                    // Each is lower than the one before, so the whole run forms one falling chain.
                    DateTimeOffset at = now.AddHours(-240 + (i * 6));
                    await store.AddScoreAsync(new StoredScore(NewScoreId(), 5_000 - (i * 10), at, hot, at), now);
                }
                foreach ((int value, double daysAgo) in new[] { (4_900, 6.5), (4_700, 1.5), (4_500, 0.5) })
                {
                    DateTimeOffset at = now.AddDays(-daysAgo);
                    await store.AddScoreAsync(new StoredScore(NewScoreId(), value, at, other, at), now);
                }
                foreach (int window in windows)
                {
                    // Stored as plain name and score pairs, which compare by value with the lists
                    // read after the upgrade.
                    before.Add([.. (await store.TopAsync(now.AddDays(window), 100, CancellationToken.None)).Select(e => (e.TarkoName, e.Score))]);
                }
            }
            SqliteConnection.ClearAllPools();
            // What the service before left: no long-chain mark, and every chain score a day past the one before it ranked.
            await using (var sqlite = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await sqlite.OpenAsync();
                await using SqliteCommand command = sqlite.CreateCommand();
                // A chain score becomes eligible a day after the one before it, and is ranked once
                // that moment has passed or if it has no predecessor. The user_version of 4 marks
                // the file as older than the long-chain column, which is dropped here along with
                // its index.
                command.CommandText = $"""
                    DROP TABLE replays;
                    CREATE INDEX scores_by_time ON scores (rank_ticks, score, user_id) WHERE ranked = 1;
                    DROP INDEX users_by_skeleton; ALTER TABLE users DROP COLUMN tarko_skeleton;
                    DROP INDEX users_long_chain; ALTER TABLE users DROP COLUMN long_chain;
                    UPDATE scores SET eligible_ticks = prev_ticks + {day},
                        ranked = CASE WHEN prev_ticks IS NULL OR prev_ticks + {day} <= {now.UtcTicks} THEN 1 ELSE 0 END WHERE cand = 1;
                    PRAGMA user_version = 4;
                    """;
                await command.ExecuteNonQueryAsync();
                // Score i is ranked when its predecessor is at least 24 hours old. For i = 37 the
                // predecessor is exactly 24 hours old and still counts, so 0 to 37 make 38 ranked
                // scores, and the last two are waiting. This confirms the old state before the
                // upgrade is tried.
                Assert.Equal(38L, await CountAsync(sqlite, $"SELECT count(*) FROM scores WHERE user_id = '{hot}' AND ranked = 1"));
            }

            await using (var store = new SqliteStore(path, checkPlayTime: false))
            {
                await store.InitializeAsync(CancellationToken.None);
                // Two days ahead, the two waiting scores would both be past their eligible time, 6
                // and 12 hours from now. If the upgrade had left them their eligible times, this
                // call could rank them and the final count would show it.
                await store.PromoteAsync(now.AddDays(2));
                DateTimeOffset at = now.AddMinutes(-1);
                // At 1,000 points this is below the last value of 4,610, so it extends the falling
                // chain. It must stay out of the index as well, and being so low it cannot change
                // any list.
                await store.AddScoreAsync(new StoredScore(NewScoreId(), 1_000, at, hot, at), now);

                // The hot player's best in a window is the oldest score inside it, the edge
                // included: i = 36 at 24 hours gives 4,640, i = 32 at 48 hours gives 4,680, and i
                // = 12 at 168 hours gives 4,880. The other player's 4,500, 4,700 and 4,900 fall on
                // either side, so the leader changes with the window.
                Assert.Equal([[("hot", 4_640), ("other", 4_500)], [("other", 4_700), ("hot", 4_680)], [("other", 4_900), ("hot", 4_880)]], before);
                for (int w = 0; w < windows.Length; w++)
                {
                    // Read after the promotion and the added score, so the lists must hold through
                    // both and not just directly after the upgrade.
                    Assert.Equal(before[w], (await store.TopAsync(now.AddDays(windows[w]), 100, CancellationToken.None)).Select(e => (e.TarkoName, e.Score)));
                }
            }
            await using (var sqlite = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await sqlite.OpenAsync();
                // No ranked score and no pending time may remain, or a later promotion could bring
                // the chain back. The lists above still show this player, so they do not depend on
                // the ranked flag for such a chain.
                Assert.Equal(0L, await CountAsync(sqlite, $"SELECT count(*) FROM scores WHERE user_id = '{hot}' AND (ranked = 1 OR eligible_ticks IS NOT NULL)"));
                // Three scores with at least a day between them do not make a long chain, so this
                // player keeps ordinary ranking. The upgrade must not clear everyone.
                Assert.Equal(3L, await CountAsync(sqlite, $"SELECT count(*) FROM scores WHERE user_id = '{other}' AND ranked = 1"));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the text as given and reads its first value. The callers pass count queries, which
    /// return one row even when nothing matches, so the result is a long and not null.
    /// </summary>
    private static async Task<long> CountAsync(SqliteConnection sqlite, string sql)
    {
        await using SqliteCommand command = sqlite.CreateCommand();
        command.CommandText = sql;
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
