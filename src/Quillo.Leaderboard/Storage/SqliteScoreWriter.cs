/*
 * Stores one incoming score at a time inside the caller's transaction. Add guards the score with a
 * savepoint and hands it to Store, which reads the player, settles the status, asks Place for the
 * position in the chain and inserts the row. Only a new, ranked row then goes on to change its
 * player's play time and the other scores of the chain. All statements come from Prepare, which
 * keeps one command per SQL text for the current connection. Those commands and their parameters
 * are shared by all calls, so calls must not overlap.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Quillo.Wire;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// New scores on the SQLite writer's connection (only the writer thread uses it). A score's fate (unranked, held,
/// or ranked and where in its player's chain, see ScoreChain) is worked out before it is stored, and the row goes in
/// once with it: each index it belongs to takes it once, instead of once on insert and again on every update. The
/// statements are prepared once for the connection; preparing them anew for every score cost more than running them.
/// </summary>
internal sealed class SqliteScoreWriter(ScoreChain chain) : IDisposable
{
    /// <summary>
    /// Keyed by the whole SQL text, so values must go in as parameters: a text with a value written
    /// into it would add another command on each call, kept until Dispose.
    /// </summary>
    private readonly Dictionary<string, SqliteCommand> _commands = [];
    private SqliteConnection? _connection;

    public AddScoreResult Add(SqliteConnection connection, SqliteTransaction transaction, StoredScore score, DateTimeOffset receivedAt)
    {
        // A prepared command belongs to the connection that made it, so another connection means
        // dropping them all. On the first call the field is null and there is nothing to drop.
        if (!ReferenceEquals(connection, _connection))
        {
            Dispose();
            _connection = connection;
        }
        Run(transaction, "SAVEPOINT one_score");
        try
        {
            AddScoreResult result = Store(transaction, score, receivedAt, connection);
            Run(transaction, "RELEASE one_score");
            return result;
        }
        catch (SqliteException)
        {
            // A failing write undoes only itself, so the others of its batch still commit.
            Run(transaction, "ROLLBACK TO one_score");
            // ROLLBACK TO undoes the work but leaves the savepoint open; without this release the
            // next score's savepoint would nest inside it.
            Run(transaction, "RELEASE one_score");
            throw;
        }
    }

    public void Dispose()
    {
        foreach (SqliteCommand command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        _connection = null;
    }

    private AddScoreResult Store(SqliteTransaction transaction, StoredScore score, DateTimeOffset receivedAt, SqliteConnection connection)
    {
        // These defaults stand for a score without a user id or with an id not in the users table:
        // it is still stored, but adds no play time.
        int status = ScoreChain.Unranked;
        long need = 0;
        string? why = null;
        ChainPlace place = default;
        bool longChain = false;
        if (score.UserId is not null && ReadUser(transaction, score.UserId) is { } user)
        {
            // Worked out before the branches because both the check below and the play time update
            // after the insert use it.
            need = Climb.LeastPlayTicks(score.ScoreValue);
            long existed = receivedAt.UtcTicks - user.CreatedTicks;
            if (chain.AwaitsReplay)
            {
                // Its play time is judged when the replay says how long the run was.
                status = ScoreChain.Held;
                why = ScoreChain.AwaitingReplay;
            }
            else if (chain.ChecksPlayTime && user.PlayTicks + need > existed)
            {
                // With 60 minutes since the player was created and 50 already counted, a score
                // needing 15 is held (65 > 60), while one needing 10 is ranked, as equality
                // passes. A held score's need is not added to play_ticks here.
                status = ScoreChain.Held;
                why = ScoreChain.HeldReason(need, existed, user.PlayTicks);
            }
            else
            {
                status = ScoreChain.Ranked;
                // A hidden player's score still gets the ranked status and counts towards play
                // time, but is given no place in the chain.
                if (!user.Hidden)
                {
                    longChain = user.LongChain;
                    place = Place(transaction, score.UserId, score.Id, score.ScoreValue, score.RankedAt.UtcTicks, receivedAt.UtcTicks);
                }
            }
        }
        if (place.Joins && longChain)
        {
            // A long chain's scores stay out of the index for good: its player's best is looked up.
            place = place with { Eligible = null, Listed = false };
        }
        if (!Insert(transaction, score, status, why, place))
        {
            // Sent before: stored as it was then, and nothing else changes.
            ScoreRow stored = connection.QuerySingle<ScoreRow>(
                $"SELECT {Rows.ScoreColumns} FROM scores WHERE id = @Id", new { score.Id }, transaction);
            return new AddScoreResult(stored.ToStored(), false);
        }
        // Reached only when the row is new, so a score sent twice adds its play time once.
        if (status == ScoreChain.Ranked)
        {
            SqliteCommand play = Prepare(transaction, "UPDATE users SET play_ticks = play_ticks + $need WHERE id = $user");
            play.Parameters["$need"].Value = need;
            play.Parameters["$user"].Value = score.UserId;
            play.ExecuteNonQuery();
            // A beaten score loses both flags: with cand = 0 the chain queries below no longer see
            // it, and with ranked = 0 it leaves the ranking.
            foreach (string beaten in place.Joins ? place.Beats : [])
            {
                SqliteCommand leave = Prepare(transaction, "UPDATE scores SET cand = 0, ranked = 0 WHERE id = $id");
                leave.Parameters["$id"].Value = beaten;
                leave.ExecuteNonQuery();
            }
            if (place.Joins && !longChain)
            {
                LeaveIndexIfLong(transaction, score.UserId!);
            }
        }
        return new AddScoreResult(score, true);
    }

    /// <summary>
    /// Null when no user has this id, which leaves the score unranked.
    /// </summary>
    private (long CreatedTicks, long PlayTicks, bool Hidden, bool LongChain)? ReadUser(SqliteTransaction transaction, string userId)
    {
        SqliteCommand command = Prepare(transaction, "SELECT created_ticks, play_ticks, hidden, long_chain FROM users WHERE id = $user");
        command.Parameters["$user"].Value = userId;
        using SqliteDataReader reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0) : null;
    }

    // A chain that this score made long takes its player out of the ranking index.
    private void LeaveIndexIfLong(SqliteTransaction transaction, string userId)
    {
        SqliteCommand flag = Prepare(transaction, SqliteSchema.FlagLongChain.Replace("@User", "$user", StringComparison.Ordinal));
        flag.Parameters["$user"].Value = userId;
        if (flag.ExecuteNonQuery() == 1)
        {
            SqliteCommand leave = Prepare(transaction, SqliteSchema.LeaveIndex.Replace("@User", "$user", StringComparison.Ordinal));
            leave.Parameters["$user"].Value = userId;
            leave.ExecuteNonQuery();
        }
    }

    private ChainPlace Place(SqliteTransaction transaction, string userId, string id, int value, long rankTicks, long nowTicks)
    {
        SqliteCommand later = Prepare(transaction,
            "SELECT id, score, rank_ticks FROM scores WHERE user_id = $user AND cand = 1 AND (rank_ticks, id) > ($ticks, $id) ORDER BY rank_ticks, id LIMIT 1");
        // At most one row, the nearest later candidate. Order is by instant, then id: for a new
        // (100, "b"), (100, "c") is later and (100, "a") earlier.
        List<ChainRow> next = Chain(later, userId, rankTicks, id);
        // The callback fetches the next page of earlier candidates, continuing strictly before the
        // last row it is given, so no row comes twice.
        return ScoreChain.Place(next.Count > 0 ? next[0] : null, Earlier(transaction, userId, rankTicks, id), value, nowTicks,
            last => Earlier(transaction, userId, last.RankTicks, last.Id));
    }

    private List<ChainRow> Earlier(SqliteTransaction transaction, string userId, long rankTicks, string id) => Chain(Prepare(transaction,
        $"SELECT id, score, rank_ticks FROM scores WHERE user_id = $user AND cand = 1 AND (rank_ticks, id) < ($ticks, $id) ORDER BY rank_ticks DESC, id DESC LIMIT {ScoreChain.Page}"),
        userId, rankTicks, id);

    /// <summary>
    /// Reads every row into a list and closes the reader before returning, since the same cached
    /// command may be run again for the next page.
    /// </summary>
    private static List<ChainRow> Chain(SqliteCommand command, string userId, long rankTicks, string id)
    {
        command.Parameters["$user"].Value = userId;
        command.Parameters["$ticks"].Value = rankTicks;
        command.Parameters["$id"].Value = id;
        var rows = new List<ChainRow>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new ChainRow { Id = reader.GetString(0), Score = reader.GetInt32(1), RankTicks = reader.GetInt64(2) });
        }
        return rows;
    }

    /// <summary>
    /// False when the id is already stored. Only that conflict is passed over; another constraint
    /// failure throws and is rolled back in Add.
    /// </summary>
    private bool Insert(SqliteTransaction transaction, StoredScore score, int status, string? why, ChainPlace place)
    {
        SqliteCommand insert = Prepare(transaction, """
            INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, ranked, status, cand, prev_ticks, eligible_ticks, held_reason)
            VALUES ($id, $user, $score, $date_ticks, $date_offset, $rank_ticks, $ranked, $status, $cand, $prev_ticks, $eligible_ticks, $why)
            ON CONFLICT (id) DO NOTHING
            """);
        insert.Parameters["$id"].Value = score.Id;
        // A parameter's value may not be a plain null here; a missing value has to be sent as
        // DBNull.
        insert.Parameters["$user"].Value = (object?)score.UserId ?? DBNull.Value;
        insert.Parameters["$score"].Value = score.ScoreValue;
        insert.Parameters["$date_ticks"].Value = Rows.Ticks(score.Date);
        insert.Parameters["$date_offset"].Value = Rows.Offset(score.Date);
        insert.Parameters["$rank_ticks"].Value = score.RankedAt.UtcTicks;
        // A score can be in the chain without being ranked: joining but not listed gives cand = 1
        // and ranked = 0, as for a long chain's scores.
        insert.Parameters["$ranked"].Value = place.Joins && place.Listed ? 1 : 0;
        insert.Parameters["$status"].Value = status;
        insert.Parameters["$cand"].Value = place.Joins ? 1 : 0;
        insert.Parameters["$prev_ticks"].Value = place.Joins ? (object?)place.Previous ?? DBNull.Value : DBNull.Value;
        insert.Parameters["$eligible_ticks"].Value = place.Joins ? (object?)place.Eligible ?? DBNull.Value : DBNull.Value;
        insert.Parameters["$why"].Value = (object?)why ?? DBNull.Value;
        return insert.ExecuteNonQuery() == 1;
    }

    private void Run(SqliteTransaction transaction, string sql) => Prepare(transaction, sql).ExecuteNonQuery();

    // The command for this text, prepared on first use; its parameters are named in the text ($name).
    private SqliteCommand Prepare(SqliteTransaction transaction, string sql)
    {
        if (!_commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _connection!.CreateCommand();
            command.CommandText = sql;
            // Matches lower-case letters and underscores only, so a name such as $day2 would be
            // registered as $day. A name used twice in a text is added once.
            foreach (System.Text.RegularExpressions.Match name in System.Text.RegularExpressions.Regex.Matches(sql, @"\$[a-z_]+"))
            {
                if (!command.Parameters.Contains(name.Value))
                {
                    command.Parameters.Add(new SqliteParameter(name.Value, null));
                }
            }
            command.Prepare();
            _commands.Add(sql, command);
        }
        // Set on each call, as a cached command outlives the transaction it last ran in. Parameter
        // values also stay from the last run, so callers must set each one again.
        command.Transaction = transaction;
        return command;
    }
}
