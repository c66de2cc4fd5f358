using Dapper;
using Microsoft.Data.Sqlite;
using Quillo.Leaderboard.Replays;

namespace Quillo.Leaderboard.Storage;

// Replays on the one writer, so a check and the write it decides are never split by another write.
public sealed partial class SqliteStore
{
    private string PollConnectionString => new SqliteConnectionStringBuilder(_probeConnectionString) { Pooling = true }.ToString();

    public Task<ReplayStoreResult> StoreReplayAsync(string scoreId, byte[] file, byte[] bodyHash, int queueLimit, DateTimeOffset now) =>
        Writer.Enqueue((connection, transaction) => AllOrNothing(connection, transaction,
            () => ReplaySql.Store(connection, transaction, scoreId, file, bodyHash, queueLimit, now.UtcTicks, postgres: false)));

    public async Task<ClaimedReplay?> ClaimReplayAsync(string verifier, TimeSpan lease, DateTimeOffset now)
    {
        // Idle verifiers look often: a read says there is nothing to take without a trip through the one writer. Its
        // handle may not create the file (a database taken away is not replaced by an empty one), and it is pooled:
        // opening the file anew every look would touch the folder whose changes the certificate watch follows.
        using (var connection = new SqliteConnection(PollConnectionString))
        {
            connection.Open();
            if (connection.ExecuteScalar<string?>(ReplaySql.NextSql(postgres: false), new { Now = now.UtcTicks }) is null)
            {
                return null;
            }
        }
        return await Writer.Enqueue((connection, transaction) => AllOrNothing(connection, transaction,
            () => ReplaySql.Claim(connection, transaction, verifier, lease.Ticks, now.UtcTicks, postgres: false))).ConfigureAwait(false);
    }

    public Task<bool> FinishReplayAsync(string scoreId, string verifier, ReplayVerdict verdict, DateTimeOffset now) =>
        Writer.Enqueue((connection, transaction) => AllOrNothing(connection, transaction,
            () => ReplaySql.Finish(connection, transaction, _chain, scoreId, verifier, verdict, now.UtcTicks)));

    public Task<byte[]?> VerifiedReplayAsync(string scoreId, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(ReplaySql.VerifiedFile(connection, scoreId));
    }

    public Task<DailyBoard> DailyBoardAsync(DateOnly day, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(DailyBoard.Of(ReplaySql.DailyRows(connection, day)));
    }

    public Task<byte[]?> BestReplayAsync(string publicId, DateTimeOffset since, DateOnly? daily, CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(ReplaySql.BestFile(connection, publicId, since.UtcTicks, daily));
    }

    public Task<long> ReplayQueueDepthAsync(CancellationToken cancellationToken)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(ReplaySql.Depth(connection));
    }

    public Task<(string State, string? Reason)?> ReplayStateAsync(string scoreId)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(ReplaySql.State(connection, scoreId));
    }
}
