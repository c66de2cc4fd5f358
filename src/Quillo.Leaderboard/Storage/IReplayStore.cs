using Quillo.Leaderboard.Replays;

namespace Quillo.Leaderboard.Storage;

/// <summary>How storing an uploaded replay went.</summary>
public enum ReplayStoreResult
{
    /// <summary>Stored and queued for verification.</summary>
    Queued,

    /// <summary>The very file was stored before.</summary>
    Same,

    NoScore,

    /// <summary>The score already has another replay.</summary>
    OtherReplay,

    /// <summary>The replay's body (its seed and inputs) already stands behind another score.</summary>
    BodyTaken,

    QueueFull,
}

/// <summary>A queued replay taken by one verifier, with the score it stands behind and the UTC day that score's run started on.</summary>
public sealed record ClaimedReplay(string ScoreId, byte[] File, int Score, string UserId, int Attempts, DateOnly PlayedOn);

/// <summary>Replays behind scores and the queue of those waiting to be played; on PostgreSQL shared by every instance.</summary>
public interface IReplayStore
{
    /// <summary>Stores the file for the score unless one of the refusals applies; the queue holds at most <paramref name="queueLimit"/>.</summary>
    Task<ReplayStoreResult> StoreReplayAsync(string scoreId, byte[] file, byte[] bodyHash, int queueLimit, DateTimeOffset now);

    /// <summary>
    /// Takes the oldest queued replay, or one whose verifier's lease ran out (it stopped or died), for
    /// <paramref name="lease"/>; null when none waits.
    /// </summary>
    Task<ClaimedReplay?> ClaimReplayAsync(string verifier, TimeSpan lease, DateTimeOffset now);

    /// <summary>
    /// Records the verdict and, for a verified replay, ranks its score (see ScoreChain.RankVerified); a verified run
    /// whose seed the same player's verified runs used already is rejected instead. False when the claim was no
    /// longer this verifier's (its lease ran out and another took the replay).
    /// </summary>
    Task<bool> FinishReplayAsync(string scoreId, string verifier, ReplayVerdict verdict, DateTimeOffset now);

    /// <summary>The file of a verified replay; null when the score has none.</summary>
    Task<byte[]?> VerifiedReplayAsync(string scoreId, CancellationToken cancellationToken);

    /// <summary>The day's daily board: each player's best verified daily climb of that day, best first, ordered as the lists are.</summary>
    Task<DailyBoard> DailyBoardAsync(DateOnly day, CancellationToken cancellationToken);

    /// <summary>
    /// The file of the player's best verified run, for watching from a list: of the window from <paramref name="since"/>,
    /// or of <paramref name="daily"/>'s board when a day is given; null when there is none.
    /// </summary>
    Task<byte[]?> BestReplayAsync(string publicId, DateTimeOffset since, DateOnly? daily, CancellationToken cancellationToken);

    /// <summary>Replays waiting for verification or being verified.</summary>
    Task<long> ReplayQueueDepthAsync(CancellationToken cancellationToken);

    /// <summary>The replay's state ("queued", "verifying", "verified", "rejected", "unverifiable") and reason; null when there is none.</summary>
    Task<(string State, string? Reason)?> ReplayStateAsync(string scoreId);
}
