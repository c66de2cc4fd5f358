namespace Quillo.Leaderboard.Storage;

/// <summary>The write queue is full: the write was not taken, and the client should come back later.</summary>
public sealed class StoreBusyException() : Exception("The storage has too many writes waiting.");
