namespace Quillo.Wire.Replays;

/// <summary>The bytes are not a readable replay; the message says why in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
