using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;

namespace Quillo.Level;

/// <summary>
/// A fire platform. An armed one (<see cref="Fier"/>) lights a fuse once the player is less than 3 units
/// below it, turns red over the last half second and burns away.
/// </summary>
public sealed partial class Platform_Fier : Component
{
    private const float FuseReach = 3f;

    /// <summary>The delayed actions a lit fuse has pending: turning red, and burning.</summary>
    internal const int DelayedActionsPerFuse = 2;
    private const float RedTurn = 0.5f;

    public bool Fier;

    /// <summary>True for the platform that does not move sideways (scene setting).</summary>
    public bool FixLocation;

    public Body rigidbody = null!;

    public bool OnWork { get; private set; }

    // Made once per platform rather than at every fuse.
    private readonly Action _turnRed;
    private readonly Action _burn;

    public Platform_Fier()
    {
        _turnRed = setColoretoRead;
        _burn = Burn;
    }

    public void setColoretoRead() => Owner.GetComponent<SpriteRenderer>()?.TweenColor(Color.Red, RedTurn);

    protected override void Start()
    {
        OnWork = false;
        if (!FixLocation)
        {
            SideMotion.StartingDirection(rigidbody, Engine.Random);
        }
    }

    protected override void FrameTick()
    {
        Tarko? tarko = Tarko.instace;
        if (tarko != null && tarko.Exists && Owner.Position.Y < tarko.Owner.Position.Y + FuseReach && !OnWork && Fier)
        {
            OnWork = true;
            float fuse = Engine.Random.Range(1.2f, 4.0f);
            RunAfter(fuse - RedTurn, _turnRed);
            RunAfter(fuse, _burn);
        }
        if (!FixLocation)
        {
            SideMotion.EdgeTurn(Owner, rigidbody);
        }
        if (OnWork)
        {
            Effects.In(Owner.Scene)?.FuseEmbers(DrawPose.Of(Owner, Engine.Time.StepFraction), Engine.Time.DeltaTime);
        }
    }

    private void Burn()
    {
        Tarko.instace?.PlayFierPlatform();
        Owner.Remove();
    }
}
