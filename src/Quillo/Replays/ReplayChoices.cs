namespace Quillo.Replays;

/// <summary>
/// Where an engine's runs keep their replays: a file named on the command line (written at each run's
/// end), and whether the data folder's replays folder keeps them too (the player's own game does).
/// </summary>
public sealed record ReplayChoices(string? RecordFile, bool KeepInDataFolder);
