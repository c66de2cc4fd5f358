using Npgsql;
using NpgsqlTypes;
using Quillo.Wire;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// ScoreChain's rules for a batch of new PostgreSQL scores, worked out here and written set-wise. One round trip
/// reads what is stored under the batch's ids, locks its players in id order and reads their chains' newest scores;
/// one more writes every new row with its final outcome (inserted once, never inserted and then updated), takes out
/// the chain scores they beat and adds the play time. A statement per score, as the server-side function before
/// this ran them, cost several times the work itself. The rules: plausibility in each player's time order, a score
/// that a later, strictly higher one of the same batch beats goes in out of the index, a chain that reaches
/// LongChain scores leaves the index for good. The player locks keep this exact with several services on one
/// database.
/// </summary>
internal static class PostgresBatchRanking
{
    private const int Page = ScoreChain.Page;

    private const string LockPlayers =
        "SELECT id, created_ticks, play_ticks, hidden, long_chain FROM users WHERE id = ANY($1) ORDER BY id FOR UPDATE";

    // Without locks: held scores change nothing of their player's.
    private const string ReadPlayers = "SELECT id, created_ticks, play_ticks, hidden, long_chain FROM users WHERE id = ANY($1)";

    private const string StoredBefore = $"SELECT {Rows.ScoreColumns} FROM scores WHERE id = ANY($1)";

    // Each player's newest chain scores, newest first, after the lock: a statement of its own sees what the
    // writers we waited for committed.
    private static readonly string ChainTails = $"""
        SELECT u.id, c.id, c.score, c.rank_ticks FROM unnest($1::text[]) AS u (id) CROSS JOIN LATERAL (
            SELECT id, score, rank_ticks FROM scores WHERE user_id = u.id AND cand ORDER BY rank_ticks DESC, id DESC LIMIT {Page}) AS c
        """;

    private static readonly string ChainBefore = $"""
        SELECT id, score, rank_ticks FROM scores WHERE user_id = $1 AND cand AND (rank_ticks, id) < ($2, $3)
        ORDER BY rank_ticks DESC, id DESC LIMIT {Page}
        """;

    private static readonly string CountBefore = $"""
        SELECT count(*) FROM (SELECT 1 FROM scores WHERE user_id = $1 AND cand AND (rank_ticks, id) < ($2, $3) LIMIT {ScoreChain.LongChain}) AS c
        """;

    // Registered players' scores: their outcomes and play time were worked out for an id no one had stored, so
    // one stored meanwhile by another writer fails the batch, to be tried again (see PrimaryKey).
    private const string InsertRanked = """
        INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, status, cand, ranked, prev_ticks, eligible_ticks, held_reason)
        SELECT * FROM unnest($1::text[], $2::text[], $3::integer[], $4::bigint[], $5::integer[], $6::bigint[], $7::integer[], $8::boolean[],
            $9::boolean[], $10::bigint[], $11::bigint[], $12::text[])
        """;

    // Scores of no registered player change nothing else: one stored meanwhile is simply the other writer's.
    private const string InsertUnranked = """
        INSERT INTO scores (id, user_id, score, date_ticks, date_offset, rank_ticks, status, cand, ranked)
        SELECT *, 0, false, false FROM unnest($1::text[], $2::text[], $3::integer[], $4::bigint[], $5::integer[], $6::bigint[])
        ON CONFLICT (id) DO NOTHING RETURNING id
        """;

    /// <summary>The constraint a race for an id breaks.</summary>
    public const string PrimaryKey = "scores_pkey";

    private const string TakeOutBeaten = "UPDATE scores SET cand = false, ranked = false WHERE id = ANY($1)";

    private const string AddPlay = """
        UPDATE users SET play_ticks = users.play_ticks + n.need FROM unnest($1::text[], $2::bigint[]) AS n (id, need) WHERE users.id = n.id
        """;

    private const string FlagLongChains = "UPDATE users SET long_chain = true WHERE id = ANY($1)";

    private const string LongChainsLeaveIndex =
        "UPDATE scores SET ranked = false, eligible_ticks = NULL WHERE user_id = ANY($1) AND cand AND (ranked OR eligible_ticks IS NOT NULL)";

    /// <summary>
    /// Stores the scores (distinct ids) in a transaction of its own and gives what is stored under each id once it
    /// has committed: BEGIN goes with the reads and COMMIT with the writes, so a batch costs two round trips.
    /// </summary>
    /// <exception cref="PostgresException">A unique violation of <see cref="PrimaryKey"/>: another writer stored one of
    /// these ids meanwhile; roll back and try again.</exception>
    public static async Task<Dictionary<string, StoredScore>> StoreAsync(NpgsqlConnection connection, IReadOnlyList<NewScore> scores, ScoreChain chain)
    {
        try
        {
            return await StoreInTransactionAsync(connection, scores, chain).ConfigureAwait(false);
        }
        catch
        {
            if (connection.FullState == System.Data.ConnectionState.Open)
            {
                await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
                await rollback.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    private static async Task<Dictionary<string, StoredScore>> StoreInTransactionAsync(NpgsqlConnection connection, IReadOnlyList<NewScore> scores,
        ScoreChain chain)
    {
        string[] ids = [.. scores.Select(s => s.Score.Id)];
        string[] userIds = [.. scores.Select(s => s.Score.UserId).OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
        bool ranks = !chain.AwaitsReplay;
        var players = new Dictionary<string, Player>(StringComparer.Ordinal);
        var stored = new Dictionary<string, StoredScore>(StringComparer.Ordinal);
        await using (var read = new NpgsqlBatch(connection))
        {
            read.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            read.BatchCommands.Add(Command(ranks ? LockPlayers : ReadPlayers, Text(userIds)));
            read.BatchCommands.Add(Command(StoredBefore, Text(ids)));
            if (ranks)
            {
                read.BatchCommands.Add(Command(ChainTails, Text(userIds)));
            }
            await using NpgsqlDataReader reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
            // The results in the commands' order; BEGIN's has no columns.
            int result = 0;
            do
            {
                if (reader.FieldCount == 0)
                {
                    continue;
                }
                result++;
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    switch (result)
                    {
                        case 1:
                            players[reader.GetString(0)] = new Player(reader.GetInt64(1), reader.GetInt64(2), reader.GetBoolean(3), reader.GetBoolean(4));
                            break;
                        case 2:
                            StoredScore before = ReadScore(reader);
                            stored[before.Id] = before;
                            break;
                        default:
                            // Newest first: each row goes before the ones read so far.
                            if (players.TryGetValue(reader.GetString(0), out Player? player))
                            {
                                player.Chain.Insert(0, new Link(reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), null));
                            }
                            break;
                    }
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));
        }
        foreach (Player player in players.Values)
        {
            player.Complete = player.Chain.Count < Page;
            player.LoadedFrom = player.Chain.Count > 0 ? player.Chain[0] : null;
        }

        // Outcomes first, in each player's time order: plausibility decides which scores rank at all.
        List<Row> rows = [.. scores.Where(s => !stored.ContainsKey(s.Score.Id)).Select(s => new Row(s))];
        rows.Sort(Row.PlayerTimeOrder);
        foreach (Row row in rows)
        {
            if (row.Score.UserId is not { } userId || !players.TryGetValue(userId, out Player? player))
            {
                continue; // no registered player: stored, never ranked
            }
            row.Player = player;
            if (chain.AwaitsReplay)
            {
                row.Outcome = Outcome.Held;
                row.Reason = ScoreChain.AwaitingReplay;
                continue;
            }
            long need = Climb.LeastPlayTicks(row.Score.ScoreValue);
            long existed = row.ReceivedTicks - player.CreatedTicks;
            if (chain.ChecksPlayTime && player.Play + need > existed)
            {
                row.Outcome = Outcome.Held;
                row.Reason = ScoreChain.HeldReason(need, existed, player.Play);
                continue;
            }
            player.Play += need;
            player.Need += need;
            row.Outcome = player.Hidden ? Outcome.Ranked : Outcome.Chain;
        }
        // A chain score beaten by a later, strictly higher one of the same batch goes in out of the index.
        int? laterBest = null;
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            if (i == rows.Count - 1 || rows[i].Score.UserId != rows[i + 1].Score.UserId)
            {
                laterBest = null;
            }
            if (rows[i].Outcome != Outcome.Chain)
            {
                continue;
            }
            rows[i].BeatenInBatch = laterBest > rows[i].Score.ScoreValue;
            laterBest = Math.Max(laterBest ?? int.MinValue, rows[i].Score.ScoreValue);
        }
        var beaten = new List<string>();
        var longChains = new List<string>();
        foreach (Row row in rows)
        {
            if (row.Outcome == Outcome.Chain && !row.BeatenInBatch)
            {
                await JoinAsync(connection, row, beaten, longChains).ConfigureAwait(false);
            }
        }

        await using var write = new NpgsqlBatch(connection);
        Row[] ranked = [.. rows.Where(r => r.Player is not null)];
        if (ranked.Length > 0)
        {
            write.BatchCommands.Add(Command(InsertRanked,
                Text([.. ranked.Select(r => r.Score.Id)]),
                Text([.. ranked.Select(r => r.Score.UserId)]),
                new NpgsqlParameter<int[]> { TypedValue = [.. ranked.Select(r => r.Score.ScoreValue)] },
                new NpgsqlParameter<long[]> { TypedValue = [.. ranked.Select(r => Rows.Ticks(r.Score.Date))] },
                new NpgsqlParameter<int[]> { TypedValue = [.. ranked.Select(r => Rows.Offset(r.Score.Date))] },
                new NpgsqlParameter<long[]> { TypedValue = [.. ranked.Select(r => r.Score.RankedAt.UtcTicks)] },
                new NpgsqlParameter<int[]> { TypedValue = [.. ranked.Select(r => r.Status)] },
                new NpgsqlParameter<bool[]> { TypedValue = [.. ranked.Select(r => r.Cand)] },
                new NpgsqlParameter<bool[]> { TypedValue = [.. ranked.Select(r => r.Listed)] },
                new NpgsqlParameter<long?[]> { TypedValue = [.. ranked.Select(r => r.Previous)] },
                new NpgsqlParameter<long?[]> { TypedValue = [.. ranked.Select(r => r.Eligible)] },
                Text([.. ranked.Select(r => r.Reason)])));
        }
        Row[] unranked = [.. rows.Where(r => r.Player is null)];
        if (unranked.Length > 0)
        {
            write.BatchCommands.Add(Command(InsertUnranked,
                Text([.. unranked.Select(r => r.Score.Id)]),
                Text([.. unranked.Select(r => r.Score.UserId)]),
                new NpgsqlParameter<int[]> { TypedValue = [.. unranked.Select(r => r.Score.ScoreValue)] },
                new NpgsqlParameter<long[]> { TypedValue = [.. unranked.Select(r => Rows.Ticks(r.Score.Date))] },
                new NpgsqlParameter<int[]> { TypedValue = [.. unranked.Select(r => Rows.Offset(r.Score.Date))] },
                new NpgsqlParameter<long[]> { TypedValue = [.. unranked.Select(r => r.Score.RankedAt.UtcTicks)] }));
        }
        if (beaten.Count > 0)
        {
            write.BatchCommands.Add(Command(TakeOutBeaten, Text([.. beaten])));
        }
        KeyValuePair<string, Player>[] played = [.. players.Where(p => p.Value.Need > 0)];
        if (played.Length > 0)
        {
            write.BatchCommands.Add(Command(AddPlay, Text([.. played.Select(p => p.Key)]),
                new NpgsqlParameter<long[]> { TypedValue = [.. played.Select(p => p.Value.Need)] }));
        }
        if (longChains.Count > 0)
        {
            write.BatchCommands.Add(Command(FlagLongChains, Text([.. longChains])));
            write.BatchCommands.Add(Command(LongChainsLeaveIndex, Text([.. longChains])));
        }
        write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using (NpgsqlDataReader reader = await write.ExecuteReaderAsync().ConfigureAwait(false))
        {
            // Only the unranked insert gives rows (its ids); the other results are counts. A failing statement
            // fails here, and the COMMIT after it never runs.
            do
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    inserted.Add(reader.GetString(0));
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));
        }
        foreach (Row row in rows)
        {
            if (row.Player is not null || inserted.Contains(row.Score.Id))
            {
                stored[row.Score.Id] = AsRead(row.Score);
            }
        }
        string[] theirs = [.. unranked.Where(r => !inserted.Contains(r.Score.Id)).Select(r => r.Score.Id)];
        if (theirs.Length > 0)
        {
            // The insert waited for the writer that stored these to commit, so they are there to read.
            await using var command = new NpgsqlCommand(StoredBefore, connection);
            command.Parameters.Add(Text(theirs));
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                StoredScore other = ReadScore(reader);
                stored[other.Id] = other;
            }
        }
        return stored;
    }

    // What reading the row back would give: the instant with its offset in minutes, the ranking time in UTC.
    private static StoredScore AsRead(StoredScore score) => new(score.Id, score.ScoreValue,
        Rows.Instant(Rows.Ticks(score.Date), Rows.Offset(score.Date)), score.UserId, new DateTimeOffset(score.RankedAt.UtcTicks, TimeSpan.Zero));

    private static StoredScore ReadScore(NpgsqlDataReader reader) => new ScoreRow
    {
        Id = reader.GetString(0),
        UserId = reader.IsDBNull(1) ? null : reader.GetString(1),
        Score = reader.GetInt32(2),
        DateTicks = reader.GetInt64(3),
        DateOffset = reader.GetInt32(4),
        RankTicks = reader.GetInt64(5),
    }.ToStored();

    // ScoreChain.Place on the chain read into memory, with this batch's scores in it.
    private static async Task JoinAsync(NpgsqlConnection connection, Row row, List<string> beaten, List<string> longChains)
    {
        Player player = row.Player!;
        List<Link> links = player.Chain;
        var key = new Link(row.Score.Id, row.Score.ScoreValue, row.Score.RankedAt.UtcTicks, row);
        // Everything after the new score must be in memory to know whether a later one beats it.
        while (!player.Complete && Link.Order.Compare(key, player.LoadedFrom!) < 0)
        {
            await LoadOlderAsync(connection, row.Score.UserId!, player).ConfigureAwait(false);
        }
        int at = links.FindIndex(l => Link.Order.Compare(l, key) > 0);
        if (at < 0)
        {
            at = links.Count;
        }
        if (at < links.Count && links[at].Score > key.Score)
        {
            return; // a later, higher score beats it in every window that holds it
        }
        long? previous = null;
        int first = at;
        while (true)
        {
            if (first > 0)
            {
                Link before = links[first - 1];
                if (before.Score >= key.Score)
                {
                    previous = before.RankTicks;
                    break;
                }
                first--;
                continue;
            }
            if (player.Complete)
            {
                break;
            }
            int loaded = await LoadOlderAsync(connection, row.Score.UserId!, player).ConfigureAwait(false);
            first += loaded;
            at += loaded;
        }
        foreach (Link gone in links.GetRange(first, at - first))
        {
            if (gone.Row is { } newRow)
            {
                newRow.Cand = false;
                newRow.Listed = false;
                newRow.Previous = null;
                newRow.Eligible = null;
            }
            else
            {
                beaten.Add(gone.Id);
            }
        }
        links.RemoveRange(first, at - first);
        links.Insert(first, key);
        row.Cand = true;
        row.Previous = previous;
        long? eligible = previous + ScoreChain.ShortestWindowTicks;
        row.Listed = !player.LongChain && (eligible is null || eligible <= row.ReceivedTicks + ScoreChain.PromoteAheadTicks);
        row.Eligible = player.LongChain ? null : eligible;
        if (player.LongChain || await ChainLengthAsync(connection, row.Score.UserId!, player).ConfigureAwait(false) < ScoreChain.LongChain)
        {
            return;
        }
        player.LongChain = true;
        longChains.Add(row.Score.UserId!);
        foreach (Link link in links)
        {
            if (link.Row is { } chained)
            {
                chained.Listed = false;
                chained.Eligible = null;
            }
        }
    }

    // Reads the page of chain scores before the oldest one read; gives how many came.
    private static async Task<int> LoadOlderAsync(NpgsqlConnection connection, string userId, Player player)
    {
        Link from = player.LoadedFrom!;
        await using var command = new NpgsqlCommand(ChainBefore, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = from.RankTicks });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = from.Id });
        var older = new List<Link>();
        await using (NpgsqlDataReader reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                older.Insert(0, new Link(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), null));
            }
        }
        player.Chain.InsertRange(0, older);
        player.Complete = older.Count < Page;
        if (older.Count > 0)
        {
            player.LoadedFrom = older[0];
        }
        return older.Count;
    }

    // The chain's length as far as it matters (up to LongChain), counting what was not read.
    private static async Task<int> ChainLengthAsync(NpgsqlConnection connection, string userId, Player player)
    {
        if (player.Complete || player.Chain.Count >= ScoreChain.LongChain)
        {
            return player.Chain.Count;
        }
        await using var command = new NpgsqlCommand(CountBefore, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = player.LoadedFrom!.RankTicks });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = player.LoadedFrom.Id });
        return player.Chain.Count + (int)(long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddRange(parameters);
        return command;
    }

    private static NpgsqlParameter Text(string?[] values) =>
        new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    /// <summary>A score to store, with the moment its request came.</summary>
    public readonly record struct NewScore(StoredScore Score, long ReceivedTicks);

    private enum Outcome
    {
        Unranked, // no registered player
        Held,
        Ranked, // counted, but its player is hidden: in no chain
        Chain,
    }

    private sealed class Player(long createdTicks, long play, bool hidden, bool longChain)
    {
        public long CreatedTicks { get; } = createdTicks;
        public long Play { get; set; } = play;
        public bool Hidden { get; } = hidden;
        public bool LongChain { get; set; } = longChain;

        /// <summary>Play time this batch adds.</summary>
        public long Need { get; set; }

        /// <summary>The chain's newest scores read so far (and this batch's), oldest first.</summary>
        public List<Link> Chain { get; } = [];

        /// <summary>Whether the chain holds nothing older than what was read.</summary>
        public bool Complete { get; set; }

        /// <summary>The oldest chain score read from the table, where the next page starts.</summary>
        public Link? LoadedFrom { get; set; }
    }

    private sealed record Link(string Id, int Score, long RankTicks, Row? Row)
    {
        public static readonly IComparer<Link> Order = Comparer<Link>.Create((a, b) =>
            a.RankTicks != b.RankTicks ? a.RankTicks.CompareTo(b.RankTicks) : string.CompareOrdinal(a.Id, b.Id));
    }

    private sealed class Row(NewScore score)
    {
        public static readonly Comparison<Row> PlayerTimeOrder = (a, b) =>
        {
            int byUser = string.CompareOrdinal(a.Score.UserId, b.Score.UserId);
            if (byUser != 0)
            {
                return byUser;
            }
            int byTime = a.Score.RankedAt.UtcTicks.CompareTo(b.Score.RankedAt.UtcTicks);
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Score.Id, b.Score.Id);
        };

        public StoredScore Score { get; } = score.Score;
        public long ReceivedTicks { get; } = score.ReceivedTicks;
        public Player? Player { get; set; }
        public Outcome Outcome { get; set; }
        public string? Reason { get; set; }
        public bool BeatenInBatch { get; set; }
        public bool Cand { get; set; }
        public bool Listed { get; set; }
        public long? Previous { get; set; }
        public long? Eligible { get; set; }

        public int Status => Outcome switch
        {
            Outcome.Held => ScoreChain.Held,
            Outcome.Ranked or Outcome.Chain => ScoreChain.Ranked,
            _ => ScoreChain.Unranked,
        };
    }
}
