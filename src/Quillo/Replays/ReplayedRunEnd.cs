using Quillo.Engine;

namespace Quillo.Replays;

/// <summary>Set on an engine that plays a replay to check it: its game scene keeps what the run reached as it ends.</summary>
public sealed record ReplayPlaying;

/// <summary>
/// Keeps what a replayed run reached at the moment its scene ends (a way back to the menu, a restart), as the
/// recorder took its claims then; what comes after is another scene's, and a run's claims are never read from it.
/// </summary>
public sealed partial class ReplayedRunEnd : Component
{
    private RunClaims? _ended;

    /// <summary>The game time the run began at.</summary>
    public double StartTime { get; init; }

    /// <summary>The run's scene has ended: what it reached is kept.</summary>
    public bool HasEnded => _ended != null;

    public static ReplayedRunEnd? Of(Scene? scene) => scene?.FindComponent<ReplayedRunEnd>();

    /// <summary>What the run reached: as its scene ended, or now while it still runs.</summary>
    public RunClaims Reached() => _ended ?? RunClaims.Of(Owner.Scene!, StartTime);

    protected override void OnEnd() => _ended ??= RunClaims.Of(Owner.Scene!, StartTime);
}
