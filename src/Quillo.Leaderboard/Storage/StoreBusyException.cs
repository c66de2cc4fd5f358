namespace Quillo.Leaderboard.Storage;

/// <summary>The write queue is full, or a ranking is not at hand: nothing was done, and the client should come back later.</summary>
public sealed class StoreBusyException() : Exception("The storage cannot take this request now.");
