namespace Quillo.Leaderboard.Storage;

/// <summary>Players and scores. Every implementation must be safe for concurrent callers and, for PostgreSQL, for several processes.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema. Called once before the service listens.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <param name="id">The player's own id, known only to the player's game.</param>
    /// <param name="publicId">The id the lists show for the player.</param>
    Task<StoredUser> CreateUserAsync(string id, string publicId, ProfileFields fields, DateTimeOffset receivedAt);

    /// <summary>Whether a player has this (own) id.</summary>
    Task<bool> HasPlayerAsync(string id, CancellationToken cancellationToken);

    /// <summary>False when no user has that id.</summary>
    Task<bool> UpdateUserAsync(string id, ProfileFields fields, DateTimeOffset receivedAt);

    /// <summary>
    /// Stores the score unless its id is taken; either way gives what is stored under the id. A new score of a
    /// registered player is ranked, or held when its play time does not fit (<see cref="ScoreChain"/>), judged at <paramref name="receivedAt"/>.
    /// </summary>
    Task<AddScoreResult> AddScoreAsync(StoredScore score, DateTimeOffset receivedAt);

    /// <summary>Lets into the ranking index the scores that can now be a player's best; lists call it before building.</summary>
    Task PromoteAsync(DateTimeOffset now);

    /// <summary>Takes a player's scores out of every list, or puts them back; false when no player has the public id.</summary>
    Task<bool> SetHiddenAsync(string publicId, bool hidden, DateTimeOffset now);

    /// <summary>Scores held out of the lists as implausible, oldest first.</summary>
    Task<IReadOnlyList<HeldScore>> HeldAsync();

    /// <summary>How many scores are held now, for the metrics.</summary>
    Task<long> HeldCountAsync(CancellationToken cancellationToken);

    /// <summary>Ranks a held score.</summary>
    Task<ReleaseResult> ReleaseAsync(string scoreId, DateTimeOffset now);

    /// <summary>Best score per ranked player with <see cref="StoredScore.RankedAt"/> at or after <paramref name="since"/>.</summary>
    Task<IReadOnlyList<RankedEntry>> TopAsync(DateTimeOffset since, int count, CancellationToken cancellationToken);

    /// <summary>Hands every ranked score with <see cref="StoredScore.RankedAt"/> at or after <paramref name="since"/> to the builder, in any order.</summary>
    Task ScanRankedAsync(DateTimeOffset since, Ranking.StandingsBuilder into, CancellationToken cancellationToken);

    /// <summary>
    /// A trivial query along the path writes take; throws when the storage cannot answer it.
    /// Waits as long as the storage does, so the caller sets the limit through the token.
    /// </summary>
    Task PingAsync(CancellationToken cancellationToken);

    /// <summary>Row counts, for tests and the bench.</summary>
    Task<(long Users, long Scores)> CountAsync();
}
