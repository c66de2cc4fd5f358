using System.Data;
using System.Globalization;
using Dapper;
using Quillo.Wire;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// What a ranked score does to its player's standing, in SQL both engines run, inside the caller's transaction.
/// <para>
/// Plausibility: a score of s points takes at least s / <see cref="Climb.MaxClimbRate"/> seconds and a player's
/// runs do not overlap, so a score is ranked only while the play its player's ranked scores need, this one
/// included, fits in the time since the service first saw the player, on the service's clock. Otherwise it is
/// held: stored, listed nowhere, using no play time.
/// </para>
/// <para>
/// The ranking index: every list window ends now, so a score followed (at the same time or later) by a strictly
/// higher one of the same player is never that player's best and leaves the index ("cand" false). What stays is
/// a chain per player whose values fall with time, and the best in a window is the chain's earliest score in it.
/// A chain score is shadowed by the one before it in every window that holds both; as windows are at least a day
/// long, it cannot be anyone's best until a day after that one, and joins the index ("ranked") only then. Both
/// rules only ever leave out scores that cannot be a best, so the lists stay exact; they keep one player's many
/// scores, rising or falling, from being walked past one by one. Falling scores spread over days would still join
/// the index one a day after another, so a player whose chain reaches <see cref="LongChain"/> scores leaves it for
/// good, and each list looks up that player's best in its window instead.
/// </para>
/// SQLite ranks new scores through SqliteScoreWriter; PostgreSQL a batch at a time with the same rules in
/// PostgresBatchRanking, which also stores them.
/// </summary>
internal sealed class ScoreChain(bool postgres, bool checkPlayTime = true, bool requireReplay = false)
{
    /// <summary>The held reason of a score that ranks once its replay is verified.</summary>
    public const string AwaitingReplay = "awaiting a replay";

    /// <summary>The shortest window a list has.</summary>
    public static readonly long ShortestWindowTicks = TimeSpan.TicksPerDay;

    /// <summary>How far ahead of the clock waiting scores join the index, so a list never waits for the next promotion.</summary>
    public static readonly long PromoteAheadTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>Whether plausibility is judged (PostgreSQL ranks in the server and is told).</summary>
    public bool ChecksPlayTime => checkPlayTime;

    /// <summary>Whether a new score of a registered player waits, held, for its replay to be verified.</summary>
    public bool AwaitsReplay => requireReplay;

    public const int Unranked = 0;
    public const int Ranked = 1;
    public const int Held = 2;

    /// <summary>A verified daily climb: on its day's board only, never in a chain (its level was known in advance).</summary>
    public const int Daily = 3;

    /// <summary>Chain scores read at a time, going back from a new one.</summary>
    public const int Page = 64;

    /// <summary>
    /// The chain length at which a player leaves the ranking index for good (see PostgresSchema.LongChain), the same
    /// on both engines.
    /// </summary>
    public const int LongChain = PostgresSchema.LongChain;

    private string LockUser => postgres ? " FOR UPDATE" : "";

    // SQLite uses a partial index only for the very term it was made with ("cand = 1"), not for "cand = TRUE".
    private readonly string _yes = postgres ? "TRUE" : "1";
    private readonly string _no = postgres ? "FALSE" : "0";

    // Dapper spreads a list into IN (…) for SQLite; Npgsql takes the array as one parameter.
    private string InIds => postgres ? "= ANY(@Ids)" : "IN @Ids";

    /// <summary>Why a score is held: the play it needs does not fit in the time its player has existed.</summary>
    public static string HeldReason(long need, long existed, long play) => string.Create(CultureInfo.InvariantCulture,
        $"needs {Seconds(need)} s of play; the player had existed {Seconds(existed)} s and its ranked scores needed {Seconds(play)} s");

    /// <summary>Puts a ranked score into its player's chain, taking out what it beats.</summary>
    public void Join(IDbConnection connection, IDbTransaction transaction, string userId, string id, int value, long rankTicks, long nowTicks)
    {
        (string sql, DynamicParameters args) = Plan(connection, transaction, userId, id, value, rankTicks, nowTicks);
        if (sql.Length > 0)
        {
            connection.Execute(sql, args, transaction);
            // PostgreSQL's statements flag a chain that grows long themselves; SQLite's are two more, run only when needed.
            if (!postgres && connection.Execute(SqliteSchema.FlagLongChain, new { User = userId }, transaction) == 1)
            {
                connection.Execute(SqliteSchema.LeaveIndex, new { User = userId }, transaction);
            }
        }
    }

    // Reads the score's neighbours in the chain and gives the statements that put it there (none when a later,
    // higher score beats it in every window that holds it), for the caller to run with its own.
    private (string Sql, DynamicParameters Args) Plan(IDbConnection connection, IDbTransaction transaction, string userId, string id, int value, long rankTicks, long nowTicks)
    {
        var args = new DynamicParameters(new { Id = id });
        List<ChainRow> around = connection.Query<ChainRow>(
            $"""
            SELECT * FROM (SELECT id AS Id, score AS Score, rank_ticks AS RankTicks, 1 AS Later FROM scores
                WHERE user_id = @User AND cand = {_yes} AND (rank_ticks, id) > (@Ticks, @Id) ORDER BY rank_ticks, id LIMIT 1) AS later_one
            UNION ALL
            SELECT * FROM (SELECT id AS Id, score AS Score, rank_ticks AS RankTicks, 0 AS Later FROM scores
                WHERE user_id = @User AND cand = {_yes} AND (rank_ticks, id) < (@Ticks, @Id) ORDER BY rank_ticks DESC, id DESC LIMIT {Page}) AS earlier
            """, new { User = userId, Ticks = rankTicks, Id = id }, transaction).AsList();
        List<ChainRow> page = around.Where(r => r.Later == 0).OrderByDescending(r => r.RankTicks).ThenByDescending(r => r.Id, StringComparer.Ordinal).ToList();
        ChainPlace place = Place(around.Find(r => r.Later == 1), page, value, nowTicks, last => connection.Query<ChainRow>(
            $"""
            SELECT id AS Id, score AS Score, rank_ticks AS RankTicks FROM scores
            WHERE user_id = @User AND cand = {_yes} AND (rank_ticks, id) < (@Ticks, @Id)
            ORDER BY rank_ticks DESC, id DESC LIMIT {Page}
            """, new { User = userId, Ticks = last.RankTicks, last.Id }, transaction).AsList());
        if (!place.Joins)
        {
            return ("", args);
        }
        var sql = new System.Text.StringBuilder();
        if (place.Beats.Count > 0)
        {
            sql.Append(CultureInfo.InvariantCulture, $"UPDATE scores SET cand = {_no}, ranked = {_no} WHERE id {InIds};");
            args.Add("Ids", place.Beats.ToArray());
        }
        args.Add("Listed", place.Listed);
        args.Add("Previous", place.Previous);
        args.Add("Eligible", place.Eligible);
        args.Add("User", userId);
        sql.Append(postgres ? PostgresSchema.JoinChainRow : SqliteSchema.JoinChainRow);
        return (sql.ToString(), args);
    }

    /// <summary>
    /// Where a ranked score of <paramref name="value"/> goes in its player's chain, from its neighbours there: the
    /// next one after it (null for none) and the page of up to <see cref="Page"/> before it, newest first;
    /// <paramref name="nextPage"/> gives the page before a row. Engine-free, so every writer ranks alike.
    /// </summary>
    public static ChainPlace Place(ChainRow? later, List<ChainRow> page, int value, long nowTicks, Func<ChainRow, List<ChainRow>> nextPage)
    {
        if (later is not null && later.Score > value)
        {
            return new ChainPlace(false, [], null, null, false);
        }
        var beaten = new List<string>();
        long? previous = null;
        while (true)
        {
            foreach (ChainRow row in page)
            {
                if (row.Score >= value)
                {
                    previous = row.RankTicks;
                    break;
                }
                beaten.Add(row.Id);
            }
            if (previous is not null || page.Count < Page)
            {
                break;
            }
            page = nextPage(page[^1]);
        }
        long? eligible = previous + ShortestWindowTicks;
        return new ChainPlace(true, beaten, previous, eligible, eligible is null || eligible <= nowTicks + PromoteAheadTicks);
    }

    /// <summary>Lists the chain scores whose predecessor has left the shortest window (or will have, shortly).</summary>
    public int Promote(IDbConnection connection, IDbTransaction transaction, long nowTicks) => connection.Execute(
        $"UPDATE scores SET ranked = {_yes} WHERE cand = {_yes} AND ranked = {_no} AND eligible_ticks <= @Until",
        new { Until = nowTicks + PromoteAheadTicks }, transaction);

    public bool AnyDue(IDbConnection connection, long nowTicks) => connection.ExecuteScalar<long?>(
        $"SELECT 1 FROM scores WHERE cand = {_yes} AND ranked = {_no} AND eligible_ticks <= @Until LIMIT 1",
        new { Until = nowTicks + PromoteAheadTicks }) is not null;

    /// <summary>Hides or shows a player by public id; false when no player has it.</summary>
    public bool SetHidden(IDbConnection connection, IDbTransaction transaction, string publicId, bool hidden, long nowTicks)
    {
        string? userId = connection.QuerySingleOrDefault<string>($"SELECT id FROM users WHERE public_id = @PublicId{LockUser}",
            new { PublicId = publicId }, transaction);
        if (userId is null)
        {
            return false;
        }
        connection.Execute("UPDATE users SET hidden = @Hidden WHERE id = @Id", new { Hidden = hidden, Id = userId }, transaction);
        connection.Execute($"UPDATE scores SET cand = {_no}, ranked = {_no} WHERE user_id = @Id AND cand = {_yes}", new { Id = userId }, transaction);
        if (!hidden)
        {
            // Rebuilt in time order: each score joins a chain that already holds every earlier one.
            foreach (ChainRow row in connection.Query<ChainRow>(
                "SELECT id AS Id, score AS Score, rank_ticks AS RankTicks FROM scores WHERE user_id = @Id AND status = @Ranked ORDER BY rank_ticks, id",
                new { Id = userId, Ranked }, transaction).AsList())
            {
                Join(connection, transaction, userId, row.Id, row.Score, row.RankTicks, nowTicks);
            }
        }
        return true;
    }

    /// <summary>Ranks a held score whatever its play time; the time still counts against its player.</summary>
    public ReleaseResult Release(IDbConnection connection, IDbTransaction transaction, string scoreId, long nowTicks)
    {
        HeldRow? row = connection.QuerySingleOrDefault<HeldRow>(
            "SELECT id AS Id, user_id AS UserId, score AS Score, rank_ticks AS RankTicks, status AS Status FROM scores WHERE id = @Id",
            new { Id = scoreId }, transaction);
        if (row is null)
        {
            return ReleaseResult.NotFound;
        }
        if (row.Status != Held || row.UserId is null)
        {
            return ReleaseResult.NotHeld;
        }
        bool hidden = connection.QuerySingle<bool>($"SELECT hidden FROM users WHERE id = @Id{LockUser}", new { Id = row.UserId }, transaction);
        connection.Execute("UPDATE users SET play_ticks = play_ticks + @Need WHERE id = @Id",
            new { Need = Climb.LeastPlayTicks(row.Score), Id = row.UserId }, transaction);
        connection.Execute("UPDATE scores SET status = @Ranked, held_reason = NULL WHERE id = @Id", new { Ranked, row.Id }, transaction);
        if (!hidden)
        {
            Join(connection, transaction, row.UserId, row.Id, row.Score, row.RankTicks, nowTicks);
        }
        return ReleaseResult.Released;
    }

    /// <summary>
    /// Ranks a score held for its replay now that the replay is verified, when the play its run took (the replay's
    /// game seconds) fits in the time its player had existed when the score came; else it stays held, saying so.
    /// </summary>
    public void RankVerified(IDbConnection connection, IDbTransaction transaction, string scoreId, long playedTicks, long nowTicks)
    {
        HeldRow? row = connection.QuerySingleOrDefault<HeldRow>(
            "SELECT id AS Id, user_id AS UserId, score AS Score, rank_ticks AS RankTicks, status AS Status, held_reason AS Reason FROM scores WHERE id = @Id",
            new { Id = scoreId }, transaction);
        if (row is null || row.UserId is null || row.Status != Held || row.Reason != AwaitingReplay)
        {
            return;
        }
        UserPlay user = connection.QuerySingle<UserPlay>(
            $"SELECT created_ticks AS CreatedTicks, play_ticks AS PlayTicks, hidden AS Hidden FROM users WHERE id = @Id{LockUser}",
            new { Id = row.UserId }, transaction);
        long existed = row.RankTicks - user.CreatedTicks;
        if (checkPlayTime && user.PlayTicks + playedTicks > existed)
        {
            connection.Execute("UPDATE scores SET held_reason = @Why WHERE id = @Id",
                new { Why = HeldReason(playedTicks, existed, user.PlayTicks), row.Id }, transaction);
            return;
        }
        connection.Execute("UPDATE users SET play_ticks = play_ticks + @Need WHERE id = @Id", new { Need = playedTicks, Id = row.UserId }, transaction);
        connection.Execute("UPDATE scores SET status = @Ranked, held_reason = NULL WHERE id = @Id", new { Ranked, row.Id }, transaction);
        if (!user.Hidden)
        {
            Join(connection, transaction, row.UserId, row.Id, row.Score, row.RankTicks, nowTicks);
        }
    }

    /// <summary>
    /// Stores a score whose replay is a verified daily climb as a daily score, out of every ordinary list; the play its
    /// run took counts towards its player's play time like any other run's.
    /// </summary>
    public static void KeepDaily(IDbConnection connection, IDbTransaction transaction, string scoreId, long playedTicks)
    {
        string? userId = connection.QuerySingleOrDefault<string?>(
            "UPDATE scores SET status = @Daily, held_reason = NULL WHERE id = @Id AND status = @Held AND held_reason = @Awaiting RETURNING user_id",
            new { Daily, Id = scoreId, Held, Awaiting = AwaitingReplay }, transaction);
        if (userId is not null)
        {
            connection.Execute("UPDATE users SET play_ticks = play_ticks + @Need WHERE id = @Id", new { Need = playedTicks, Id = userId }, transaction);
        }
    }

    /// <summary>Says why a score held for its replay stays held: the replay was rejected or could not be played here.</summary>
    public static void ReplayFailed(IDbConnection connection, IDbTransaction transaction, string scoreId, string why) => connection.Execute(
        "UPDATE scores SET held_reason = @Why WHERE id = @Id AND status = @Held AND held_reason = @Awaiting",
        new { Why = why, Id = scoreId, Held, Awaiting = AwaitingReplay }, transaction);

    public static IReadOnlyList<HeldScore> ListHeld(IDbConnection connection) => connection.Query<HeldListRow>(
        """
        SELECT s.id AS Id, u.public_id AS PublicId, u.tarko_name AS TarkoName, s.score AS Score,
               s.date_ticks AS DateTicks, s.date_offset AS DateOffset, s.held_reason AS Reason
        FROM scores AS s JOIN users AS u ON u.id = s.user_id
        WHERE s.status = 2 ORDER BY s.rank_ticks, s.id
        """).Select(r => new HeldScore(r.Id, r.PublicId, r.TarkoName, r.Score, Rows.Instant(r.DateTicks, r.DateOffset), r.Reason ?? "")).ToList();

    private static string Seconds(long ticks) => Math.Round(ticks / (double)TimeSpan.TicksPerSecond).ToString("0", CultureInfo.InvariantCulture);

    private sealed class UserPlay
    {
        public long CreatedTicks { get; set; }
        public long PlayTicks { get; set; }
        public bool Hidden { get; set; }
    }

    private sealed class HeldRow
    {
        public string? Reason { get; set; }
        public string Id { get; set; } = "";
        public string? UserId { get; set; }
        public int Score { get; set; }
        public long RankTicks { get; set; }
        public int Status { get; set; }
    }

    private sealed class HeldListRow
    {
        public string Id { get; set; } = "";
        public string PublicId { get; set; } = "";
        public string? TarkoName { get; set; }
        public int Score { get; set; }
        public long DateTicks { get; set; }
        public int DateOffset { get; set; }
        public string? Reason { get; set; }
    }
}

/// <summary>A score of a player's chain, as placing a new one reads it.</summary>
internal sealed class ChainRow
{
    public string Id { get; set; } = "";
    public int Score { get; set; }
    public long RankTicks { get; set; }
    public long Later { get; set; }
}

/// <summary>
/// A ranked score's place in its player's chain: whether it joins (false when a later, higher score beats it in
/// every window), the chain scores it beats, its predecessor's time, when it may join the index and whether it does now.
/// </summary>
internal readonly record struct ChainPlace(bool Joins, List<string> Beats, long? Previous, long? Eligible, bool Listed);

/// <summary>A score held out of the lists, for the operator.</summary>
public sealed record HeldScore(string Id, string PublicId, string? TarkoName, int Score, DateTimeOffset Date, string Reason);

public enum ReleaseResult
{
    Released,
    NotFound,
    NotHeld,
}
