using Dapper;
using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>SQLite in WAL mode: many pooled readers, one in-process writer with group commit.</summary>
public sealed partial class SqliteStore : IScoreStore, IWriteQueues, IReplayStore, IWriteAheadLog
{
    /// <summary>
    /// Windows with at most this many ranked scores are ranked in memory; larger ones walk the score index from the
    /// top. Reading a window costs what it holds; a walk costs every higher score outside the window, which for a
    /// day's window of mid-range scores is tens of thousands of rows: up to here the read is the cheaper.
    /// </summary>
    internal const int SmallWindow = 32_768;

    /// <summary>Windows spanning at most this many days walk each day's scores from the top and merge them.</summary>
    internal const int MergedDays = 32;

    public const long DefaultWalLimitBytes = 64L * 1024 * 1024;

    private readonly SqliteWalLimit _walLimit;
    private readonly ILogger? _logger;
    private readonly int _smallWindow;
    private readonly int _mergedDays;


    private readonly string _connectionString;
    private readonly ScoreChain _chain;
    private readonly string _probeConnectionString;
    private SqliteWriteQueue? _writer;
    private SqliteCheckpointer? _checkpointer;
    private readonly SqliteScoreWriter _scores;

    private const string WriterQueue = "sqlite_writer";

    private readonly int _queueLimit;

    public IEnumerable<(string Queue, int Depth)> QueueDepths => [(WriterQueue, _writer?.Depth ?? 0)];

    public Action<string, int>? BatchWritten { get; set; }

    public long WriteAheadLogBytes => _walLimit.LastSeenBytes;

    /// <param name="checkPlayTime">False ranks every score of a registered player, however implausible.</param>
    /// <param name="smallWindow">Windows of up to this many ranked scores are ranked in memory (see <see cref="SmallWindow"/>).</param>
    /// <param name="mergedDays">Windows spanning up to this many days merge their days' walks (see <see cref="MergedDays"/>).</param>
    /// <param name="walLimitBytes">The size the write-ahead log is kept under (see <see cref="SqliteWalLimit"/>).</param>
    /// <param name="requireReplay">A new score of a registered player is held until its replay is verified.</param>
    public SqliteStore(string path, int queueLimit = 20_000, bool checkPlayTime = true, int smallWindow = SmallWindow, int mergedDays = MergedDays,
        long walLimitBytes = DefaultWalLimitBytes, ILogger? logger = null, bool requireReplay = false)
    {
        _logger = logger;
        _walLimit = new SqliteWalLimit(path, walLimitBytes);
        _smallWindow = smallWindow;
        _mergedDays = mergedDays;
        _chain = new ScoreChain(postgres: false, checkPlayTime, requireReplay);
        _scores = new SqliteScoreWriter(_chain);
        _queueLimit = queueLimit;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // A fresh handle that may not create the file: a database deleted or replaced under the running
        // service shows up here, where the open handles would go on using the old file.
        _probeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The checkpointer copies the log into the file; the writer's commits only write to the log. The writer's pages
        // (the indexes a score goes in, spread over a large board) are kept in a larger cache than SQLite's 2 MB,
        // where most of a score's page reads missed it.
        connection.Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;");
        // PRAGMA takes no parameters; the value is a number of our own.
        connection.Execute($"PRAGMA journal_size_limit = {_walLimit.LimitBytes}");
        SqliteSchema.Apply(connection, _logger);
        _walLimit.PageBytes = connection.ExecuteScalar<int>("PRAGMA page_size");
        _checkpointer = new SqliteCheckpointer(_connectionString) { LogSeen = _walLimit.LogSeen, Gate = _walLimit.Gate };
        _writer = new SqliteWriteQueue(connection, _queueLimit)
        {
            BatchWritten = size =>
            {
                _checkpointer.Written();
                BatchWritten?.Invoke(WriterQueue, size);
            },
            BetweenBatches = (writer, _) => _walLimit.AfterBatch(writer),
        };
    }

    /// <exception cref="Names.NameRefusedException">The name looks like another player's, or mixes alphabets within a word.</exception>
    public async Task<StoredUser> CreateUserAsync(string id, string publicId, ProfileFields fields, DateTimeOffset receivedAt)
    {
        if (Names.NameRefusedException.Check(fields.TarkoName, null) is { } refused)
        {
            throw refused;
        }
        string? skeleton = Names.NameSkeleton.For(fields.TarkoName);
        // On the one writer, so two lookalikes sent at once cannot both pass the check.
        bool stored = await Writer.Enqueue((connection, transaction) =>
        {
            if (skeleton is not null && connection.ExecuteScalar<long?>(
                "SELECT 1 FROM users WHERE tarko_skeleton = @skeleton LIMIT 1", new { skeleton }, transaction) is not null)
            {
                return false;
            }
            connection.Execute(
                """
                INSERT INTO users (id, public_id, name, tarko_name, birth_ticks, birth_offset, registration_ticks, registration_offset, created_ticks, updated_ticks, tarko_skeleton)
                VALUES (@Id, @PublicId, @Name, @TarkoName, @BirthTicks, @BirthOffset, @RegistrationTicks, @RegistrationOffset, @ReceivedTicks, @ReceivedTicks, @Skeleton)
                """,
                Rows.UserParameters(id, fields, receivedAt, publicId, skeleton), transaction);
            return true;
        }).ConfigureAwait(false);
        return stored ? new StoredUser(id, fields.Name, fields.TarkoName, fields.BirthDate, fields.RegistrationDate) : throw Names.NameRefusedException.Taken();
    }

    /// <exception cref="Names.NameRefusedException">A new name that looks like another player's, or mixes alphabets within a word.</exception>
    public async Task<bool> UpdateUserAsync(string id, ProfileFields fields, DateTimeOffset receivedAt)
    {
        string? skeleton = Names.NameSkeleton.For(fields.TarkoName);
        (bool found, Names.NameRefusedException? refused) = await Writer.Enqueue((connection, transaction) =>
        {
            List<string?> current = connection.Query<string?>("SELECT tarko_name FROM users WHERE id = @id", new { id }, transaction).AsList();
            if (current.Count != 1)
            {
                return (false, (Names.NameRefusedException?)null);
            }
            string? stored = current[0];
            // A name kept as it was is never judged again; a new one is, against every other player's.
            if (Names.NameRefusedException.Check(fields.TarkoName, stored) is { } mixed)
            {
                return (true, mixed);
            }
            if (skeleton is not null && !string.Equals(fields.TarkoName, stored, StringComparison.Ordinal)
                && connection.ExecuteScalar<long?>("SELECT 1 FROM users WHERE tarko_skeleton = @skeleton AND id <> @id LIMIT 1",
                    new { skeleton, id }, transaction) is not null)
            {
                return (true, Names.NameRefusedException.Taken());
            }
            connection.Execute(
                """
                UPDATE users SET name = @Name, tarko_name = @TarkoName, birth_ticks = @BirthTicks, birth_offset = @BirthOffset,
                    registration_ticks = @RegistrationTicks, registration_offset = @RegistrationOffset, updated_ticks = @ReceivedTicks,
                    tarko_skeleton = @Skeleton
                WHERE id = @Id
                """,
                Rows.UserParameters(id, fields, receivedAt, skeleton: skeleton), transaction);
            return (true, (Names.NameRefusedException?)null);
        }).ConfigureAwait(false);
        return refused is null ? found : throw refused;
    }

    public Task<AddScoreResult> AddScoreAsync(StoredScore score, DateTimeOffset receivedAt) =>
        Writer.Enqueue((connection, transaction) => _scores.Add(connection, transaction, score, receivedAt));

    public async Task PromoteAsync(DateTimeOffset now)
    {
        // Most of the time nothing is due: a read says so without a trip through the one writer.
        bool due;
        using (var connection = new SqliteConnection(_connectionString))
        {
            connection.Open();
            due = _chain.AnyDue(connection, now.UtcTicks);
        }
        if (due)
        {
            await Writer.Enqueue((connection, transaction) => _chain.Promote(connection, transaction, now.UtcTicks)).ConfigureAwait(false);
        }
    }

    public Task<bool> SetHiddenAsync(string publicId, bool hidden, DateTimeOffset now) =>
        Writer.Enqueue((connection, transaction) => AllOrNothing(connection, transaction,
            () => _chain.SetHidden(connection, transaction, publicId, hidden, now.UtcTicks)));

    public Task<ReleaseResult> ReleaseAsync(string scoreId, DateTimeOffset now) =>
        Writer.Enqueue((connection, transaction) => AllOrNothing(connection, transaction,
            () => _chain.Release(connection, transaction, scoreId, now.UtcTicks)));

    public Task<bool> HasPlayerAsync(string id, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(connection.ExecuteScalar<long?>("SELECT 1 FROM users WHERE id = @id", new { id }) is not null);
    }

    public Task<long> HeldCountAsync(CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(connection.ExecuteScalar<long>("SELECT count(*) FROM scores WHERE status = @Held", new { ScoreChain.Held }));
    }

    public Task<IReadOnlyList<HeldScore>> HeldAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(ScoreChain.ListHeld(connection));
    }

    // A write of several statements shares the batch's transaction: should one fail, the others are undone too.
    private static T AllOrNothing<T>(SqliteConnection connection, SqliteTransaction transaction, Func<T> work)
    {
        connection.Execute("SAVEPOINT one_write", transaction: transaction);
        try
        {
            T result = work();
            connection.Execute("RELEASE one_write", transaction: transaction);
            return result;
        }
        catch (SqliteException)
        {
            connection.Execute("ROLLBACK TO one_write; RELEASE one_write", transaction: transaction);
            throw;
        }
    }

    public Task<IReadOnlyList<RankedEntry>> TopAsync(DateTimeOffset since, int count, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // One read transaction, so the index and the long-chain players come from the same snapshot: a player whose
        // chain grows long in between is neither counted twice nor missed.
        using SqliteTransaction read = connection.BeginTransaction(deferred: true);
        var collector = new TopCollector(count);
        if (!WalkDays(read, collector, since.UtcTicks, _mergedDays, cancellationToken))
        {
            // Which is cheaper is not known beforehand. A short walk from the top of the score index settles most long
            // windows; when it does not, a small window is read (see ReadWindow), and a large one is walked to the end.
            // Reading a window's scores costs about what stepping over as many index entries does, so the first walk
            // passes over a small part of what a small window may hold.
            if (!Walk(read, collector, since.UtcTicks, _smallWindow / 16, cancellationToken))
            {
                collector.Clear();
                if (!ReadWindow(read, collector, since.UtcTicks, _smallWindow, cancellationToken))
                {
                    Walk(read, collector, since.UtcTicks, long.MaxValue, cancellationToken);
                }
            }
        }
        List<RankedRow> longChains = LongChainBests(read, since.UtcTicks);
        if (longChains.Count > 0)
        {
            // Long-chain players are out of the index, so the walk's players and theirs are two lists to merge.
            var merged = new TopCollector(count);
            merged.OfferUnordered(collector.Best.Concat(longChains));
            collector = merged;
        }
        IReadOnlyList<RankedEntry> entries = Named(read, collector);
        read.Commit();
        return Task.FromResult(entries);
    }

    private static List<RankedRow> LongChainBests(SqliteTransaction read, long sinceTicks) =>
        read.Connection!.Query<RankedRow>(SqliteSchema.LongChainBests, new { Since = sinceTicks }, read).AsList();

    private static IReadOnlyList<RankedEntry> Named(SqliteTransaction read, TopCollector collector)
    {
        Dictionary<string, NameRow> names = read.Connection!.Query<NameRow>(
            "SELECT id AS Id, public_id AS PublicId, tarko_name AS TarkoName FROM users WHERE id IN @Ids",
            new { Ids = collector.Best.Select(r => r.UserId).ToArray() }, read).ToDictionary(r => r.Id);
        return collector.ToEntries(names);
    }

    // A window of a few days: each day's ranked scores walked from the top, merged best first. A walk passes over
    // only what ranks above the list on its own day (and, on the first day, what came before the window), however
    // many scores the window holds or rank above it elsewhere. False when the window spans more days than that pays for.
    private static bool WalkDays(SqliteTransaction read, TopCollector collector, long sinceTicks, int mergedDays, CancellationToken cancellationToken)
    {
        if (mergedDays <= 0)
        {
            return false;
        }
        SqliteConnection connection = read.Connection!;
        // The newest day from the end of the day index, then the newest score of that day.
        long? newest = connection.ExecuteScalar<long?>($"""
            SELECT MAX(rank_ticks) FROM scores INDEXED BY scores_by_day WHERE ranked = 1
                AND {SqliteSchema.DayOf} = (SELECT MAX({SqliteSchema.DayOf}) FROM scores INDEXED BY scores_by_day WHERE ranked = 1)
            """, transaction: read);
        if (newest is null || newest < sinceTicks)
        {
            return true;
        }
        long firstDay = sinceTicks / TimeSpan.TicksPerDay;
        long lastDay = newest.Value / TimeSpan.TicksPerDay;
        if (lastDay - firstDay >= mergedDays)
        {
            return false;
        }
        var days = new List<(SqliteCommand Command, SqliteDataReader Reader)>();
        var heads = new PriorityQueue<int, RankedRow>(Comparer<RankedRow>.Create(TopCollector.Compare));
        try
        {
            for (long day = firstDay; day <= lastDay; day++)
            {
                SqliteCommand command = connection.CreateCommand();
                command.Transaction = read;
                command.CommandText = $"""
                    SELECT user_id, score, rank_ticks FROM scores INDEXED BY scores_by_day
                    WHERE {SqliteSchema.DayOf} = $day AND ranked = 1 AND rank_ticks >= $since ORDER BY score DESC, rank_ticks, user_id
                    """;
                command.Parameters.AddWithValue("$day", day);
                command.Parameters.AddWithValue("$since", sinceTicks);
                SqliteDataReader reader = command.ExecuteReader();
                days.Add((command, reader));
                if (reader.Read())
                {
                    heads.Enqueue(days.Count - 1, Row(reader));
                }
            }
            while (heads.TryDequeue(out int at, out RankedRow? row))
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (collector.Offer(row))
                {
                    break;
                }
                SqliteDataReader reader = days[at].Reader;
                if (reader.Read())
                {
                    heads.Enqueue(at, Row(reader));
                }
            }
            return true;
        }
        finally
        {
            foreach ((SqliteCommand command, SqliteDataReader reader) in days)
            {
                reader.Dispose();
                command.Dispose();
            }
        }
    }

    private static RankedRow Row(SqliteDataReader reader) =>
        new() { UserId = reader.GetString(0), Score = reader.GetInt32(1), RankTicks = reader.GetInt64(2) };

    public Task ScanRankedAsync(DateTimeOffset since, Ranking.StandingsBuilder into, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // The long-chain players in the same statement, so from the same snapshot as the index.
        using SqliteCommand command = connection.CreateCommand();
        // The day index holds all three columns: the scan never touches the table.
        command.CommandText = $"""
            SELECT user_id, score, rank_ticks FROM scores INDEXED BY scores_by_day {InWindow("@Since")}
            UNION ALL {SqliteSchema.LongChainBests}
            """;
        command.Parameters.AddWithValue("@Since", since.UtcTicks);
        using SqliteDataReader reader = command.ExecuteReader();
        for (int n = 0; reader.Read(); n++)
        {
            if ((n & 0xFFF) == 0)
            {
                cancellationToken.ThrowIfCancellationRequested();
            }
            into.Offer(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
        }
        return Task.CompletedTask;
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using (var connection = new SqliteConnection(_probeConnectionString))
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            connection.ExecuteScalar<long?>("SELECT 1 FROM scores LIMIT 1");
        }
        // Then through the writer, behind whatever is queued: a file locked by another process stalls it.
        await Writer.Enqueue((connection, transaction) => connection.ExecuteScalar<long>("SELECT 1", transaction: transaction))
            .WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    // Ranked rows best first, passing over at most `entries` index entries; true when the list filled up.
    private static bool Walk(SqliteTransaction read, TopCollector collector, long sinceTicks, long entries, CancellationToken cancellationToken)
    {
        // Unbuffered: the reader stops as soon as the list is full, so only the top of the index is read.
        foreach (RankedRow row in read.Connection!.Query<RankedRow>(
            $"""
            SELECT * FROM (SELECT {Rows.RankedColumns} FROM scores INDEXED BY scores_by_score
                WHERE ranked = 1 ORDER BY score DESC, rank_ticks, user_id LIMIT @Entries)
            WHERE RankTicks >= @Since
            """, new { Since = sinceTicks, Entries = entries }, read, buffered: false))
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (collector.Offer(row))
            {
                return true;
            }
        }
        return false;
    }

    // A window of at most `limit` ranked scores, ranked in memory; false when it holds more. Its scores alone are
    // read first, straight off the reader, keeping the best few hundred: turning each row's player into a string
    // would cost several times that. Only the rows at or above the lowest of those are then read whole. When they
    // hold enough players the list is exact, as any other player's best is below all of theirs; else more are read.
    private static bool ReadWindow(SqliteTransaction read, TopCollector collector, long sinceTicks, int limit, CancellationToken cancellationToken)
    {
        for (int keep = 4 * collector.Capacity; ; keep *= 8)
        {
            var best = new PriorityQueue<int, int>(keep + 1);
            int rows = 0;
            using (SqliteCommand command = read.Connection!.CreateCommand())
            {
                command.Transaction = read;
                command.CommandText = $"SELECT score FROM scores INDEXED BY scores_by_day {InWindow("$since")} LIMIT $limit";
                command.Parameters.AddWithValue("$since", sinceTicks);
                command.Parameters.AddWithValue("$limit", limit + 1);
                using SqliteDataReader reader = command.ExecuteReader();
                for (; reader.Read(); rows++)
                {
                    int score = reader.GetInt32(0);
                    if (best.Count < keep)
                    {
                        best.Enqueue(score, score);
                    }
                    else if (score > best.Peek())
                    {
                        best.EnqueueDequeue(score, score);
                    }
                }
            }
            if (rows > limit)
            {
                return false;
            }
            cancellationToken.ThrowIfCancellationRequested();
            bool whole = rows <= keep;
            collector.Clear();
            collector.OfferUnordered(ReadAbove(read, sinceTicks, whole ? int.MinValue : best.Peek()));
            if (collector.Full || whole)
            {
                return true;
            }
        }
    }

    // Ranked scores from the parameter's instant on, as a range of the day index: from the instant's day, then the instant itself.
    private static string InWindow(string since) =>
        $"WHERE {SqliteSchema.DayOf} >= {since} / {TimeSpan.TicksPerDay} AND ranked = 1 AND rank_ticks >= {since}";

    private static IEnumerable<RankedRow> ReadAbove(SqliteTransaction read, long sinceTicks, int bar)
    {
        using SqliteCommand command = read.Connection!.CreateCommand();
        command.Transaction = read;
        command.CommandText = $"SELECT user_id, score, rank_ticks FROM scores INDEXED BY scores_by_day {InWindow("$since")} AND score >= $bar";
        command.Parameters.AddWithValue("$since", sinceTicks);
        command.Parameters.AddWithValue("$bar", bar);
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new RankedRow { UserId = reader.GetString(0), Score = reader.GetInt32(1), RankTicks = reader.GetInt64(2) };
        }
    }

    public Task<(long Users, long Scores)> CountAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        long users = connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users");
        long scores = connection.ExecuteScalar<long>("SELECT COUNT(*) FROM scores");
        return Task.FromResult((users, scores));
    }

    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }
        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync().ConfigureAwait(false);
        }
        _scores.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private SqliteWriteQueue Writer => _writer ?? throw new InvalidOperationException("The store is not initialised.");
}
