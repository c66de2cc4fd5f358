namespace Quillo.Wire.Replays;

/// <summary>
/// What a replay file says about its run before anything is played: which simulation made it, whose
/// score it stands behind, and what the run claims to have reached. A verifier plays the body and
/// compares the outcome with these claims.
/// </summary>
/// <param name="SimulationVersion">The game's simulation the run was played on; another cannot replay it.</param>
/// <param name="ScoreId">The stored score's id (24 hex digits), or empty when the run stored none.</param>
/// <param name="PlayerId">The registered player's id, empty before registration.</param>
/// <param name="ClaimedScore">The run's score as the game stored it.</param>
/// <param name="GameSeconds">Game seconds the run lasted (scaled time, so pauses do not count).</param>
/// <param name="Level">The level the run ended on.</param>
/// <param name="Height">The Tarko's height at the end, exactly as the game held it.</param>
/// <param name="GameOver">True when the run ended in a fall; false when it was left or cut off.</param>
/// <param name="Frames">How many frames the body holds.</param>
/// <param name="Daily">The day (yyyy-MM-dd, UTC) whose daily climb the run was, empty for an ordinary run.</param>
public sealed record ReplayHeader(
    string SimulationVersion,
    string ScoreId,
    string PlayerId,
    int ClaimedScore,
    double GameSeconds,
    int Level,
    float Height,
    bool GameOver,
    int Frames,
    string Daily = "");
