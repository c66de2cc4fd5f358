namespace Quillo.Replays;

/// <summary>
/// The version of everything a run's outcome depends on: the rules, the level table, the physics, the
/// order things happen in. A replay plays only on the simulation it was recorded on; raise this with any
/// change that can move a run's outcome, and the leaderboard service is upgraded with the game.
/// </summary>
public static class Simulation
{
    public const string Version = "1";
}
