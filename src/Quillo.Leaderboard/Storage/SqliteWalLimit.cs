using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Keeps the write-ahead log under a fixed size while writes go on. The background checkpoint copies pages back
/// but cannot rewind the log while the writer keeps appending: the log starts again from its beginning only when a
/// write begins after a checkpoint that copied everything. So once the log holds a quarter of the limit, the writer,
/// its only owner, copies the last frames itself between two batches (the background has copied the rest), and its
/// next batch writes over the log from the start. The file keeps its size, so later commits overwrite blocks the
/// file already has, which syncs about twice as fast as growing it. Should readers still on the log keep it from
/// starting again, it passes half the limit, and the writer checkpoints with TRUNCATE before its next batch, waiting
/// them out; writes queue meanwhile. Runs on the writer's connection and thread, but for <see cref="LogSeen"/>.
/// </summary>
internal sealed class SqliteWalLimit(string databasePath, long limitBytes)
{
    // A frame is a page and its 24-byte header; pages are SQLite's default size unless told.
    private const int FrameHeaderBytes = 24;
    private static readonly long RestartEvery = Stopwatch.Frequency / 20;
    private static readonly long BusyBackOff = Stopwatch.Frequency;

    private readonly string _walPath = databasePath + "-wal";
    private readonly long _restartAt = Math.Max(1, limitBytes / 4);
    private readonly long _truncateAt = Math.Max(1, limitBytes / 2);
    private readonly long _mustTruncateAt = Math.Max(1, limitBytes - (limitBytes / 8));

    private long _logFrames;
    private long _restartAgainAt;
    private long _truncateAgainAt;
    private long _lastSeenBytes;

    /// <summary>The log's file size when last looked at, for the metrics.</summary>
    public long LastSeenBytes
    {
        get => Volatile.Read(ref _lastSeenBytes);
        private set => Volatile.Write(ref _lastSeenBytes, value);
    }

    /// <summary>The journal_size_limit pragma value: a log rewound past it is cut back to it.</summary>
    public long LimitBytes { get; } = limitBytes;

    /// <summary>Held by every checkpoint of this file in the process: SQLite refuses a second one at once instead of waiting.</summary>
    public object Gate { get; } = new();

    /// <summary>The database's page size, read once the file is open.</summary>
    public int PageBytes { get; set; } = 4096;

    /// <summary>The log's length in frames as a checkpoint found it (from any thread).</summary>
    public void LogSeen(long frames) => Volatile.Write(ref _logFrames, frames);

    /// <summary>After each committed batch.</summary>
    public void AfterBatch(SqliteConnection connection)
    {
        long now = Stopwatch.GetTimestamp();
        // A look at the file's size costs a stat, far less than the batch's own sync.
        LastSeenBytes = Size();
        long logBytes = Volatile.Read(ref _logFrames) * (PageBytes + FrameHeaderBytes);
        // A reader holding an old snapshot past the busy timeout makes the checkpoint give up after a long wait: the
        // writer then waits a second before it stalls on it again, unless the log nears the limit itself. A quick
        // refusal (the background checkpoint was running) is tried again at the next batch.
        if (LastSeenBytes >= _mustTruncateAt || (LastSeenBytes >= _truncateAt && logBytes >= _restartAt && now >= _truncateAgainAt))
        {
            if (!Checkpoint(connection, "TRUNCATE") && Stopwatch.GetTimestamp() - now >= BusyBackOff)
            {
                _truncateAgainAt = Stopwatch.GetTimestamp() + BusyBackOff;
            }
            LastSeenBytes = Size();
        }
        else if (logBytes >= _restartAt && now >= _restartAgainAt)
        {
            // Tried again only after a while: whether the log started again shows in the background's next count.
            _restartAgainAt = now + RestartEvery;
            _ = Checkpoint(connection, "PASSIVE");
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
    private bool Checkpoint(SqliteConnection connection, string mode)
    {
        try
        {
            lock (Gate)
            {
                return Run(connection, mode);
            }
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private bool Run(SqliteConnection connection, string mode)
    {
        using SqliteCommand command = connection.CreateCommand();
        // The mode is one of our own two words, never input.
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using SqliteDataReader result = command.ExecuteReader();
        // One row: busy (1 when it gave up), frames in the log, frames copied back.
        if (!result.Read())
        {
            return true;
        }
        // Copied to the end: the next batch starts the log afresh (unless a reader is still on it; the
        // background's next count says).
        if (result.GetInt64(0) == 0 && result.GetInt64(1) == result.GetInt64(2))
        {
            LogSeen(0);
        }
        return result.GetInt64(0) == 0;
    }
}
