using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Keeps the write-ahead log under a fixed size while writes go on. The background checkpoint copies pages back
/// but cannot rewind the log while the writer keeps appending: the log starts again from its beginning only when a
/// write begins after a checkpoint that copied everything. So the writer, its only owner, checkpoints in its own
/// pauses (queue empty), and once the log passes half the limit it checkpoints with TRUNCATE before its next
/// batch, waiting out readers still on the log; writes queue meanwhile. Runs on the writer's connection and thread.
/// </summary>
internal sealed class SqliteWalLimit(string databasePath, long limitBytes)
{
    private static readonly long PauseCheckpointEvery = Stopwatch.Frequency / 10;

    private readonly string _walPath = databasePath + "-wal";
    private readonly long _truncateAt = Math.Max(1, limitBytes / 2);
    private readonly long _mustTruncateAt = Math.Max(1, limitBytes - (limitBytes / 8));
    private static readonly long BusyBackOff = Stopwatch.Frequency;

    private long _pauseCheckpointAt;
    private long _truncateAgainAt;

    /// <summary>The log's size when last looked at, for the metrics.</summary>
    public long LastSeenBytes { get; private set; }

    /// <summary>The journal_size_limit pragma value: a rewound log is cut back to the limit at once.</summary>
    public long LimitBytes { get; } = limitBytes;

    /// <summary>After each committed batch; <paramref name="idle"/> when no write is waiting.</summary>
    public void AfterBatch(SqliteConnection connection, bool idle)
    {
        long now = Stopwatch.GetTimestamp();
        if (idle && now - _pauseCheckpointAt >= PauseCheckpointEvery)
        {
            _pauseCheckpointAt = now;
            _ = Checkpoint(connection, "PASSIVE");
        }
        // A look at the file's size costs a stat, far less than the batch's own sync.
        LastSeenBytes = Size();
        // A reader holding an old snapshot past the busy timeout makes the checkpoint give up after a long wait: the
        // writer then waits a second before it stalls on it again, unless the log nears the limit itself. A quick
        // refusal (the background checkpoint was running) is tried again at the next batch.
        if (LastSeenBytes >= _mustTruncateAt || (LastSeenBytes >= _truncateAt && now >= _truncateAgainAt))
        {
            if (!Checkpoint(connection, "TRUNCATE") && Stopwatch.GetTimestamp() - now >= BusyBackOff)
            {
                _truncateAgainAt = Stopwatch.GetTimestamp() + BusyBackOff;
            }
            LastSeenBytes = Size();
        }
    }

    private long Size()
    {
        try
        {
            return new FileInfo(_walPath).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <returns>False when it could not finish (readers held on past the busy timeout, or the file is away).</returns>
    private static bool Checkpoint(SqliteConnection connection, string mode)
    {
        try
        {
            using SqliteCommand command = connection.CreateCommand();
            // The mode is one of our own two words, never input.
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            using SqliteDataReader result = command.ExecuteReader();
            // One row: busy (1 when it gave up), frames in the log, frames copied back.
            return !result.Read() || result.GetInt64(0) == 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}
