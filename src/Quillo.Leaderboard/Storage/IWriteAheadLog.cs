namespace Quillo.Leaderboard.Storage;

/// <summary>A store whose write-ahead log lives in a file of its own, as the metrics see it.</summary>
public interface IWriteAheadLog
{
    /// <summary>The log's size in bytes when the writer last looked, after its latest batch.</summary>
    long WriteAheadLogBytes { get; }
}
