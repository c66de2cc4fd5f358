using Dapper;
using Npgsql;

namespace Quillo.Leaderboard.Storage;

/// <summary>PostgreSQL: every write is one statement, so uniqueness is the primary key's job and several services can share it.</summary>
/// <param name="checkPlayTime">False ranks every score of a registered player, however implausible.</param>
/// <param name="smallWindow">Windows of up to this many ranked scores are ranked in memory (see <see cref="SqliteStore.SmallWindow"/>).</param>
/// <param name="requireReplay">A new score of a registered player is held until its replay is verified.</param>
public sealed partial class PostgresStore(string connectionString, int queueLimit = 20_000, int poolSize = 0, int instances = 1, ILogger? logger = null,
    bool checkPlayTime = true, int smallWindow = SqliteStore.SmallWindow, bool requireReplay = false)
    : IScoreStore, IWriteQueues, IReplayStore
{
    private const int FetchSize = 512;
    private const int FirstPage = 256;
    // The first page passes over at most this many index entries: a window with few high scores is counted and read
    // instead of being looked for all the way down the index.
    private const int FirstPageEntries = 8192;
    // The best rows of a small window handed over when the first page did not settle it.
    private const int WindowPage = 512;

    private readonly ScoreChain _chain = new(postgres: true, checkPlayTime, requireReplay);

    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(WithPoolSize(WithAutoPrepare(connectionString), poolSize));
    private PostgresScoreBatcher? _batcher;
    // Profile writes go straight to the pool; this many may wait for it at once, as many as scores may queue.
    private int _profileWrites;

    private const string ScoreQueue = "postgres_scores";
    private const string ProfileQueue = "postgres_profiles";

    public IEnumerable<(string Queue, int Depth)> QueueDepths => [(ScoreQueue, _batcher?.Depth ?? 0), (ProfileQueue, Volatile.Read(ref _profileWrites))];

    public Action<string, int>? BatchWritten { get; set; }

    private PostgresScoreBatcher Scores => _batcher ?? throw new InvalidOperationException("The store is not initialised.");

    /// <summary>The most connections this instance opens: the setting, else the connection string's (100 unless it says).</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(_dataSource.ConnectionString).MaxPoolSize;

    private static string WithPoolSize(string connectionString, int poolSize) =>
        poolSize > 0 ? new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = poolSize }.ConnectionString : connectionString;

    // The same few statements run all the time; prepared once per connection the server skips parsing and planning them.
    private static string WithAutoPrepare(string connectionString)
    {
        if (connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            return connectionString; // the operator chose
        }
        return new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 32 }.ConnectionString;
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await PostgresSchema.ApplyAsync(_dataSource, cancellationToken, logger).ConfigureAwait(false);
        if (logger is not null)
        {
            await PoolSizing.CheckAsync(_dataSource, PoolSize, instances, logger, cancellationToken).ConfigureAwait(false);
        }
        _batcher = new PostgresScoreBatcher(_dataSource, queueLimit, _chain) { BatchWritten = size => BatchWritten?.Invoke(ScoreQueue, size) };
    }

    /// <exception cref="Names.NameRefusedException">The name looks like another player's, or mixes alphabets within a word.</exception>
    public async Task<StoredUser> CreateUserAsync(string id, string publicId, ProfileFields fields, DateTimeOffset receivedAt)
    {
        if (Names.NameRefusedException.Check(fields.TarkoName, null) is { } refused)
        {
            throw refused;
        }
        string? skeleton = Names.NameSkeleton.For(fields.TarkoName);
        using ProfileWrite gate = EnterProfileWrite();
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        if (skeleton is not null && await SkeletonTakenAsync(connection, transaction, skeleton, null).ConfigureAwait(false))
        {
            throw Names.NameRefusedException.Taken();
        }
        await connection.ExecuteAsync(
            """
            INSERT INTO users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks, tarko_skeleton)
            VALUES (@Id, @PublicId, @Name, @TarkoName, @BirthTicks, @BirthOffset, @RegistrationTicks, @RegistrationOffset, @ReceivedTicks, @ReceivedTicks, @Skeleton)
            """,
            Rows.UserParameters(id, fields, receivedAt, publicId, skeleton), transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return new StoredUser(id, fields.Name, fields.TarkoName, fields.BirthDate, fields.RegistrationDate);
    }

    /// <exception cref="Names.NameRefusedException">A new name that looks like another player's, or mixes alphabets within a word.</exception>
    public async Task<bool> UpdateUserAsync(string id, ProfileFields fields, DateTimeOffset receivedAt)
    {
        string? skeleton = Names.NameSkeleton.For(fields.TarkoName);
        using ProfileWrite gate = EnterProfileWrite();
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        List<string?> current = (await connection.QueryAsync<string?>(
            "SELECT tarko_name FROM users WHERE id = @id FOR UPDATE", new { id }, transaction).ConfigureAwait(false)).AsList();
        if (current.Count != 1)
        {
            return false;
        }
        string? stored = current[0];
        // A name kept as it was is never judged again; a new one is, against every other player's.
        if (Names.NameRefusedException.Check(fields.TarkoName, stored) is { } mixed)
        {
            throw mixed;
        }
        if (skeleton is not null && !string.Equals(fields.TarkoName, stored, StringComparison.Ordinal)
            && await SkeletonTakenAsync(connection, transaction, skeleton, id).ConfigureAwait(false))
        {
            throw Names.NameRefusedException.Taken();
        }
        await connection.ExecuteAsync(
            """
            UPDATE users SET name = @Name, tarko_name = @TarkoName, birth_ticks = @BirthTicks, birth_offset = @BirthOffset,
                registration_ticks = @RegistrationTicks, registration_offset = @RegistrationOffset, updated_ticks = @ReceivedTicks,
                tarko_skeleton = @Skeleton
            WHERE id = @Id
            """,
            Rows.UserParameters(id, fields, receivedAt, skeleton: skeleton), transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return true;
    }

    // Two instances may take lookalikes at the same moment: a lock per skeleton, held to the commit, puts them in turn.
    private static async Task<bool> SkeletonTakenAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string skeleton, string? exceptId)
    {
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtext(@skeleton))", new { skeleton }, transaction).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long?>(
            "SELECT 1 FROM users WHERE tarko_skeleton = @skeleton AND (@exceptId::text IS NULL OR id <> @exceptId) LIMIT 1",
            new { skeleton, exceptId }, transaction).ConfigureAwait(false) is not null;
    }

    public async Task<AddScoreResult> AddScoreAsync(StoredScore score, DateTimeOffset receivedAt)
    {
        StoredScore stored = await Scores.AddAsync(score, receivedAt).ConfigureAwait(false);
        return new AddScoreResult(stored, stored.SameAs(score));
    }

    public async Task PromoteAsync(DateTimeOffset now)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        _chain.Promote(connection, transaction, now.UtcTicks);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    public Task<bool> SetHiddenAsync(string publicId, bool hidden, DateTimeOffset now) =>
        InTransactionAsync((connection, transaction) => _chain.SetHidden(connection, transaction, publicId, hidden, now.UtcTicks));

    public Task<ReleaseResult> ReleaseAsync(string scoreId, DateTimeOffset now) =>
        InTransactionAsync((connection, transaction) => _chain.Release(connection, transaction, scoreId, now.UtcTicks));

    public async Task<bool> HasPlayerAsync(string id, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT 1 FROM users WHERE id = @id", new { id },
            cancellationToken: cancellationToken)).ConfigureAwait(false) is not null;
    }

    public async Task<long> HeldCountAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT count(*) FROM scores WHERE status = @Held", new { ScoreChain.Held }, cancellationToken: cancellationToken)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<HeldScore>> HeldAsync()
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        return ScoreChain.ListHeld(connection);
    }

    private async Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> work)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        T result = work(connection, transaction);
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    }

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(DateTimeOffset since, int count, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        var collector = new TopCollector(count);
        // A few hundred rows from the top of the score index settle most windows in one round trip. When they do not,
        // a small window is counted on the time index and its best rows picked by a top-N sort in the server. Only a
        // large window is walked from the top to the end.
        (bool settled, List<RankedRow> longChains) = await WalkFirstPageAsync(connection, collector, since).ConfigureAwait(false);
        if (!settled)
        {
            collector.Clear();
            (long inWindow, longChains) = await ReadWindowTopAsync(connection, collector, since).ConfigureAwait(false);
            if (inWindow <= smallWindow && !collector.Full && inWindow > WindowPage)
            {
                // Players with many rows each at the top: each player's best is picked in the server. The long-chain
                // players come in the same statement, so from the same snapshot.
                collector.Clear();
                collector.OfferUnordered(await connection.QueryAsync<RankedRow>(
                    $"""
                    SELECT * FROM (SELECT * FROM (SELECT DISTINCT ON (user_id) {Rows.RankedColumns} FROM scores
                        WHERE ranked AND rank_ticks >= @Since ORDER BY user_id, score DESC, rank_ticks) AS best
                    ORDER BY Score DESC, RankTicks, UserId LIMIT {count}) AS top
                    UNION ALL {PostgresSchema.LongChainBests}
                    """, new { Since = since.UtcTicks }).ConfigureAwait(false));
                longChains = [];
            }
            else if (inWindow > smallWindow)
            {
                collector.Clear();
                longChains = await WalkFromTopAsync(connection, collector, since, cancellationToken).ConfigureAwait(false);
            }
        }
        if (longChains.Count > 0)
        {
            // Long-chain players are out of the index, so the walk's players and theirs are two lists to merge.
            var merged = new TopCollector(count);
            merged.OfferUnordered(collector.Best.Concat(longChains));
            collector = merged;
        }
        Dictionary<string, NameRow> names = (await connection.QueryAsync<NameRow>(
            "SELECT id AS Id, public_id AS PublicId, tarko_name AS TarkoName FROM users WHERE id = ANY(@Ids)",
            new { Ids = collector.Best.Select(r => r.UserId).ToArray() }).ConfigureAwait(false))
            .ToDictionary(r => r.Id);
        return collector.ToEntries(names);
    }

    public async Task ScanRankedAsync(DateTimeOffset since, Ranking.StandingsBuilder into, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // One statement, so the long-chain players are read in the same snapshot as the index.
        await using var command = new NpgsqlCommand(
            $"SELECT user_id, score, rank_ticks FROM scores WHERE ranked AND rank_ticks >= @Since UNION ALL {PostgresSchema.LongChainBests}", connection);
        command.Parameters.AddWithValue("Since", since.UtcTicks);
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            into.Offer(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
        }
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // The scores table, not just "SELECT 1": a table locked by a migration or by hand is storage that cannot take writes.
        await using var command = new NpgsqlCommand("SELECT 1 FROM scores LIMIT 1", connection);
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<(long Users, long Scores)> CountAsync()
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        long users = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM users").ConfigureAwait(false);
        long scores = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM scores").ConfigureAwait(false);
        return (users, scores);
    }

    private ProfileWrite EnterProfileWrite()
    {
        if (Interlocked.Increment(ref _profileWrites) > queueLimit)
        {
            Interlocked.Decrement(ref _profileWrites);
            throw new StoreBusyException();
        }
        return new ProfileWrite(this);
    }

    private readonly struct ProfileWrite(PostgresStore store) : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref store._profileWrites);
    }

    public async ValueTask DisposeAsync()
    {
        if (_batcher is not null)
        {
            await _batcher.DisposeAsync().ConfigureAwait(false);
        }
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    // A window of up to smallWindow ranked rows: counted on the time index, then its best WindowPage rows picked by a
    // top-N sort in the server (far cheaper than sorting the window by player) and offered in ranking order, in one
    // statement with the long-chain players' bests. Gives the window's rows counted up to smallWindow + 1 (more means
    // nothing was offered: too large to read).
    private async Task<(long InWindow, List<RankedRow> LongChains)> ReadWindowTopAsync(NpgsqlConnection connection, TopCollector collector,
        DateTimeOffset since)
    {
        var parameters = new { Since = since.UtcTicks, Limit = smallWindow + 1 };
        long inWindow = await connection.ExecuteScalarAsync<long>(
            """
            SELECT count(*) FROM (SELECT 1 FROM scores WHERE ranked AND rank_ticks >= @Since ORDER BY rank_ticks LIMIT @Limit) AS w
            """, parameters).ConfigureAwait(false);
        if (inWindow > smallWindow)
        {
            return (inWindow, []);
        }
        (List<RankedRow> top, List<RankedRow> longChains) = await ReadPageAsync(connection,
            $"""
            SELECT * FROM (SELECT {Rows.RankedColumns} FROM scores
                WHERE ranked AND rank_ticks >= @Since ORDER BY rank_ticks LIMIT @Limit) AS w
                ORDER BY Score DESC, RankTicks, UserId LIMIT {WindowPage}
            """, parameters).ConfigureAwait(false);
        foreach (RankedRow row in top)
        {
            if (collector.Offer(row))
            {
                break;
            }
        }
        // A full page need not be the whole window (scores may have come since the count): then it counts as larger.
        return (Math.Max(inWindow, top.Count == WindowPage ? WindowPage + 1 : top.Count), longChains);
    }

    // The first rows from the top and each long-chain player's best, in one statement (one snapshot, one round trip);
    // settled when the rows fill the list.
    private static async Task<(bool Settled, List<RankedRow> LongChains)> WalkFirstPageAsync(NpgsqlConnection connection, TopCollector collector,
        DateTimeOffset since)
    {
        (List<RankedRow> first, List<RankedRow> longChains) = await ReadPageAsync(connection,
            $"""
            SELECT * FROM (SELECT {Rows.RankedColumns} FROM scores
                WHERE ranked ORDER BY score DESC, rank_ticks, user_id LIMIT {FirstPageEntries}) AS entries
                WHERE RankTicks >= @Since ORDER BY Score DESC, RankTicks, UserId LIMIT {FirstPage}
            """, new { Since = since.UtcTicks }).ConfigureAwait(false);
        foreach (RankedRow row in first)
        {
            if (collector.Offer(row))
            {
                return (true, longChains);
            }
        }
        return (false, longChains);
    }

    // The index rows the page query picks and each long-chain player's best, in one statement (one snapshot,
    // one round trip); the page in ranking order.
    private static async Task<(List<RankedRow> Page, List<RankedRow> LongChains)> ReadPageAsync(NpgsqlConnection connection, string page,
        object parameters)
    {
        var rows = new List<RankedRow>();
        var longChains = new List<RankedRow>();
        foreach (FirstPageRow row in await connection.QueryAsync<FirstPageRow>(
            $"""
            SELECT *, false AS LongChain FROM ({page}) AS top
            UNION ALL
            SELECT *, true FROM ({PostgresSchema.LongChainBests}) AS long_chains
            """, parameters).ConfigureAwait(false))
        {
            (row.LongChain ? longChains : rows).Add(new RankedRow { UserId = row.UserId, Score = row.Score, RankTicks = row.RankTicks });
        }
        rows.Sort(TopCollector.Compare);
        return (rows, longChains);
    }

    private sealed class FirstPageRow
    {
        public string UserId { get; set; } = "";
        public int Score { get; set; }
        public long RankTicks { get; set; }
        public bool LongChain { get; set; }
    }

    // A cursor fetched in pages: the server stops scanning the index when we stop asking,
    // where a plain query would stream the whole window to us.
    // It reads its own snapshot, so it starts from the top with a list the caller emptied: a newcomer who took the top
    // since the first page would otherwise be ranked below that page's players. Gives the long-chain players' bests
    // read in the same snapshot.
    private static async Task<List<RankedRow>> WalkFromTopAsync(NpgsqlConnection connection, TopCollector collector, DateTimeOffset since,
        CancellationToken cancellationToken)
    {
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken)
            .ConfigureAwait(false);
        List<RankedRow> longChains = (await connection.QueryAsync<RankedRow>(PostgresSchema.LongChainBests, new { Since = since.UtcTicks }, transaction)
            .ConfigureAwait(false)).AsList();
        await connection.ExecuteAsync(
            $"""
            SET LOCAL cursor_tuple_fraction = 0.001;
            DECLARE top_walk NO SCROLL CURSOR FOR
                SELECT {Rows.RankedColumns} FROM scores
                WHERE ranked AND rank_ticks >= @Since ORDER BY score DESC, rank_ticks, user_id
            """, new { Since = since.UtcTicks }, transaction).ConfigureAwait(false);
        while (true)
        {
            List<RankedRow> page = (await connection.QueryAsync<RankedRow>(
                $"FETCH {FetchSize} FROM top_walk", transaction: transaction).ConfigureAwait(false)).AsList();
            foreach (RankedRow row in page)
            {
                if (collector.Offer(row))
                {
                    break;
                }
            }
            if (collector.Full || page.Count < FetchSize)
            {
                break;
            }
            cancellationToken.ThrowIfCancellationRequested();
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return longChains;
    }
}
