using Quillo.Engine;
using Quillo.Scenes;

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
    private IReadOnlyDictionary<string, string>? _endedSummary;
    private int _endedLiveObjects;

    /// <summary>The game time the run began at.</summary>
    public double StartTime { get; init; }

    /// <summary>The run's scene has ended: what it reached is kept.</summary>
    public bool HasEnded => _ended != null;

    public static ReplayedRunEnd? Of(Scene? scene) => scene?.FindComponent<ReplayedRunEnd>();

    /// <summary>What the run reached: as its scene ended, or now while it still runs.</summary>
    public RunClaims Reached() => _ended ?? RunClaims.Of(Owner.Scene!, StartTime);

    /// <summary>The run's summary lines (score, level, height…): as its scene ended, or now.</summary>
    public IReadOnlyDictionary<string, string> Summary() => _endedSummary ?? GameSceneBuilder.Summary(Owner.Scene!);

    /// <summary>The run's scene's objects: as it ended, or now.</summary>
    public int LiveObjects() => _ended != null ? _endedLiveObjects : Owner.Scene!.LiveObjectCount;

    protected override void OnEnd()
    {
        if (_ended != null)
        {
            return;
        }
        Scene scene = Owner.Scene!;
        _ended = RunClaims.Of(scene, StartTime);
        _endedSummary = GameSceneBuilder.Summary(scene);
        _endedLiveObjects = scene.LiveObjectCount;
    }
}
