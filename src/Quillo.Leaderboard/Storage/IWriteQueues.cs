namespace Quillo.Leaderboard.Storage;

/// <summary>A store's write queues, as the metrics see them.</summary>
public interface IWriteQueues
{
    /// <summary>Each queue by name with the writes waiting in it.</summary>
    IEnumerable<(string Queue, int Depth)> QueueDepths { get; }

    /// <summary>Called with a queue's name and the size of each batch it commits.</summary>
    Action<string, int>? BatchWritten { get; set; }
}
