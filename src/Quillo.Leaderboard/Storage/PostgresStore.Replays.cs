/*
 * Gives the store its replay side: queueing a replay, handing it to a verifier, recording the
 * verdict, and reading files, boards and states back. Writes pass a synchronous ReplaySql call to
 * InTransactionAsync, which commits only if the call returns, so an exception leaves nothing
 * behind. Reads open a pooled connection without an explicit transaction, and their token covers
 * only that opening.
 */
using Npgsql;
using Quillo.Leaderboard.Replays;

namespace Quillo.Leaderboard.Storage;

// Every instance takes from the one queue: a claim locks its row and skips those another holds, and a lease that
// runs out (its instance died) lets the replay be taken again.
public sealed partial class PostgresStore
{
    /// <summary>
    /// Counts against the same limit as profile writes and throws StoreBusyException beyond it; the
    /// queueLimit parameter here is separate and goes to ReplaySql.Store.
    /// </summary>
    public async Task<ReplayStoreResult> StoreReplayAsync(string scoreId, byte[] file, byte[] bodyHash, int queueLimit, DateTimeOffset now)
    {
        using ProfileWrite gate = EnterProfileWrite();
        // Awaited rather than returned directly, so the gate stays taken until the commit.
        return await InTransactionAsync((connection, transaction) =>
            ReplaySql.Store(connection, transaction, scoreId, file, bodyHash, queueLimit, now.UtcTicks, postgres: true)).ConfigureAwait(false);
    }

    /// <summary>
    /// The commit comes before the claim is returned, so no row lock or connection is held while
    /// the replay is being played.
    /// </summary>
    public Task<ClaimedReplay?> ClaimReplayAsync(string verifier, TimeSpan lease, DateTimeOffset now) =>
        InTransactionAsync((connection, transaction) => ReplaySql.Claim(connection, transaction, verifier, lease.Ticks, now.UtcTicks, postgres: true));

    /// <summary>
    /// Runs the whole transaction again after a deadlock or serialisation failure, at most five
    /// times; the fifth such error, or a different one, reaches the caller.
    /// </summary>
    public async Task<bool> FinishReplayAsync(string scoreId, string verifier, ReplayVerdict verdict, DateTimeOffset now)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await InTransactionAsync((connection, transaction) =>
                    ReplaySql.Finish(connection, transaction, _chain, scoreId, verifier, verdict, now.UtcTicks)).ConfigureAwait(false);
            }
            catch (PostgresException error) when (attempt < 5 && error.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // The random wait keeps colliding transactions from meeting again in step: 1 to 9
                // ms after the first attempt, up to 39 ms after the fourth.
                await Task.Delay(Random.Shared.Next(1, 10 * attempt)).ConfigureAwait(false);
            }
        }
    }

    public async Task<byte[]?> VerifiedReplayAsync(string scoreId, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return ReplaySql.VerifiedFile(connection, scoreId);
    }

    public async Task<DailyBoard> DailyBoardAsync(DateOnly day, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // The board is built while the connection is still open.
        return DailyBoard.Of(ReplaySql.DailyRows(connection, day));
    }

    public async Task<byte[]?> BestReplayAsync(string publicId, DateTimeOffset since, DateOnly? daily, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return ReplaySql.BestFile(connection, publicId, since.UtcTicks, daily);
    }

    public async Task<long> ReplayQueueDepthAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return ReplaySql.Depth(connection);
    }

    /// <summary>
    /// A null result is distinct from a state whose Reason is null.
    /// </summary>
    public async Task<(string State, string? Reason)?> ReplayStateAsync(string scoreId)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        return ReplaySql.State(connection, scoreId);
    }
}
