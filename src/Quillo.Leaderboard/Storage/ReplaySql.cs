using System.Data;
using Dapper;
using Quillo.Leaderboard.Replays;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// The replay table's statements, run by both engines inside the caller's transaction. States: 0 queued,
/// 1 being verified (claimed until lease_ticks), then 2 verified, 3 rejected, 4 unverifiable. A verified daily climb
/// keeps its day's number (DateOnly.DayNumber) in daily.
/// </summary>
internal static class ReplaySql
{
    public const int Queued = 0, Verifying = 1, Verified = 2, Rejected = 3, Unverifiable = 4;

    /// <summary>A replay played this many times without an outcome (each time its verifier died) is not played again.</summary>
    public const int MostAttempts = 3;

    /// <summary>Stands for "no day" where a daily column is compared: a day number is never negative.</summary>
    private const int NotDaily = -2;

    public static readonly string[] StateNames = ["queued", "verifying", "verified", "rejected", "unverifiable"];

    public static ReplayStoreResult Store(IDbConnection connection, IDbTransaction transaction, string scoreId, byte[] file, byte[] bodyHash,
        int queueLimit, long nowTicks, bool postgres)
    {
        if (Existing(connection, transaction, scoreId, file, bodyHash) is ReplayStoreResult known)
        {
            return known;
        }
        if (connection.ExecuteScalar<long>("SELECT count(*) FROM replays WHERE state < 2", transaction: transaction) >= queueLimit)
        {
            return ReplayStoreResult.QueueFull;
        }
        string? userId = connection.QuerySingle<string?>("SELECT user_id FROM scores WHERE id = @Id", new { Id = scoreId }, transaction);
        int stored = connection.Execute(
            """
            INSERT INTO replays (score_id, user_id, body_hash, file, state, received_ticks)
            VALUES (@Id, @User, @Hash, @File, 0, @Now) ON CONFLICT DO NOTHING
            """, new { Id = scoreId, User = userId, Hash = bodyHash, File = file, Now = nowTicks }, transaction);
        // Another instance stored one for the score or the body meanwhile: answered as if it had come first.
        return stored == 1 ? ReplayStoreResult.Queued : Existing(connection, transaction, scoreId, file, bodyHash) ?? ReplayStoreResult.BodyTaken;
    }

    private static ReplayStoreResult? Existing(IDbConnection connection, IDbTransaction transaction, string scoreId, byte[] file, byte[] bodyHash)
    {
        if (connection.ExecuteScalar<long?>("SELECT 1 FROM scores WHERE id = @Id", new { Id = scoreId }, transaction) is null)
        {
            return ReplayStoreResult.NoScore;
        }
        byte[]? mine = connection.QuerySingleOrDefault<byte[]>("SELECT file FROM replays WHERE score_id = @Id", new { Id = scoreId }, transaction);
        if (mine is not null)
        {
            return mine.AsSpan().SequenceEqual(file) ? ReplayStoreResult.Same : ReplayStoreResult.OtherReplay;
        }
        return connection.ExecuteScalar<long?>("SELECT 1 FROM replays WHERE body_hash = @Hash", new { Hash = bodyHash }, transaction) is null
            ? null
            : ReplayStoreResult.BodyTaken;
    }

    /// <summary>The claim's statement: the next replay's id, locked (PostgreSQL skips those another instance holds).</summary>
    public static string NextSql(bool postgres) =>
        "SELECT score_id FROM replays WHERE state = 0 OR (state = 1 AND lease_ticks < @Now) ORDER BY received_ticks LIMIT 1"
        + (postgres ? " FOR UPDATE SKIP LOCKED" : "");

    public static ClaimedReplay? Claim(IDbConnection connection, IDbTransaction transaction, string verifier, long leaseTicks, long nowTicks, bool postgres)
    {
        string? id = connection.QuerySingleOrDefault<string>(NextSql(postgres), new { Now = nowTicks }, transaction);
        if (id is null)
        {
            return null;
        }
        connection.Execute("UPDATE replays SET state = 1, lease_ticks = @Until, claimed_by = @Verifier, attempts = attempts + 1 WHERE score_id = @Id",
            new { Id = id, Until = nowTicks + leaseTicks, Verifier = verifier }, transaction);
        ClaimRow row = connection.QuerySingle<ClaimRow>(
            """
            SELECT r.score_id AS ScoreId, r.file AS File, r.attempts AS Attempts, s.score AS Score, s.user_id AS UserId, s.date_ticks AS DateTicks
            FROM replays AS r JOIN scores AS s ON s.id = r.score_id WHERE r.score_id = @Id
            """, new { Id = id }, transaction);
        return new ClaimedReplay(row.ScoreId, row.File, row.Score, row.UserId ?? "", row.Attempts,
            DateOnly.FromDayNumber((int)(row.DateTicks / TimeSpan.TicksPerDay)));
    }

    public static bool Finish(IDbConnection connection, IDbTransaction transaction, ScoreChain chain, string scoreId, string verifier,
        ReplayVerdict verdict, long nowTicks)
    {
        ReplayVerdict final = verdict;
        int? daily = verdict.Daily?.DayNumber;
        // Among the daily runs of one day the seed is the day's and shared by design; any other run on a known seed
        // (NotDaily never matches a day) is reuse.
        if (verdict.Outcome == ReplayOutcomeKind.Verified && connection.ExecuteScalar<long?>(
            """
            SELECT 1 FROM replays AS other JOIN replays AS mine ON mine.score_id = @Id
            WHERE other.user_id = mine.user_id AND other.seed = @Seed AND other.state = 2 AND other.score_id <> @Id
                AND coalesce(other.daily, -1) <> @Daily LIMIT 1
            """, new { Id = scoreId, verdict.Seed, Daily = daily ?? NotDaily }, transaction) is not null)
        {
            // The level of a seed once played is known: a second run on it is practice, not a new run.
            final = verdict with { Outcome = ReplayOutcomeKind.Rejected, Reason = "seed reused: another verified run of the player had this seed" };
        }
        int state = final.Outcome switch
        {
            ReplayOutcomeKind.Verified => Verified,
            ReplayOutcomeKind.Rejected => Rejected,
            _ => Unverifiable,
        };
        int changed = connection.Execute(
            """
            UPDATE replays SET state = @State, reason = @Reason, seed = @Seed, cpu_seconds = @Cpu, lease_ticks = NULL, daily = @Daily
            WHERE score_id = @Id AND state = 1 AND claimed_by = @Verifier
            """, new
            {
                State = state,
                Reason = final.Reason.Length == 0 ? null : final.Reason,
                final.Seed,
                Cpu = final.CpuSeconds,
                Id = scoreId,
                Verifier = verifier,
                Daily = state == Verified ? daily : null,
            },
            transaction);
        if (changed == 0)
        {
            return false;
        }
        if (final.Outcome == ReplayOutcomeKind.Verified && final.Daily is not null)
        {
            ScoreChain.KeepDaily(connection, transaction, scoreId, final.GameTicks);
        }
        else if (final.Outcome == ReplayOutcomeKind.Verified)
        {
            chain.RankVerified(connection, transaction, scoreId, final.GameTicks, nowTicks);
        }
        else
        {
            ScoreChain.ReplayFailed(connection, transaction, scoreId, $"replay {final.OutcomeName}: {final.Reason}");
        }
        return true;
    }

    public static byte[]? VerifiedFile(IDbConnection connection, string scoreId) =>
        connection.QuerySingleOrDefault<byte[]>("SELECT file FROM replays WHERE score_id = @Id AND state = 2", new { Id = scoreId });

    /// <summary>
    /// Every verified daily climb of the day by a registered player who is not hidden, with the public name; each
    /// player's best is picked by the caller. A day's board is one day's runs, read through the daily index.
    /// </summary>
    public static IEnumerable<DailyRow> DailyRows(IDbConnection connection, DateOnly day) => connection.Query<DailyRow>(
        """
        SELECT s.user_id AS UserId, s.score AS Score, s.rank_ticks AS RankTicks, u.public_id AS PublicId, u.tarko_name AS TarkoName
        FROM replays AS r JOIN scores AS s ON s.id = r.score_id JOIN users AS u ON u.id = s.user_id
        WHERE r.daily = @Day AND r.state = 2 AND u.hidden = @Shown
        """, new { Day = day.DayNumber, Shown = false });

    /// <summary>
    /// The file of the player's (by public id) best verified run: with a day, of that day's daily climbs; else of the
    /// ordinary scores ranked from @Since on, the run behind the player's row of that window's list. Ties go to the
    /// earlier run, as on the lists. Null when there is none, or the player is hidden.
    /// </summary>
    public static byte[]? BestFile(IDbConnection connection, string publicId, long sinceTicks, DateOnly? day) => connection.QuerySingleOrDefault<byte[]>(
        $"""
        SELECT r.file FROM users AS u JOIN scores AS s ON s.user_id = u.id JOIN replays AS r ON r.score_id = s.id
        WHERE u.public_id = @Player AND u.hidden = @Shown AND r.state = 2 AND {(day is null
            ? "r.daily IS NULL AND s.status = @Ranked AND s.rank_ticks >= @Since"
            : "r.daily = @Day")}
        ORDER BY s.score DESC, s.rank_ticks, s.id LIMIT 1
        """, new { Player = publicId, Shown = false, ScoreChain.Ranked, Since = sinceTicks, Day = day?.DayNumber });

    public static long Depth(IDbConnection connection) => connection.ExecuteScalar<long>("SELECT count(*) FROM replays WHERE state < 2");

    public static (string State, string? Reason)? State(IDbConnection connection, string scoreId)
    {
        StateRow? row = connection.QuerySingleOrDefault<StateRow>(
            "SELECT state AS State, reason AS Reason FROM replays WHERE score_id = @Id", new { Id = scoreId });
        return row is null ? null : (StateNames[row.State], row.Reason);
    }

    internal sealed class DailyRow
    {
        public string UserId { get; set; } = "";
        public int Score { get; set; }
        public long RankTicks { get; set; }
        public string PublicId { get; set; } = "";
        public string? TarkoName { get; set; }
    }

    private sealed class StateRow
    {
        public int State { get; set; }
        public string? Reason { get; set; }
    }

    private sealed class ClaimRow
    {
        public string ScoreId { get; set; } = "";
        public byte[] File { get; set; } = [];
        public int Attempts { get; set; }
        public int Score { get; set; }
        public string? UserId { get; set; }
        public long DateTicks { get; set; }
    }
}
